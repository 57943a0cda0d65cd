using System.Numerics;

namespace Glyphfall.Engine;

/// <summary>
/// The root of the interface tree: a reference canvas (1080 × 1920 units by default) with its origin
/// at the centre and y up. It drives the life cycle of its nodes once per frame, runs their timed
/// sequences, lays them out, routes pointer input and counts changes so the host can skip idle frames.
/// Screen coordinates are reference units from the top-left corner, y down. The host sizes the
/// canvas to the window's shape (<see cref="Viewport.CanvasFor"/>): a tall one holds the portrait
/// reference, a wide one (<see cref="IsWide"/>) the landscape one, where screens lay out side by side.
/// </summary>
public sealed class Stage : Node
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>
    /// The landscape reference: two portrait columns side by side (the word list beside the board)
    /// at their own sizes with margins, 16:9. Wide layouts are drawn for it.
    /// </summary>
    public const float WideReferenceWidth = 2160f;
    public const float WideReferenceHeight = 1215f;

    private readonly List<Node> pendingDestroy = [];

    // Snapshots of the active tree and of a node's sequences, reused from frame to frame. A walk can
    // start inside another (layout from an update), so each walk rents its own list.
    private readonly Stack<List<Node>> freeNodeLists = new();
    private readonly Stack<List<Sequence>> freeSequenceLists = new();
    private readonly Stack<Node> walkStack = new();
    private bool layoutDirty = true;
    private float textScale = 1f;
    private ITextMeasurer textMeasurer = ApproximateTextMeasurer.Instance;
    private bool reduceMotion;

    // Damage: the screen area to redraw. A node's area is taken before its first change in a frame
    // (where it was drawn) and again when the damage is taken (where it will be drawn).
    private readonly HashSet<Node> changedNodes = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<(Node Node, Matrix3x2 ToWorld)> boundsStack = new();
    private RectF damage;
    private bool hasDamage;
    private bool damageAll = true;

    public Stage(GameClock clock, Log? log, float width = ReferenceWidth, float height = ReferenceHeight)
        : base("stage")
    {
        Clock = clock;
        Log = log;
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.Zero;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(width, height);
        Input = new PointerInput(this);
        SetStageRoot(this);
        enabledInStage = true;
    }

    public GameClock Clock { get; }

    public Log? Log { get; }

    /// <summary>The runtime that owns this stage; null for a stage made on its own (a test's).</summary>
    public new Runtime? Runtime { get; internal set; }

    public PointerInput Input { get; }

    /// <summary>Grows whenever anything visible changes; the host redraws when it differs from the last drawn value.</summary>
    public long Version { get; private set; } = 1;

    /// <summary>Like <see cref="Version"/>, but not moved by decorative nodes: a frame whose only motion decorates is settled.</summary>
    public long ContentVersion { get; private set; } = 1;

    /// <summary>
    /// The player's text size (1, 1.25 or 1.5): every text is drawn this much larger, and still shrinks
    /// to fit its rectangle. A change redraws and lays out everything.
    /// </summary>
    public float TextScale
    {
        get => textScale;
        set
        {
            var clamped = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
            if (clamped != textScale)
            {
                textScale = clamped;
                TextScaleChanged?.Invoke();
                MarkChanged(this, layout: true);
                DamageAll();
            }
        }
    }

    /// <summary>The player asked for less motion: falls and flights become short fades.</summary>
    public bool ReduceMotion
    {
        get => reduceMotion;
        set
        {
            if (value != reduceMotion)
            {
                reduceMotion = value;
                MarkChanged(this, layout: false);
            }
        }
    }

    /// <summary>Raised when <see cref="TextScale"/> changes, for caches that depend on text sizes.</summary>
    public event Action? TextScaleChanged;

    /// <summary>Measures text for layout; the renderer installs the real one (and what was laid out with the stand-in is laid out again).</summary>
    public ITextMeasurer TextMeasurer
    {
        get => textMeasurer;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(value, textMeasurer))
            {
                textMeasurer = value;
                MarkChanged(this, layout: true);
            }
        }
    }

    public float Width => SizeDelta.X;

    public float Height => SizeDelta.Y;

    /// <summary>Wider than tall: the screens use their landscape arrangement.</summary>
    public bool IsWide => Width > Height;

    /// <summary>
    /// Gives the canvas a new size in reference units (the host does, when the window changes shape).
    /// Everything anchored to it lays out again and the whole canvas is drawn again.
    /// </summary>
    public void Resize(float width, float height)
    {
        if (!float.IsFinite(width) || !float.IsFinite(height) || width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A canvas must have a positive size, not {width} x {height}.");
        }

        var size = new Vector2(width, height);
        if (size == SizeDelta)
        {
            return;
        }

        SizeDelta = size;
        MarkChanged(this, layout: true);
        DamageAll();
    }

    internal void MarkChanged(Node node, bool layout)
    {
        var decorative = node.DecorativeInHierarchy;

        // A decoration moving on a screen that has left shows nothing: it must not keep frames coming.
        if (!decorative || !node.HiddenByAncestor)
        {
            Version++;
        }

        if (!decorative)
        {
            ContentVersion++;
        }

        if (layout)
        {
            layoutDirty = true;
        }
    }

    /// <summary>Asks for the whole canvas to be drawn again (a theme change, a new scene).</summary>
    public void DamageAll()
    {
        damageAll = true;
        changedNodes.Clear();
        Version++;
        ContentVersion++;
    }

    /// <summary>
    /// Lays the tree out and hands over the screen area (reference units, y down) changed since the
    /// last call: null when nothing changed, the whole canvas after <see cref="DamageAll"/>.
    /// </summary>
    public RectF? TakeDamage()
    {
        EnsureLayout();
        if (damageAll)
        {
            damageAll = false;
            hasDamage = false;
            changedNodes.Clear();
            return new RectF(0, 0, Width, Height);
        }

        foreach (var node in changedNodes)
        {
            if (ReferenceEquals(node.Stage, this) && !node.IsDestroyed)
            {
                AddDamage(node);
            }
        }

        changedNodes.Clear();
        if (!hasDamage)
        {
            return null;
        }

        hasDamage = false;
        return damage;
    }

    /// <summary>Called before a node's drawing changes (and after, which is then free): its drawn area is damaged.</summary>
    internal void NoteChange(Node node)
    {
        if (!damageAll && !ReferenceEquals(node, this) && changedNodes.Add(node))
        {
            AddDamage(node);
        }
    }

    private void AddDamage(Node node)
    {
        // Under a transparent ancestor nothing is drawn; that ancestor's own change damages its area.
        if (!node.ActiveInHierarchy || node.HiddenByAncestor)
        {
            return;
        }

        // The subtree's bounds in world space (origin at the centre, y up), margins included.
        var minX = float.PositiveInfinity;
        var minY = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxY = float.NegativeInfinity;
        boundsStack.Clear();
        boundsStack.Push((node, node.WorldMatrix));
        while (boundsStack.Count > 0)
        {
            var (n, m) = boundsStack.Pop();
            if (n.DrawsItself)
            {
                // Anti-aliased edges reach a little past the rectangle.
                var r = n.LocalRect;
                var margin = 8f + n.DrawMargin;
                var x0 = r.X - margin;
                var y0 = r.Y - margin;
                var x1 = r.X + r.Width + margin;
                var y1 = r.Y + r.Height + margin;
                Span<Vector2> corners = [new(x0, y0), new(x1, y0), new(x0, y1), new(x1, y1)];
                foreach (var c in corners)
                {
                    var p = Vector2.Transform(c, m);
                    if (float.IsFinite(p.X) && float.IsFinite(p.Y))
                    {
                        minX = MathF.Min(minX, p.X);
                        minY = MathF.Min(minY, p.Y);
                        maxX = MathF.Max(maxX, p.X);
                        maxY = MathF.Max(maxY, p.Y);
                    }
                }
            }

            var children = n.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (child.Active)
                {
                    boundsStack.Push((child, child.LocalMatrix * m));
                }
            }
        }

        if (minX > maxX || minY > maxY)
        {
            return;
        }

        // To screen units, clipped to the canvas.
        var left = Math.Max(0f, minX + (Width / 2f));
        var right = Math.Min(Width, maxX + (Width / 2f));
        var top = Math.Max(0f, (Height / 2f) - maxY);
        var bottom = Math.Min(Height, (Height / 2f) - minY);
        if (left >= right || top >= bottom)
        {
            return;
        }

        if (!hasDamage)
        {
            damage = new RectF(left, top, right - left, bottom - top);
            hasDamage = true;
            return;
        }

        var l = Math.Min(damage.X, left);
        var t = Math.Min(damage.Y, top);
        var rr = Math.Max(damage.X + damage.Width, right);
        var b = Math.Max(damage.Y + damage.Height, bottom);
        damage = new RectF(l, t, rr - l, b - t);
    }

    public Vector2 ScreenToWorld(Vector2 screen) => new(screen.X - (Width / 2f), (Height / 2f) - screen.Y);

    public Vector2 WorldToScreen(Vector2 world) => new(world.X + (Width / 2f), (Height / 2f) - world.Y);

    /// <summary>Converts a screen point into a node's local space (origin at its pivot, y up).</summary>
    public static Vector2 ScreenToLocal(Node node, Vector2 screen)
    {
        var stage = node.Stage ?? throw new InvalidOperationException($"{node} is not on a stage");
        return node.WorldToLocal(stage.ScreenToWorld(screen));
    }

    public static Vector2 LocalToScreen(Node node, Vector2 local)
    {
        var stage = node.Stage ?? throw new InvalidOperationException($"{node} is not on a stage");
        return stage.WorldToScreen(node.LocalToWorld(local));
    }

    /// <summary>
    /// One frame of the tree: Start then Update for every active node in draw order, then the timed
    /// sequences that are due, then layout, then the sequences waiting for the end of the frame.
    /// </summary>
    public void FrameUpdate()
    {
        var nodes = RentActiveNodes();
        try
        {
            foreach (var node in nodes)
            {
                if (!node.enabledInStage || node.IsDestroyed || !ReferenceEquals(node.Stage, this))
                {
                    continue;
                }

                if (!node.started)
                {
                    node.started = true;
                    SafeCall(node, static n => n.Start());
                }

                if (node.enabledInStage && !node.IsDestroyed)
                {
                    SafeCall(node, static n => n.Update());
                }
            }
        }
        finally
        {
            Return(nodes);
        }

        RunSequences(endOfFrame: false);
        EnsureLayout();
        RunSequences(endOfFrame: true);
        FlushDestroyed();
    }

    /// <summary>
    /// Runs <see cref="Node.Start"/> now for the active nodes of <paramref name="subtree"/> that have not
    /// started, as the next frame would: for a part made in the middle of a frame that must be ready
    /// (themed, showing its state) before that frame draws it. Nodes added by those starts wait for the
    /// next frame, as usual.
    /// </summary>
    public void StartNow(Node subtree)
    {
        ArgumentNullException.ThrowIfNull(subtree);
        if (!ReferenceEquals(subtree.Stage, this))
        {
            return;
        }

        foreach (var node in subtree.SelfAndDescendants())
        {
            if (node.started || !node.enabledInStage || node.IsDestroyed || !ReferenceEquals(node.Stage, this))
            {
                continue;
            }

            node.started = true;
            SafeCall(node, static n => n.Start());
        }
    }

    /// <summary>
    /// Seconds of game time until the tree has work: 0 when the coming frame has (a node to start, a
    /// sequence due, layout to do), <paramref name="decorativePeriod"/> when only decorations move,
    /// the time left of the earliest wait of seconds, or infinity when nothing is scheduled.
    /// </summary>
    public double SecondsToNextWork(double decorativePeriod)
    {
        if (layoutDirty)
        {
            return 0;
        }

        var soonest = double.PositiveInfinity;
        var nodes = RentActiveNodes();
        try
        {
            foreach (var node in nodes)
            {
                if (!node.started && node.enabledInStage)
                {
                    return 0;
                }

                if (node.sequences is not { Count: > 0 } seqs)
                {
                    continue;
                }

                // Decorations under a transparent ancestor still step on the frames that come, but call for none.
                if (node.DecorativeInHierarchy && node.HiddenByAncestor)
                {
                    continue;
                }

                foreach (var s in seqs)
                {
                    var wake = s.WakeTime - Clock.Time;
                    if (wake <= Sequence.TimeTolerance)
                    {
                        if (!node.DecorativeInHierarchy)
                        {
                            return 0;
                        }

                        wake = decorativePeriod;
                    }

                    soonest = Math.Min(soonest, wake);
                }
            }
        }
        finally
        {
            Return(nodes);
        }

        return soonest;
    }

    /// <summary>Lays out the tree if anything that affects layout changed.</summary>
    public void EnsureLayout()
    {
        // Layout can change sizes that other containers read, so settle a few passes at most.
        for (var pass = 0; pass < 4 && layoutDirty; pass++)
        {
            layoutDirty = false;
            var nodes = RentActiveNodes();
            try
            {
                foreach (var node in nodes)
                {
                    node.ArrangeChildren();
                }
            }
            finally
            {
                Return(nodes);
            }
        }
    }

    /// <summary>The top-most active node that catches the pointer at a screen point, honouring groups and clips.</summary>
    public Node? HitTest(Vector2 screen)
    {
        EnsureLayout();
        var world = ScreenToWorld(screen);
        return HitTestFrom(this, world);
    }

    private static Node? HitTestFrom(Node root, Vector2 world)
    {
        // Iterative: a stack of (node, childIndex) walking children last-to-first, then the node itself.
        var stack = new Stack<(Node Node, int Next)>();
        if (!Enters(root, world))
        {
            return null;
        }

        stack.Push((root, root.Children.Count - 1));
        while (stack.Count > 0)
        {
            var (node, next) = stack.Pop();
            if (next >= 0)
            {
                stack.Push((node, next - 1));
                var child = node.Children[next];
                if (Enters(child, world))
                {
                    stack.Push((child, child.Children.Count - 1));
                }

                continue;
            }

            if (node.RaycastTarget && node.ContainsLocal(node.WorldToLocal(world)))
            {
                return node;
            }
        }

        return null;
    }

    private static bool Enters(Node node, Vector2 world)
    {
        if (!node.Active || node.IsDestroyed)
        {
            return false;
        }

        if (node.Group is { BlocksPointer: false })
        {
            return false;
        }

        if (node.ClipChildren && !node.ContainsLocal(node.WorldToLocal(world)))
        {
            return false;
        }

        return true;
    }

    /// <summary>A snapshot of the active nodes in draw order, so game code may add, move or destroy nodes during the walk; hand it back with <see cref="Return(List{Node})"/>.</summary>
    internal List<Node> RentActiveNodes()
    {
        var list = freeNodeLists.Count > 0 ? freeNodeLists.Pop() : new List<Node>();
        walkStack.Clear();
        walkStack.Push(this);
        while (walkStack.Count > 0)
        {
            var n = walkStack.Pop();
            if (!n.Active)
            {
                continue;
            }

            list.Add(n);
            for (var i = n.Children.Count - 1; i >= 0; i--)
            {
                walkStack.Push(n.Children[i]);
            }
        }

        return list;
    }

    internal void Return(List<Node> nodes)
    {
        nodes.Clear();
        freeNodeLists.Push(nodes);
    }

    private void RunSequences(bool endOfFrame)
    {
        var nodes = RentActiveNodes();
        var due = freeSequenceLists.Count > 0 ? freeSequenceLists.Pop() : new List<Sequence>();
        try
        {
            foreach (var node in nodes)
            {
                if (node.sequences is not { Count: > 0 } seqs)
                {
                    continue;
                }

                // A step may start or stop sequences of the same node.
                due.Clear();
                due.AddRange(seqs);
                foreach (var s in due)
                {
                    if (s.IsReady(this, endOfFrame))
                    {
                        s.Step(this);
                    }
                }

                seqs.RemoveAll(s => s.IsFinished);
            }
        }
        finally
        {
            due.Clear();
            freeSequenceLists.Push(due);
            Return(nodes);
        }
    }

    /// <summary>Brings the enabled state of a subtree in line with its active flags, calling OnEnable / OnDisable.</summary>
    internal void RefreshEnabled(Node subtreeRoot)
    {
        if (!ReferenceEquals(subtreeRoot.Stage, this))
        {
            return;
        }

        foreach (var n in subtreeRoot.SelfAndDescendants())
        {
            var shouldBe = n.ActiveInHierarchy && !n.IsDestroyed;
            if (shouldBe == n.enabledInStage)
            {
                continue;
            }

            n.enabledInStage = shouldBe;
            if (shouldBe)
            {
                SafeCall(n, static x => x.OnEnable());
            }
            else
            {
                n.StopAllSequences();
                SafeCall(n, static x => x.OnDisable());
            }
        }
    }

    internal void ReportDestroy(Node node)
    {
        if (node.enabledInStage)
        {
            node.enabledInStage = false;
            SafeCall(node, static x => x.OnDisable());
        }

        SafeCall(node, static x => x.OnDestroy());
    }

    private void FlushDestroyed() => pendingDestroy.Clear();

    /// <summary>Destroys every child of the stage (used when a scene replaces the previous one).</summary>
    public void Clear()
    {
        foreach (var child in Children.ToArray())
        {
            child.Destroy();
        }
    }

    // Hooks are static lambdas taking the node, so the per-frame ones make no delegate per call.
    internal void SafeCall(Node node, Action<Node> hook)
    {
        try
        {
            hook(node);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One faulty component must not take the frame loop down.
            Log?.Error($"[Stage] {node}: {e}");
        }
    }
}
