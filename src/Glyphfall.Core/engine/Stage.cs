using System.Numerics;

namespace Glyphfall.Engine;

/// <summary>
/// The root of the interface tree: a reference canvas (1080 × 1920 units by default) with its origin
/// at the centre and y up. It drives the life cycle of its nodes once per frame, runs their timed
/// sequences, lays them out, routes pointer input and counts changes so the host can skip idle frames.
/// Screen coordinates are reference units from the top-left corner, y down.
/// </summary>
public sealed class Stage : Node
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    private readonly List<Node> pendingDestroy = [];
    private bool layoutDirty = true;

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

    public PointerInput Input { get; }

    /// <summary>Grows whenever anything visible changes; the host redraws when it differs from the last drawn value.</summary>
    public long Version { get; private set; } = 1;

    /// <summary>Measures text for layout; the renderer installs the real one.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    public float Width => SizeDelta.X;

    public float Height => SizeDelta.Y;

    internal void MarkChanged(bool layout)
    {
        Version++;
        if (layout)
        {
            layoutDirty = true;
        }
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
        foreach (var node in ActiveNodes())
        {
            if (!node.enabledInStage || node.IsDestroyed || !ReferenceEquals(node.Stage, this))
            {
                continue;
            }

            if (!node.started)
            {
                node.started = true;
                SafeCall(node, node.Start);
            }

            if (node.enabledInStage && !node.IsDestroyed)
            {
                SafeCall(node, node.Update);
            }
        }

        RunSequences(endOfFrame: false);
        EnsureLayout();
        RunSequences(endOfFrame: true);
        FlushDestroyed();
    }

    /// <summary>Lays out the tree if anything that affects layout changed.</summary>
    public void EnsureLayout()
    {
        // Layout can change sizes that other containers read, so settle a few passes at most.
        for (var pass = 0; pass < 4 && layoutDirty; pass++)
        {
            layoutDirty = false;
            foreach (var node in ActiveNodes())
            {
                node.ArrangeChildren();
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

    internal IEnumerable<Node> ActiveNodes()
    {
        // Snapshot so that game code may add, move or destroy nodes during the walk.
        var list = new List<Node>();
        var stack = new Stack<Node>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (!n.Active)
            {
                continue;
            }

            list.Add(n);
            for (var i = n.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(n.Children[i]);
            }
        }

        return list;
    }

    private void RunSequences(bool endOfFrame)
    {
        foreach (var node in ActiveNodes())
        {
            if (node.sequences is not { Count: > 0 } seqs)
            {
                continue;
            }

            foreach (var s in seqs.ToArray())
            {
                if (s.IsReady(this, endOfFrame))
                {
                    s.Step(this);
                }
            }

            seqs.RemoveAll(s => s.IsFinished);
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
                SafeCall(n, n.OnEnable);
            }
            else
            {
                n.StopAllSequences();
                SafeCall(n, n.OnDisable);
            }
        }
    }

    internal void ReportDestroy(Node node)
    {
        if (node.enabledInStage)
        {
            node.enabledInStage = false;
            SafeCall(node, node.OnDisable);
        }

        SafeCall(node, node.OnDestroy);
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

    internal void SafeCall(Node node, Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One faulty component must not take the frame loop down.
            Log?.Error($"[Stage] {node}: {e}");
        }
    }
}
