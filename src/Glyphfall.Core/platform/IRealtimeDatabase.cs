namespace Glyphfall.Platform;

/// <summary>
/// One delivery of a subscribed path: either an error message or a snapshot. Values arrive as the
/// database holds them: <see cref="IReadOnlyList{T}"/> of values for arrays, string-keyed
/// <see cref="IReadOnlyDictionary{TKey, TValue}"/> for objects, <see cref="string"/>, <see cref="long"/>
/// for whole numbers, <see cref="double"/>, <see cref="bool"/>, or null when the path holds nothing.
/// </summary>
public sealed class DatabaseEvent
{
    private DatabaseEvent(string path, string? error, DataSnapshot? snapshot)
    {
        Path = path;
        Error = error;
        Snapshot = snapshot;
    }

    public string Path { get; }

    /// <summary>The error message, or null for a snapshot.</summary>
    public string? Error { get; }

    public DataSnapshot? Snapshot { get; }

    public static DatabaseEvent Failed(string path, string message) => new(path, message, null);

    public static DatabaseEvent Value(string path, DataSnapshot snapshot) => new(path, null, snapshot);
}

/// <summary>The value at a path at one moment.</summary>
public sealed class DataSnapshot
{
    public DataSnapshot(string path, object? value)
    {
        Path = path;
        Value = value;
    }

    public string Path { get; }

    /// <summary>The value (see <see cref="DatabaseEvent"/> for its kinds), null when the path holds nothing.</summary>
    public object? Value { get; }

    public bool Exists => Value is not null;

    /// <summary>The value as strict JSON text, or null when the path holds nothing.</summary>
    public string? GetRawJsonValue() => Value is null ? null : DatabaseJson.Write(Value);

    /// <summary>The value as a whole number, or null when it is not one.</summary>
    public long? AsLong() => Value switch
    {
        long l => l,
        int i => i,
        double d when d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue => (long)d,
        _ => null,
    };
}

/// <summary>
/// The remote real-time database: value subscriptions on slash-separated paths. A new subscription
/// receives the current value once and then every change. Every delivery reaches the handler on the
/// main thread. Disposing the returned handle removes the subscription.
/// </summary>
public interface IRealtimeDatabase
{
    IDisposable Subscribe(string path, Action<DatabaseEvent> handler);
}
