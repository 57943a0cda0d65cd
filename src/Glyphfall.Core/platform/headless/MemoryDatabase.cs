
namespace Glyphfall.Platform.Headless;

/// <summary>
/// An in-memory database for tests and headless runs: values are set by path, and subscribers get
/// the current value on the next frame and every later change, like the real ones.
/// </summary>
public sealed class MemoryDatabase(Action<Action>? post = null) : IRealtimeDatabase
{
    private readonly Dictionary<string, object?> values = new(StringComparer.Ordinal);
    private readonly List<Subscription> subscriptions = [];
    private readonly Dictionary<string, string> errors = new(StringComparer.Ordinal);

    public int SubscribeCount { get; private set; }

    public int ActiveSubscriptions => subscriptions.Count;

    /// <summary>Sets the value at a path (null removes it) and delivers it to that path's subscribers.</summary>
    public void Set(string path, object? value)
    {
        path = Normalize(path);
        if (value is null)
        {
            values.Remove(path);
        }
        else
        {
            values[path] = value;
        }

        foreach (var s in subscriptions.Where(s => s.Path == path).ToArray())
        {
            Deliver(s);
        }
    }

    /// <summary>The value at a path, null when it holds nothing.</summary>
    public object? Get(string path) => values.GetValueOrDefault(Normalize(path));

    /// <summary>Makes the next deliveries of a path errors (null clears it).</summary>
    public void SetError(string path, string? message)
    {
        path = Normalize(path);
        if (message is null)
        {
            errors.Remove(path);
        }
        else
        {
            errors[path] = message;
        }

        foreach (var s in subscriptions.Where(s => s.Path == path).ToArray())
        {
            Deliver(s);
        }
    }

    public IReadOnlyList<string> SubscribedPaths => subscriptions.Select(s => s.Path).ToList();

    public IDisposable Subscribe(string path, Action<DatabaseEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var s = new Subscription(this, Normalize(path), handler);
        subscriptions.Add(s);
        SubscribeCount++;
        Deliver(s);
        return s;
    }

    private void Deliver(Subscription s)
    {
        var path = s.Path;
        DatabaseEvent e = errors.TryGetValue(path, out var message)
            ? DatabaseEvent.Failed(path, message)
            : DatabaseEvent.Value(path, new DataSnapshot(path, values.GetValueOrDefault(path)));
        void Run()
        {
            if (!s.Disposed)
            {
                s.Handler(e);
            }
        }

        Deliver(Run);
    }

    // Deliveries come on the owner's main-thread queue, as a real database's do; without one, at once.
    private void Deliver(Action run)
    {
        if (post is null)
        {
            run();
        }
        else
        {
            post(run);
        }
    }

    private static string Normalize(string path) => (path ?? string.Empty).Trim('/');

    private sealed class Subscription(MemoryDatabase owner, string path, Action<DatabaseEvent> handler) : IDisposable
    {
        public string Path { get; } = path;

        public Action<DatabaseEvent> Handler { get; } = handler;

        public bool Disposed { get; private set; }

        public void Dispose()
        {
            Disposed = true;
            owner.subscriptions.Remove(this);
        }
    }
}
