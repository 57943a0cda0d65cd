using Glyphfall.Platform;

namespace Glyphfall.Engine;

/// <summary>
/// The small remotely tuned values read through one subscription: the "tuning" node holds each of
/// them under its old path's name. A value the node does not hold (or every value, while the node is
/// absent, not an object or unreadable) is read at its own old path, as older databases and older
/// clients have it. Connections are what the database limits and bills, so one stream beats six.
/// </summary>
public sealed class RemoteTuning
{
    public const string DatabasePath = "tuning";

    private const string Tag = "[RemoteTuning]";

    private readonly Runtime runtime;
    private readonly Dictionary<string, Member> members = new(StringComparer.Ordinal);
    private IDisposable? subscription;

    // Which subscription is current: a delivery of an ended one (or one made inside Subscribe) is told apart by it.
    private int generation;

    // The last delivered node; null before the first delivery and while the old paths serve.
    private IReadOnlyDictionary<string, object?>? node;
    private bool delivered;

    private RemoteTuning(Runtime runtime) => this.runtime = runtime;

    /// <summary>The one of <paramref name="runtime"/>, made on first use.</summary>
    public static RemoteTuning For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Single(() => new RemoteTuning(runtime));
    }

    /// <summary>Whether the node's stream is open.</summary>
    public bool IsListening => subscription is not null;

    /// <summary>
    /// Delivers the value named <paramref name="key"/> to <paramref name="handler"/>, from the node
    /// or from its own path; disposing the handle stops that. A key joins once at a time.
    /// </summary>
    internal IDisposable Join(string key, Action<DatabaseEvent> handler)
    {
        if (members.ContainsKey(key))
        {
            throw new InvalidOperationException($"\"{key}\" is read already.");
        }

        var member = new Member(this, key, handler);
        members[key] = member;
        if (subscription is null)
        {
            var mine = ++generation;
            subscription = runtime.Backends.Database.Subscribe(DatabasePath, e =>
            {
                if (mine == generation && members.Count > 0)
                {
                    Deliver(e);
                }
            });
        }
        else if (delivered)
        {
            // Never inside the caller's Start: the caller may not be ready for the value until it returns.
            runtime.Post(() =>
            {
                if (members.TryGetValue(key, out var m) && m == member)
                {
                    Serve(member);
                }
            });
        }

        return member;
    }

    private void Leave(Member member)
    {
        if (!members.Remove(member.Key, out var known) || known != member)
        {
            return;
        }

        member.Fallback(false);
        if (members.Count == 0)
        {
            subscription?.Dispose();
            subscription = null;
            generation++;
            node = null;
            delivered = false;
        }
    }

    private void Deliver(DatabaseEvent e)
    {
        delivered = true;
        if (e.Error is { } error)
        {
            // Older rules may not let the node be read at all; the old paths still serve.
            runtime.Log.Error($"{Tag} Reading \"{DatabasePath}\" failed: {error}; the values are read at their own paths");
            node = null;
        }
        else if (e.Snapshot is not { Exists: true } snapshot)
        {
            node = null;
        }
        else if (snapshot.Value is IReadOnlyDictionary<string, object?> values)
        {
            node = values;
        }
        else
        {
            runtime.Log.Error($"{Tag} \"{DatabasePath}\" is not an object; the values are read at their own paths");
            node = null;
        }

        foreach (var member in members.Values.ToArray())
        {
            Serve(member);
        }
    }

    private void Serve(Member member)
    {
        if (node is not null && node.TryGetValue(member.Key, out var value) && value is not null)
        {
            member.Fallback(false);
            var path = DatabasePath + "/" + member.Key;
            member.Handler(DatabaseEvent.Value(path, new DataSnapshot(path, value)));
        }
        else
        {
            member.Fallback(true);
        }
    }

    private sealed class Member(RemoteTuning owner, string key, Action<DatabaseEvent> handler) : IDisposable
    {
        private IDisposable? own;

        public string Key { get; } = key;

        public Action<DatabaseEvent> Handler { get; } = handler;

        /// <summary>Opens (or closes) the stream of the old path; opening twice keeps the one stream.</summary>
        public void Fallback(bool on)
        {
            if (on)
            {
                own ??= owner.runtime.Backends.Database.Subscribe(Key, Handler);
            }
            else
            {
                own?.Dispose();
                own = null;
            }
        }

        public void Dispose() => owner.Leave(this);
    }
}
