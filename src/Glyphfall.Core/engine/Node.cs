using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Glyphfall.Engine;

/// <summary>
/// A node of the interface tree: a rectangle placed in its parent by anchors, pivot, size delta and
/// anchored position (y up, origin at the parent's pivot), with scale, rotation, an active flag and the
/// life-cycle hooks. Game components derive from it. Lifecycle hooks run only while the node is part
/// of a <see cref="Stage"/>; a detached tree is inert, like a template.
/// </summary>
public class Node
{
    private readonly List<Node> children = [];
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 anchoredPosition;
    private Vector2 scale = Vector2.One;
    private float rotation;
    private bool active = true;
    private bool clipChildren;
    private OpacityGroup? group;
    internal List<Sequence>? sequences;
    internal bool started;
    internal bool enabledInStage;

    public Node(string name = "node")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => children;

    /// <summary>The stage this node belongs to, or null while detached.</summary>
    public Stage? Stage { get; private set; }

    /// <summary>
    /// The runtime this node runs in: its stage's once attached; before that (a node being built),
    /// the current runtime of this flow, which builds it.
    /// </summary>
    protected Runtime Runtime => Stage?.Runtime ?? Runtime.Current;

    /// <summary>Whether <see cref="Runtime"/> has one to give (a detached node built without a runtime has none).</summary>
    protected bool HasRuntime => Stage?.Runtime is not null || Runtime.HasCurrent;

    /// <summary>The single <typeparamref name="TComponent"/> of this node's runtime; null (and a warning) when there is none.</summary>
    protected TComponent? Find<TComponent>()
        where TComponent : SingletonComponent<TComponent> =>
        HasRuntime ? SingletonComponent<TComponent>.InstanceIn(Runtime) : null;

    /// <summary>The single <typeparamref name="TComponent"/> of this node's runtime, if there is one (no warning).</summary>
    protected bool TryFind<TComponent>([NotNullWhen(true)] out TComponent? component)
        where TComponent : SingletonComponent<TComponent>
    {
        component = null;
        return HasRuntime && SingletonComponent<TComponent>.TryGetInstanceIn(Runtime, out component);
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>When true, layout containers leave this child where it is.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Free-form tag for game code (for example a pool marks its items).</summary>
    public object? Tag { get; set; }

    // ---- rectangle -------------------------------------------------------------------------

    public Vector2 AnchorMin { get => anchorMin; set => SetField(ref anchorMin, value, layout: true); }

    public Vector2 AnchorMax { get => anchorMax; set => SetField(ref anchorMax, value, layout: true); }

    /// <summary>The point of the rectangle that sits at the local position, 0..1 in each axis (0,0 = bottom left).</summary>
    public Vector2 Pivot { get => pivot; set => SetField(ref pivot, value, layout: true); }

    /// <summary>Size added to the span between the anchors; with both anchors equal it is the size.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => SetField(ref sizeDelta, value, layout: true); }

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => SetField(ref anchoredPosition, value, layout: false); }

    public Vector2 Scale { get => scale; set => SetField(ref scale, value, layout: false); }

    /// <summary>Rotation in degrees, counter-clockwise (y is up).</summary>
    public float Rotation { get => rotation; set => SetField(ref rotation, value, layout: false); }

    /// <summary>When true, children draw and receive pointers only inside this node's rectangle.</summary>
    public bool ClipChildren { get => clipChildren; set => SetField(ref clipChildren, value, layout: false); }

    /// <summary>Sets both anchors to one point and the size to <paramref name="size"/>.</summary>
    public Node Place(Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by the given margins.</summary>
    public Node Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(left - (Pivot.X * (left + right)), bottom - (Pivot.Y * (bottom + top)));
        return this;
    }

    /// <summary>
    /// A column <paramref name="width"/> wide in the middle of the parent, over its whole height inset
    /// by the given margins: what a list is on a canvas wider than the portrait reference.
    /// </summary>
    public Node Column(float width, float bottom = 0, float top = 0)
    {
        AnchorMin = new Vector2(0.5f, 0f);
        AnchorMax = new Vector2(0.5f, 1f);
        SizeDelta = new Vector2(width, -(bottom + top));
        AnchoredPosition = new Vector2(0f, bottom - (Pivot.Y * (bottom + top)));
        return this;
    }

    /// <summary>The size of the rectangle, from the parent's size, the anchors and the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            var parentSize = Parent?.Size ?? Vector2.Zero;
            return ((anchorMax - anchorMin) * parentSize) + sizeDelta;
        }
    }

    /// <summary>The rectangle in local space: its bottom-left corner and size.</summary>
    public RectF LocalRect
    {
        get
        {
            var size = Size;
            return new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's local space.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            if (Parent is null)
            {
                return anchoredPosition;
            }

            var parentRect = Parent.LocalRect;
            var parentSize = new Vector2(parentRect.Width, parentRect.Height);
            var min = parentRect.Min + (anchorMin * parentSize);
            var max = parentRect.Min + (anchorMax * parentSize);
            return min + ((max - min) * pivot) + anchoredPosition;
        }

        set => AnchoredPosition = anchoredPosition + (value - LocalPosition);
    }

    /// <summary>Local space to parent space.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(LocalPosition);

    /// <summary>Local space to stage (world) space.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = Matrix3x2.Identity;
            for (var n = this; n is not null && n is not Engine.Stage; n = n.Parent)
            {
                m *= n.LocalMatrix;
            }

            return m;
        }
    }

    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            if (Parent is null || Parent is Stage)
            {
                LocalPosition = value;
                return;
            }

            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    public Vector2 WorldToLocal(Vector2 world)
    {
        return Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : new Vector2(float.NaN);
    }

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    // ---- groups ------------------------------------------------------------------------

    /// <summary>This node's opacity group, or null when it has none.</summary>
    public OpacityGroup? Group => group;

    /// <summary>Gives the node an opacity group (or returns the one it has).</summary>
    public OpacityGroup EnsureGroup() => group ??= new OpacityGroup(this);

    /// <summary>The product of all group opacities from the root down to this node.</summary>
    public float OpacityInHierarchy
    {
        get
        {
            var o = 1f;
            for (var n = this; n is not null; n = n.Parent)
            {
                if (n.group is not null)
                {
                    o *= n.group.Opacity;
                }
            }

            return o;
        }
    }

    /// <summary>False when any group above (or on) this node is not interactable.</summary>
    public bool InteractableInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n.Parent)
            {
                if (n.group is { Interactable: false })
                {
                    return false;
                }
            }

            return true;
        }
    }

    // ---- pointer ----------------------------------------------------------------------

    /// <summary>Whether this node itself can be hit by the pointer (its children are tested regardless).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Hit test in local space; the default is the rectangle.</summary>
    public virtual bool ContainsLocal(Vector2 local) => LocalRect.Contains(local);

    // ---- tree ---------------------------------------------------------------------------

    public bool Active
    {
        get => active;
        set
        {
            if (active == value)
            {
                return;
            }

            Stage?.NoteChange(this);
            active = value;
            Invalidate(layout: true);
            Stage?.RefreshEnabled(this);
        }
    }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n.Parent)
            {
                if (!n.active)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public T AddChild<T>(T child)
        where T : Node
    {
        InsertChild(children.Count, child);
        return child;
    }

    public void InsertChild(int index, Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        for (var n = this; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, child))
            {
                throw new InvalidOperationException($"Node \"{child.Name}\" cannot become a child of its own descendant \"{Name}\".");
            }
        }

        if (ReferenceEquals(child.Parent, this))
        {
            var old = children.IndexOf(child);
            Stage?.NoteChange(child);
            children.RemoveAt(old);
            children.Insert(Math.Clamp(index > old ? index - 1 : index, 0, children.Count), child);
            Invalidate(layout: true);
            return;
        }

        // Unhook without leaving the stage: a node moved between parents of one stage keeps running
        // (no OnDisable / OnEnable, sequences and tweens go on) unless its new place is inactive.
        if (child.Parent is { } oldParent)
        {
            oldParent.Stage?.NoteChange(child);
            oldParent.children.Remove(child);
            oldParent.Invalidate(layout: true);
        }

        children.Insert(Math.Clamp(index, 0, children.Count), child);
        child.Parent = this;
        child.SetStage(Stage);
        Stage?.NoteChange(child);
        Invalidate(layout: true);
    }

    public void RemoveChild(Node child)
    {
        if (ReferenceEquals(child.Parent, this))
        {
            DetachChild(child);
        }
    }

    /// <summary>Moves this node above its siblings (drawn last, hit first).</summary>
    public void BringToFront() => Parent?.InsertChild(Parent.children.Count, this);

    public void SendToBack() => Parent?.InsertChild(0, this);

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    /// <summary>Finds a descendant by name, breadth first.</summary>
    public Node? Find(string name)
    {
        var queue = new Queue<Node>(children);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            if (n.Name == name)
            {
                return n;
            }

            foreach (var c in n.children)
            {
                queue.Enqueue(c);
            }
        }

        return null;
    }

    /// <summary>The nearest ancestor (or this node) of type T.</summary>
    public T? FindAncestor<T>()
        where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            if (n is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>All descendants of type T, depth first in draw order (not including this node).</summary>
    public IEnumerable<T> Descendants<T>()
        where T : class
    {
        var stack = new Stack<Node>();
        for (var i = children.Count - 1; i >= 0; i--)
        {
            stack.Push(children[i]);
        }

        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (n is T t)
            {
                yield return t;
            }

            for (var i = n.children.Count - 1; i >= 0; i--)
            {
                stack.Push(n.children[i]);
            }
        }
    }

    /// <summary>Destroys this node and its subtree: sequences stop, OnDisable and OnDestroy run, it leaves its parent.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        // The hooks run while the subtree is still in place, so OnDestroy can reach its stage, parent
        // and services (a save on the way out). All are marked first, so a hook that destroys a
        // descendant does not run that descendant's hooks twice.
        var stage = Stage;
        var doomed = SelfAndDescendants();
        foreach (var n in doomed)
        {
            n.IsDestroyed = true;
        }

        foreach (var n in doomed)
        {
            n.StopAllSequences();
            stage?.ReportDestroy(n);
        }

        Parent?.DetachChild(this);
    }

    internal List<Node> SelfAndDescendants()
    {
        var result = new List<Node>();
        var stack = new Stack<Node>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            result.Add(n);
            for (var i = n.children.Count - 1; i >= 0; i--)
            {
                stack.Push(n.children[i]);
            }
        }

        return result;
    }

    private void DetachChild(Node child)
    {
        Stage?.NoteChange(child);
        children.Remove(child);
        child.Parent = null;
        child.SetStage(null);
        Invalidate(layout: true);
    }

    private void SetStage(Stage? stage)
    {
        var old = Stage;
        if (ReferenceEquals(old, stage))
        {
            // Moved within the same stage: only the active state of the new place matters.
            stage?.RefreshEnabled(this);
            return;
        }

        foreach (var n in SelfAndDescendants())
        {
            if (old is not null && n.enabledInStage)
            {
                n.enabledInStage = false;
                n.StopAllSequences();
                old.SafeCall(n, static x => x.OnDisable());
            }

            n.Stage = stage;
        }

        stage?.RefreshEnabled(this);
    }

    internal void SetStageRoot(Stage stage) => Stage = stage;

    // ---- lifecycle hooks ---------------------------------------------------------------------

    /// <summary>Runs once, before the first <see cref="Update"/> after the node joined a stage.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Runs every frame while the node is active in the stage.</summary>
    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Lays out children; layout containers override it. Runs before drawing and hit testing.</summary>
    protected internal virtual void ArrangeChildren()
    {
    }

    // ---- sequences ----------------------------------------------------------------------------

    /// <summary>
    /// Starts a timed sequence owned by this node. It runs at once up to its first wait. A sequence
    /// can only run while its node is active in a stage; disabling or destroying the node stops it.
    /// </summary>
    public Sequence StartSequence(IEnumerator<object?> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var seq = new Sequence(this, routine);
        if (Stage is null || !ActiveInHierarchy || IsDestroyed)
        {
            Stage?.Log?.Warning($"[Node] StartSequence: \"{Name}\" is not active in a stage; the sequence does not run");
            seq.Stop();
            return seq;
        }

        (sequences ??= []).Add(seq);
        seq.Step(Stage);
        return seq;
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence is not null && ReferenceEquals(sequence.Owner, this))
        {
            sequence.Stop();
            sequences?.Remove(sequence);
        }
    }

    public void StopAllSequences()
    {
        if (sequences is null)
        {
            return;
        }

        foreach (var s in sequences.ToArray())
        {
            s.Stop();
        }

        sequences.Clear();
    }

    public bool HasRunningSequences => sequences is { Count: > 0 } && sequences.Exists(s => !s.IsFinished);

    // ---- change tracking ---------------------------------------------------------------------

    /// <summary>
    /// Marks the picture as changed, so that the host draws the next frame; the node's drawn area
    /// (with its subtree) is redrawn. A change of place or size should go through
    /// <see cref="SetField{T}"/>, which also redraws where the node was.
    /// </summary>
    public void Invalidate(bool layout = false)
    {
        var stage = Stage;
        if (stage is not null)
        {
            stage.NoteChange(this);
            stage.MarkChanged(this, layout);
        }
    }

    protected void SetField<T>(ref T field, T value, bool layout)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            // Before the change: the area the node covered on the last drawn frame.
            Stage?.NoteChange(this);
            field = value;
            Invalidate(layout);
        }
    }

    /// <summary>
    /// How far the node's drawing may reach outside its rectangle, in its local units (shadows,
    /// glyphs that overhang); the redrawn area of a change grows by it.
    /// </summary>
    public virtual float DrawMargin => 0f;

    /// <summary>Whether the renderer paints this node itself; a plain container only holds what its children draw.</summary>
    public virtual bool DrawsItself => false;

    /// <summary>
    /// When true, this node and its subtree only decorate (a pointing finger, a spinner, drifting
    /// confetti): their changes are drawn, but they do not keep a screenshot from settling, and the
    /// host may draw them at a lower rate.
    /// </summary>
    public bool Decorative { get; set; }

    /// <summary>
    /// An ancestor's group is fully transparent (a screen that has left stays active at opacity 0):
    /// nothing of this subtree is drawn, whatever its own group says.
    /// </summary>
    internal bool HiddenByAncestor
    {
        get
        {
            for (var n = Parent; n is not null; n = n.Parent)
            {
                if (n.Group is { Opacity: <= 0f })
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal bool DecorativeInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n.Parent)
            {
                if (n.Decorative)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}
