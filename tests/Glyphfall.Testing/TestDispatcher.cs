using System.Collections.Concurrent;

namespace Glyphfall.Testing;

/// <summary>
/// Stands in for the main thread: services post into a queue, the test pumps it. Waiting for
/// background work blocks on the next post (with a time limit), never on a sleep.
/// </summary>
public sealed class TestDispatcher : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ConcurrentQueue<Action> queue = new();
    private readonly SemaphoreSlim posted = new(0);

    private int pumpingThread = -1;

    /// <summary>True for code running inside <see cref="Pump"/>, that is, "on the main thread".</summary>
    public bool OnMainThread => Volatile.Read(ref pumpingThread) == Environment.CurrentManagedThreadId;

    public int Pending => queue.Count;

    public void Post(Action action)
    {
        queue.Enqueue(action);
        posted.Release();
    }

    /// <summary>Runs everything posted so far; returns how many actions ran.</summary>
    public int Pump()
    {
        var ran = 0;
        Volatile.Write(ref pumpingThread, Environment.CurrentManagedThreadId);
        try
        {
            while (queue.TryDequeue(out var action))
            {
                action();
                ran++;
            }
        }
        finally
        {
            Volatile.Write(ref pumpingThread, -1);
        }

        return ran;
    }

    /// <summary>Pumps until <paramref name="done"/> holds, waiting for posts in between; fails after the time limit.</summary>
    public async Task PumpUntilAsync(Func<bool> done, string what, TimeSpan? timeout = null)
    {
        using var limit = new CancellationTokenSource(timeout ?? Patience);
        while (true)
        {
            Pump();
            if (done())
            {
                return;
            }

            try
            {
                await posted.WaitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException("Gave up waiting for: " + what);
            }
        }
    }

    public void Dispose() => posted.Dispose();
}
