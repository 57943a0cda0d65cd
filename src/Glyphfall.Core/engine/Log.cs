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
    private readonly List<LogEntry> entries = [];

    /// <summary>How many entries are kept; older ones are dropped so a long session cannot grow it without end.</summary>
    public int Capacity { get; init; } = 10_000;

    /// <summary>Raised for every entry, on the thread that wrote it.</summary>
    public event Action<LogEntry>? Written;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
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
            if (entries.Count >= Capacity)
            {
                entries.RemoveAt(0);
            }

            entries.Add(entry);
        }

        Written?.Invoke(entry);
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }
}
