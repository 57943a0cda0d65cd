namespace Glyphfall.Engine;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The game's one log. Components write fixed messages that start with their bracketed tag; tests
/// read <see cref="Entries"/> to assert on them and the host forwards <see cref="Written"/> to its output.
/// Thread-safe, because board jobs may log from their own thread.
/// </summary>
public sealed class Log
{
    private readonly object gate = new();

    // A ring: once full, a write replaces the oldest entry in place instead of shifting them all.
    // It grows to the capacity as entries come, so a short-lived log costs little.
    private LogEntry[] ring = [];
    private int oldest;
    private int count;

    /// <summary>How many entries are kept; older ones are dropped so a long session cannot grow it without end.</summary>
    public int Capacity { get; init; } = 10_000;

    /// <summary>Raised for every entry, on the thread that wrote it.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>The kept entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                var copy = new LogEntry[count];
                var head = Math.Min(count, ring.Length - oldest);
                Array.Copy(ring, oldest, copy, 0, head);
                Array.Copy(ring, 0, copy, head, count - head);
                return copy;
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (gate)
        {
            Keep(entry);
        }

        Written?.Invoke(entry);
    }

    public void Clear()
    {
        lock (gate)
        {
            Array.Clear(ring);
            oldest = 0;
            count = 0;
        }
    }

    private void Keep(LogEntry entry)
    {
        // A log that keeps nothing still tells its listeners.
        if (Capacity <= 0)
        {
            return;
        }

        if (count < Capacity)
        {
            if (count == ring.Length)
            {
                // Not yet wrapped (oldest is 0 until the ring is full), so a plain copy keeps the order.
                Array.Resize(ref ring, (int)Math.Min(Capacity, Math.Max(16L, ring.Length * 2L)));
            }

            ring[(oldest + count) % ring.Length] = entry;
            count++;
            return;
        }

        ring[oldest] = entry;
        oldest = (oldest + 1) % ring.Length;
    }
}
