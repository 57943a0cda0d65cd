using System.Collections.Concurrent;

namespace Glyphfall.Engine;

/// <summary>
/// The ambient runtime behind every <c>Instance</c> accessor: clock, log, random, the per-frame
/// update list and the main-thread queue. The host makes one per process, every test makes a fresh one.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? current;

    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private readonly List<IFrameUpdate> updates = [];
    private readonly List<IFrameUpdate> pendingAdds = [];
    private readonly HashSet<IFrameUpdate> pendingRemoves = [];
    private bool updating;

    public Runtime(int? seed = null)
    {
        Random = seed is int s ? new Random(s) : new Random();
        MainThreadId = Environment.CurrentManagedThreadId;
        Stage = new Stage(Clock, Log);
    }

    /// <summary>The runtime of this process (or this test). Throws when none was made.</summary>
    public static Runtime Current =>
        current ?? throw new InvalidOperationException("No runtime: the host or the test must create one with Runtime.Start().");

    public static bool HasCurrent => current is not null;

    public GameClock Clock { get; } = new();

    public Log Log { get; } = new();

    /// <summary>The interface tree: the current scene's nodes hang below it.</summary>
    public Stage Stage { get; }

    /// <summary>The global generator. Code that needs a generator of its own makes one.</summary>
    public Random Random { get; private set; }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Makes a fresh runtime the current one.</summary>
    public static Runtime Start(int? seed = null)
    {
        current?.Dispose();
        current = new Runtime(seed);
        return current;
    }

    public void Seed(int seed) => Random = new Random(seed);

    /// <summary>Registers a per-frame update; safe to call from inside an update.</summary>
    public void AddUpdate(IFrameUpdate update)
    {
        ArgumentNullException.ThrowIfNull(update);
        if (updating)
        {
            pendingRemoves.Remove(update);
            pendingAdds.Add(update);
        }
        else if (!updates.Contains(update))
        {
            updates.Add(update);
        }
    }

    /// <summary>Removes a per-frame update; it does not run again, even later in the current frame.</summary>
    public void RemoveUpdate(IFrameUpdate update)
    {
        if (updating)
        {
            pendingAdds.Remove(update);
            pendingRemoves.Add(update);
        }
        else
        {
            updates.Remove(update);
        }
    }

    public bool HasUpdate(IFrameUpdate update) =>
        (updates.Contains(update) || pendingAdds.Contains(update)) && !pendingRemoves.Contains(update);

    /// <summary>Queues work for the start of the next frame on the main thread. Callable from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        mainThreadQueue.Enqueue(action);
    }

    /// <summary>
    /// One frame: run what other threads posted, advance the clock by <paramref name="deltaSeconds"/>,
    /// then run every per-frame update in registration order, then the node tree's frame
    /// (Start, Update, timed sequences, layout).
    /// </summary>
    public void Tick(double deltaSeconds)
    {
        while (mainThreadQueue.TryDequeue(out var action))
        {
            action();
        }

        Clock.Advance(deltaSeconds);

        updating = true;
        try
        {
            foreach (var update in updates)
            {
                if (!pendingRemoves.Contains(update))
                {
                    update.FrameUpdate();
                }
            }
        }
        finally
        {
            updating = false;
            foreach (var removed in pendingRemoves)
            {
                updates.Remove(removed);
            }

            pendingRemoves.Clear();
            foreach (var added in pendingAdds)
            {
                if (!updates.Contains(added))
                {
                    updates.Add(added);
                }
            }

            pendingAdds.Clear();
        }

        Stage.FrameUpdate();
    }

    public void Dispose()
    {
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }
}
