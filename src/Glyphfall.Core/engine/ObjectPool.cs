namespace Glyphfall.Engine;

/// <summary>How a pool puts away a returned item.</summary>
public enum PoolReturnMode
{
    /// <summary>The item is deactivated (OnDisable runs, its sequences stop).</summary>
    Deactivate = 0,

    /// <summary>
    /// The item stays active but is hidden through its opacity group: opacity 0, not catching the pointer.
    /// Cheaper for items that come and go every few frames, such as tiles.
    /// </summary>
    HideThroughGroup = 1,
}

/// <summary>
/// Makes nodes from a factory, keeps some ready and hands them out under a parent. Returned items go back
/// under the pool's container (when it has one) and come out again in the state the factory made them in
/// as far as the pool touches it: active, or with the group opacity and pointer catching they had.
/// A returned item's timed sequences and tweens stop in both modes, so nothing animates a pooled item.
/// </summary>
public sealed class ObjectPool<T>
    where T : Node
{
    private readonly Func<T> factory;
    private readonly Dictionary<T, ItemState> items = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> free = [];

    /// <param name="factory">Makes one new item (typically a copy of a template).</param>
    /// <param name="prewarm">How many items to make at once and keep ready.</param>
    /// <param name="container">Where items wait while not in use; null leaves them where they were returned (or detached, when prewarmed).</param>
    public ObjectPool(Func<T> factory, int prewarm = 0, Node? container = null, PoolReturnMode returnMode = PoolReturnMode.Deactivate)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ArgumentOutOfRangeException.ThrowIfNegative(prewarm);
        this.factory = factory;
        Container = container;
        ReturnMode = returnMode;
        Prewarm(prewarm);
    }

    public Node? Container { get; }

    public PoolReturnMode ReturnMode { get; }

    /// <summary>Items handed out and not returned.</summary>
    public int CountActive
    {
        get
        {
            Purge();
            return items.Count - free.Count;
        }
    }

    /// <summary>Items ready to hand out.</summary>
    public int CountInactive
    {
        get
        {
            Purge();
            return free.Count;
        }
    }

    public int CountAll
    {
        get
        {
            Purge();
            return items.Count;
        }
    }

    /// <summary>Makes items until at least <paramref name="count"/> are ready.</summary>
    public void Prewarm(int count)
    {
        Purge();
        while (free.Count < count)
        {
            var item = Make();
            PutAway(item, items[item]);
        }
    }

    /// <summary>Hands out an item under <paramref name="parent"/> (as its last child), making one when none is ready.</summary>
    public T Get(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ObjectDisposedException.ThrowIf(parent.IsDestroyed, parent);
        T item;
        ItemState state;
        do
        {
            if (free.Count == 0)
            {
                item = Make();
                state = items[item];
                break;
            }

            item = free[^1];
            free.RemoveAt(free.Count - 1);
            state = items[item];
            if (item.IsDestroyed)
            {
                items.Remove(item);
                continue;
            }

            break;
        }
        while (true);

        state.IsFree = false;
        parent.AddChild(item);
        if (ReturnMode == PoolReturnMode.Deactivate)
        {
            item.Active = true;
        }
        else
        {
            var group = item.EnsureGroup();
            group.Opacity = state.Opacity;
            group.BlocksPointer = state.BlocksPointer;
        }

        return item;
    }

    /// <summary>Whether <paramref name="item"/> was made by this pool (and is not destroyed).</summary>
    public bool Owns(T item) => item is not null && !item.IsDestroyed && items.ContainsKey(item);

    /// <summary>
    /// Takes an item back. Returning an item twice does nothing (and logs a warning); a destroyed item is
    /// forgotten, whoever made it. An item this pool did not make is refused with an <see cref="ArgumentException"/>.
    /// </summary>
    public void Return(T item)
    {
        ArgumentNullException.ThrowIfNull(item);

        // A destroyed item cannot be used again, whoever made it; the pool may already have forgotten it.
        if (item.IsDestroyed)
        {
            items.Remove(item);
            free.Remove(item);
            return;
        }

        if (!items.TryGetValue(item, out var state))
        {
            throw new ArgumentException($"[ObjectPool] Return: {item} was not made by this pool.", nameof(item));
        }

        if (state.IsFree)
        {
            // Listing it twice would hand the same item to two users.
            item.Stage?.Log?.Warning($"[ObjectPool] Return: {item} is already in the pool");
            return;
        }

        PutAway(item, state);
    }

    /// <summary>Takes back every item handed out.</summary>
    public void ReturnAll()
    {
        Purge();
        foreach (var (item, state) in items.ToArray())
        {
            if (!state.IsFree)
            {
                PutAway(item, state);
            }
        }
    }

    private T Make()
    {
        var item = factory() ?? throw new InvalidOperationException("[ObjectPool] The factory returned null.");
        if (item.IsDestroyed || items.ContainsKey(item))
        {
            throw new InvalidOperationException($"[ObjectPool] The factory must make a new item each time; it returned {item} again.");
        }

        items[item] = new ItemState
        {
            Opacity = item.Group?.Opacity ?? 1f,
            BlocksPointer = item.Group?.BlocksPointer ?? true,
        };
        return item;
    }

    private void PutAway(T item, ItemState state)
    {
        state.IsFree = true;
        free.Add(item);
        if (ReturnMode == PoolReturnMode.Deactivate)
        {
            item.Active = false;
        }
        else
        {
            foreach (var n in item.SelfAndDescendants())
            {
                n.StopAllSequences();
            }

            var group = item.EnsureGroup();
            group.Opacity = 0f;
            group.BlocksPointer = false;
        }

        if (Container is not null && !ReferenceEquals(item.Parent, Container))
        {
            Container.AddChild(item);
        }
    }

    // Items destroyed behind the pool's back (say, with their parent) are dropped.
    private void Purge()
    {
        free.RemoveAll(i => i.IsDestroyed);
        foreach (var dead in items.Keys.Where(i => i.IsDestroyed).ToArray())
        {
            items.Remove(dead);
        }
    }

    private sealed class ItemState
    {
        public bool IsFree { get; set; }

        public float Opacity { get; init; }

        public bool BlocksPointer { get; init; }
    }
}
