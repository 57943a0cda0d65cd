using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>How <see cref="FirebaseDatabase"/> reaches the server; tests replace the delay and the timings.</summary>
public sealed class FirebaseDatabaseOptions
{
    /// <summary>The database root, for example https://my-game-default-rtdb.firebaseio.com/ (a query such as ?ns=… is kept).</summary>
    public required Uri DatabaseUrl { get; init; }

    /// <summary>Asked for the auth token at every connection, so a token changed in the settings is used after auth_revoked.</summary>
    public Func<string?> AuthToken { get; init; } = () => null;

    /// <summary>Where the last value of each path is kept for offline starts; null keeps nothing.</summary>
    public string? CacheFolder { get; init; }

    /// <summary>Replaces the HTTP stack (not owned: the caller disposes it).</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>The wait between reconnection attempts.</summary>
    public Func<TimeSpan, CancellationToken, Task> Delay { get; init; } = Backoff.RealDelay;

    /// <summary>
    /// A number in [0, 1) for each wait, which shortens it by up to half (<see cref="Backoff.Jittered"/>);
    /// tests pass a fixed one.
    /// </summary>
    public Func<double> Jitter { get; init; } = Random.Shared.NextDouble;

    public TimeSpan InitialBackoff { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The server sends keep-alive every 30 s; a stream silent for longer than this is treated as dropped.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>Time allowed from the request until the response headers.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public int MaxRedirects { get; init; } = 5;

    /// <summary>
    /// The longest event line accepted; a whole subscribed value travels in one line, so this is the
    /// largest value taken (a catalogue's limit and the event's own few bytes around it).
    /// </summary>
    public int MaxLineBytes { get; init; } = DbValues.MaxDocumentBytes + 4096;
}

/// <summary>
/// The remote real-time database over its REST streaming API: one event stream per subscription,
/// <c>put</c> and <c>patch</c> applied to a local copy of the subscribed value, the whole value
/// delivered after each change, reconnection with capped exponential backoff and jitter, and the last value
/// cached on disk and delivered first when the game starts offline. Deliveries are posted to the
/// main thread; the auth token never reaches the log or an error text.
/// </summary>
public sealed class FirebaseDatabase : IRealtimeDatabase, IDisposable
{
    internal const string Tag = "FirebaseDatabase";

    internal readonly FirebaseDatabaseOptions options;
    internal readonly Log log;
    internal readonly Action<Action> post;
    internal readonly HttpClient http;
    internal readonly DatabaseCache? cache;
    private readonly List<FirebaseStreamSubscription> subscriptions = [];
    private readonly object gate = new();
    internal volatile bool disposed;

    /// <param name="options">Where the database is and how to reach it.</param>
    /// <param name="log">The game log.</param>
    /// <param name="post">Queues work for the main thread (the runtime's <c>Post</c>).</param>
    public FirebaseDatabase(FirebaseDatabaseOptions options, Log log, Action<Action> post)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!options.DatabaseUrl.IsAbsoluteUri || (options.DatabaseUrl.Scheme != Uri.UriSchemeHttps && options.DatabaseUrl.Scheme != Uri.UriSchemeHttp))
        {
            throw new ArgumentException("The database URL must be an absolute http or https URL", nameof(options));
        }

        this.options = options;
        this.log = log;
        this.post = post;
        var handler = options.Handler ?? new SocketsHttpHandler
        {
            // Redirects are followed by hand so that each hop is checked and logged without its token.
            AllowAutoRedirect = false,
            ConnectTimeout = options.ConnectTimeout,
        };
        http = new HttpClient(handler, disposeHandler: options.Handler is null) { Timeout = Timeout.InfiniteTimeSpan };
        if (options.CacheFolder is not null)
        {
            cache = new DatabaseCache(options.CacheFolder, Describe(options.DatabaseUrl));
        }
    }

    public IDisposable Subscribe(string path, Action<DatabaseEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!DatabasePath.TryParse(path, out var parsed, out var reason))
        {
            log.Error($"[{Tag}] Subscribe: refused the path: {reason}");
            var refused = new FirebaseStreamSubscription(this, path ?? string.Empty, [], handler);
            refused.PostFailed("Invalid database path: " + reason);
            return refused;
        }

        var sub = new FirebaseStreamSubscription(this, parsed.Text, parsed.Segments, handler);
        lock (gate)
        {
            subscriptions.Add(sub);
        }

        sub.Start();
        return sub;
    }

    public void Dispose()
    {
        FirebaseStreamSubscription[] all;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            all = [.. subscriptions];
            subscriptions.Clear();
        }

        foreach (var sub in all)
        {
            sub.Dispose();
        }

        http.Dispose();
    }

    /// <summary>The background loop of a subscription; it ends when the subscription stops for good.</summary>
    internal static Task LoopOf(IDisposable subscription) => ((FirebaseStreamSubscription)subscription).Loop;

    /// <summary>Scheme, host, port and path: what may appear in a log line. The query (with the token) never does.</summary>
    internal static string Describe(Uri uri) => uri.GetLeftPart(UriPartial.Path);

    internal void Remove(FirebaseStreamSubscription sub)
    {
        lock (gate)
        {
            subscriptions.Remove(sub);
        }
    }

    internal string? ReadToken()
    {
        try
        {
            var token = options.AuthToken();
            return string.IsNullOrWhiteSpace(token) ? null : token.Trim();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The message could quote the settings file; only its kind is safe to show.
            log.Warning($"[{Tag}] Reading the auth token failed ({e.GetType().Name}); connecting without one");
            return null;
        }
    }

    internal Uri StreamUrl(IReadOnlyList<string> segments, string? token)
    {
        var root = options.DatabaseUrl;
        var builder = new UriBuilder(root)
        {
            Path = root.AbsolutePath.TrimEnd('/') + "/" + string.Join('/', segments.Select(Uri.EscapeDataString)) + ".json",
        };
        var query = root.Query.TrimStart('?');
        if (token is not null)
        {
            query = (query.Length > 0 ? query + "&" : string.Empty) + "auth=" + Uri.EscapeDataString(token);
        }

        builder.Query = query;
        return builder.Uri;
    }
}
