using Glyphfall.Platform;
using Quillmoth;

namespace Glyphfall.Engine;

/// <summary>What a reader made of one delivered value: a value to apply, a problem to log, or nothing to do.</summary>
public readonly struct RemoteRead<T>
{
    internal RemoteRead(bool accepted, T value, string? problem)
    {
        Accepted = accepted;
        Value = value;
        Problem = problem;
    }

    public bool Accepted { get; }

    public T Value { get; }

    /// <summary>Logged as an error after the tag and the quoted path; null ignores the value quietly.</summary>
    public string? Problem { get; }
}

public static class RemoteRead
{
    public static RemoteRead<T> Accept<T>(T value) => new(true, value, null);

    public static RemoteRead<T> Reject<T>(string problem) => new(false, default!, problem);

    public static RemoteRead<T> Ignore<T>() => new(false, default!, null);
}

/// <summary>The readers the remotely tuned values share.</summary>
public static class RemoteReads
{
    /// <summary>A text; anything else is rejected with <paramref name="otherwise"/>.</summary>
    public static RemoteRead<string> Text(DataSnapshot snapshot, string otherwise) =>
        snapshot.Value is string text ? RemoteRead.Accept(text) : RemoteRead.Reject<string>(otherwise);

    /// <summary>A whole number; anything else is ignored, so the last good value (or the default) stays.</summary>
    public static RemoteRead<long> WholeNumber(DataSnapshot snapshot) =>
        snapshot.AsLong() is long value ? RemoteRead.Accept(value) : RemoteRead.Ignore<long>();

    /// <summary>A JSON object as a Quillmoth node; text that does not parse, or another kind, is rejected.</summary>
    public static RemoteRead<JSONNode> JsonObject(DataSnapshot snapshot, string otherwise)
    {
        JSONNode root;
        try
        {
            root = JSON.Parse(snapshot.GetRawJsonValue()!);
        }
        catch (JSONParseException ex)
        {
            return RemoteRead.Reject<JSONNode>("is not readable JSON: " + ex.Message);
        }

        // By its tag: on a placeholder, AsObject would make an object.
        return root.Tag == JSONNodeType.Object ? RemoteRead.Accept(root) : RemoteRead.Reject<JSONNode>(otherwise);
    }
}

/// <summary>
/// One remotely tuned value at a database path: subscribes once, logs a failed read and a value of
/// the wrong kind under its owner's tag, and hands each good value to its owner. <see cref="Stop"/>
/// ends the subscription; <see cref="Start"/> may then listen again.
/// </summary>
public sealed class RemoteValue<T>
{
    private readonly Runtime runtime;
    private readonly string tag;
    private readonly Func<DataSnapshot, RemoteRead<T>> read;
    private readonly Action<T> apply;
    private IDisposable? subscription;

    /// <param name="runtime">The runtime whose database and log are used.</param>
    /// <param name="tag">The owner's log prefix, e.g. "[RouletteManager]".</param>
    /// <param name="path">The database path.</param>
    /// <param name="read">Turns a present value into a value, a problem or nothing.</param>
    /// <param name="apply">Takes a good value.</param>
    public RemoteValue(Runtime runtime, string tag, string path, Func<DataSnapshot, RemoteRead<T>> read, Action<T> apply)
    {
        this.runtime = runtime;
        this.tag = tag;
        Path = path;
        this.read = read;
        this.apply = apply;
    }

    public string Path { get; }

    public bool IsListening => subscription is not null;

    /// <summary>Runs when the path holds nothing; by default nothing changes.</summary>
    public Action? Missing { get; init; }

    /// <summary>Runs after a failed read or a refused value has been logged; by default nothing changes.</summary>
    public Action? Refused { get; init; }

    /// <summary>The log line for a failed read, from the error text; by default "{tag} Reading "{path}" failed: {error}".</summary>
    public Func<string, string>? FailureText { get; init; }

    /// <summary>
    /// Read through the shared "tuning" node (<see cref="RemoteTuning"/>) when it holds this path's
    /// name, at the path itself otherwise.
    /// </summary>
    public bool Tuned { get; init; }

    /// <summary>Starts listening. A second call changes nothing.</summary>
    public void Start() => subscription ??= Tuned
        ? RemoteTuning.For(runtime).Join(Path, Deliver)
        : runtime.Backends.Database.Subscribe(Path, Deliver);

    public void Stop()
    {
        subscription?.Dispose();
        subscription = null;
    }

    private void Deliver(DatabaseEvent e)
    {
        if (e.Error is { } error)
        {
            runtime.Log.Error(FailureText?.Invoke(error) ?? $"{tag} Reading \"{Path}\" failed: {error}");
            Refused?.Invoke();
            return;
        }

        if (e.Snapshot is not { Exists: true } snapshot)
        {
            Missing?.Invoke();
            return;
        }

        var result = read(snapshot);
        if (result.Accepted)
        {
            apply(result.Value);
        }
        else if (result.Problem is { } problem)
        {
            // Where the operator must fix it: the node's child, or the old path.
            var where = snapshot.Path.StartsWith(RemoteTuning.DatabasePath + "/", StringComparison.Ordinal) ? snapshot.Path : Path;
            runtime.Log.Error($"{tag} \"{where}\" {problem}");
            Refused?.Invoke();
        }
    }
}
