using System.Net;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text;
using System.Text.Json;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>
/// One subscribed path: its background loop connects, reads the event stream, applies put and patch
/// to its copy of the value, posts each new value to the main thread, and reconnects with backoff.
/// </summary>
internal sealed class FirebaseStreamSubscription : IDisposable
{
    private const string Tag = FirebaseDatabase.Tag;

    private enum StreamEnd
    {
        /// <summary>Stop for good (unsubscribed, or the server cancelled the subscription).</summary>
        Stop,

        /// <summary>Connect again after the backoff.</summary>
        Retry,
    }

    /// <summary>How a connection ended; <paramref name="Healthy"/>: it delivered good data and ended without bad data.</summary>
    private readonly record struct Attempt(StreamEnd End, bool Healthy, string Reason);

    private readonly FirebaseDatabase owner;
    /// <summary>
    /// Unescaped path parts; the owner's StreamUrl escapes each one when it builds the request
    /// address.
    /// </summary>
    private readonly IReadOnlyList<string> segments;
    private readonly Action<DatabaseEvent> handler;
    /// <summary>
    /// Parent of the header, error-body and idle timeouts, so cancelling it interrupts whichever
    /// wait the loop is in.
    /// </summary>
    private readonly CancellationTokenSource cancel = new();
    /// <summary>
    /// Written by Dispose and read from the loop and from queued callbacks, possibly on different
    /// threads, hence volatile.
    /// </summary>
    private volatile bool disposed;

    // Owned by the subscription's loop, which runs one step at a time.
    private object? value;
    private byte[]? lastFingerprint;
    private bool cacheWarned;
    private bool deliveredThisConnection;

    /// <summary>
    /// Only stores its arguments. The owner also builds one for a refused path, just to post the
    /// failure, and never starts it.
    /// </summary>
    public FirebaseStreamSubscription(FirebaseDatabase owner, string path, IReadOnlyList<string> segments, Action<DatabaseEvent> handler)
    {
        this.owner = owner;
        Path = path;
        this.segments = segments;
        this.handler = handler;
    }

    public string Path { get; }

    private Log Log => owner.log;

    private FirebaseDatabaseOptions Options => owner.options;

    /// <summary>
    /// Already completed before Start, so awaiting the loop of a refused subscription returns at
    /// once.
    /// </summary>
    public Task Loop { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Runs on the thread pool because the loop begins with a synchronous cache read that would
    /// otherwise block the caller. Call it once: a second loop would change the same value
    /// concurrently.
    /// </summary>
    public void Start() => Loop = Task.Run(RunAsync);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Set before cancelling, so callbacks already queued see it and skip the handler, and the
        // loop can tell an unsubscribe from a real error.
        disposed = true;
        cancel.Cancel();
        // Finds nothing to remove for a refused path, or when the owner is disposing and has
        // already emptied its list.
        owner.Remove(this);
    }

    public void PostFailed(string message)
    {
        var e = DatabaseEvent.Failed(Path, message);
        owner.post(() =>
        {
            // Checked when the callback runs, not when it is queued, because the game may
            // unsubscribe in between.
            if (!disposed)
            {
                Handlers.Invoke(Log, Tag, $"The handler of \"{Path}\"", () => handler(e));
            }
        });
    }

    /// <summary>
    /// Delivers a value only if its fingerprint differs from the last one posted. Failures posted
    /// in between do not reset that, so a reconnect that brings the same value stays silent.
    /// </summary>
    private void PostValue(object? newValue, bool fromCache)
    {
        var fingerprint = DbValues.Fingerprint(newValue);
        if (lastFingerprint is not null && fingerprint.AsSpan().SequenceEqual(lastFingerprint))
        {
            // A reconnect repeats the whole value, and the cache often matches the server.
            return;
        }

        lastFingerprint = fingerprint;
        // A value that came from the cache is not written back to it.
        if (!fromCache)
        {
            WriteCache(newValue);
        }

        var e = DatabaseEvent.Value(Path, new DataSnapshot(Path, newValue));
        owner.post(() =>
        {
            if (!disposed)
            {
                Handlers.Invoke(Log, Tag, $"The handler of \"{Path}\"", () => handler(e));
            }
        });
    }

    private void WriteCache(object? newValue)
    {
        if (owner.cache is null)
        {
            return;
        }

        // A full disk or a read-only folder costs only the offline copy; the value is still posted
        // afterwards.
        try
        {
            owner.cache.Write(Path, newValue);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!cacheWarned)
            {
                cacheWarned = true;
                Log.Warning($"[{Tag}] Cannot cache \"{Path}\" in {owner.cache.Folder}: {e.Message}");
            }
        }
    }

    private async Task RunAsync()
    {
        var token = cancel.Token;
        if (owner.cache is not null)
        {
            if (owner.cache.TryRead(Path, out var cached, out var problem))
            {
                value = cached;
                PostValue(cached, fromCache: true);
            }
            else if (problem is not null)
            {
                Log.Warning($"[{Tag}] Ignoring the cached value of \"{Path}\": {problem}");
            }
        }

        var failures = 0;
        while (!token.IsCancellationRequested)
        {
            Attempt attempt;
            try
            {
                attempt = await ConnectOnceAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException && !token.IsCancellationRequested)
            {
                // Whatever the server sent, the subscription must not die silently: say so and start over.
                Log.Error($"[{Tag}] \"{Path}\": reading the stream failed ({e.GetType().Name}: {Secrets.Scrub(e.Message, owner.ReadToken())})");
                attempt = new Attempt(StreamEnd.Retry, false, "the stream could not be read");
            }

            if (attempt.End == StreamEnd.Stop || token.IsCancellationRequested)
            {
                return;
            }

            // Only a connection that served the value starts the waits over. A connection that is
            // accepted and then refused (a value over the limit, a malformed event) would otherwise
            // come back every second and fetch the whole value again each time.
            if (attempt.Healthy)
            {
                failures = 0;
            }

            var wait = Backoff.Jittered(Backoff.Delay(failures, Options.InitialBackoff, Options.MaxBackoff), Options.Jitter());
            failures++;
            Log.Warning($"[{Tag}] \"{Path}\": {attempt.Reason}; reconnecting in {wait.TotalSeconds:0.###} s");
            try
            {
                await Options.Delay(wait, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task<Attempt> ConnectOnceAsync(CancellationToken token)
    {
        var secret = owner.ReadToken();
        var connected = false;
        deliveredThisConnection = false;
        try
        {
            using var response = await SendFollowingRedirectsAsync(owner.StreamUrl(segments, secret), token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                var detail = Secrets.Scrub(await ReadErrorAsync(response, Options.ConnectTimeout, token).ConfigureAwait(false), secret);
                var reason = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}{(detail.Length > 0 ? ": " + detail : string.Empty)}";
                if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
                {
                    // The game hears about refused access; it keeps retrying, since a new token may come.
                    PostFailed(reason);
                }

                return new Attempt(StreamEnd.Retry, false, reason);
            }

            var mediaType = response.Content.Headers.ContentType?.MediaType;
            if (!string.Equals(mediaType, "text/event-stream", StringComparison.OrdinalIgnoreCase))
            {
                return new Attempt(StreamEnd.Retry, false, $"the server answered with {mediaType ?? "no content type"} instead of an event stream");
            }

            connected = true;
            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                return await ReadEventsAsync(stream, secret, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return new Attempt(StreamEnd.Stop, false, "unsubscribed");
        }
        catch (OperationCanceledException)
        {
            return new Attempt(StreamEnd.Retry, deliveredThisConnection, connected
                ? $"no data or keep-alive for {Options.IdleTimeout.TotalSeconds:0.###} s"
                : $"no answer within {Options.ConnectTimeout.TotalSeconds:0.###} s");
        }
        catch (ObjectDisposedException) when (disposed || owner.disposed)
        {
            return new Attempt(StreamEnd.Stop, false, "unsubscribed");
        }
        catch (InvalidDataException e)
        {
            // A refused line is bad data, whatever came before it.
            return new Attempt(StreamEnd.Retry, false, "connection lost: " + Secrets.Scrub(e.Message, secret));
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return new Attempt(StreamEnd.Retry, deliveredThisConnection, (connected ? "connection lost: " : "cannot connect: ") + Secrets.Scrub(e.Message, secret));
        }
    }

    private async Task<HttpResponseMessage> SendFollowingRedirectsAsync(Uri url, CancellationToken token)
    {
        using var headersTimeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        // Set once, before the loop, so all hops share one allowance: at 30 s, three hops of 12 s
        // each time out during the third. The source is disposed on return and does not limit the
        // stream itself.
        headersTimeout.CancelAfter(Options.ConnectTimeout);
        // With MaxRedirects at 5, hops 0 to 4 may redirect; a redirect answering the sixth request
        // throws.
        for (var hop = 0; ; hop++)
        {
            // A request message cannot be sent twice, so each hop builds its own.
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            // Returns as soon as the headers arrive; waiting for the whole body would never finish
            // on an open event stream.
            var response = await owner.http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headersTimeout.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
            {
                // The caller now owns the response and must dispose it. A redirect status without
                // a Location also ends up here and is reported as an HTTP error.
                return response;
            }

            response.Dispose();
            if (hop >= Options.MaxRedirects)
            {
                throw new HttpRequestException($"more than {Options.MaxRedirects} redirects");
            }

            // A relative Location is resolved against the current hop, not the first address. The
            // token is not added again: the next request carries whatever query Location has.
            var next = location.IsAbsoluteUri ? location : new Uri(url, location);
            if (next.Scheme != Uri.UriSchemeHttps && !(next.Scheme == Uri.UriSchemeHttp && url.Scheme == Uri.UriSchemeHttp))
            {
                // Never from https down to http (the token would travel in clear), never to another scheme.
                throw new HttpRequestException($"refused a redirect from {url.Scheme} to {next.Scheme}");
            }

            Log.Info($"[{Tag}] \"{Path}\": redirected to {FirebaseDatabase.Describe(next)}");
            url = next;
        }
    }

    /// <summary>
    /// Gets a short text for a failed response: the "error" string if the body is such JSON, else
    /// its first 200 characters, or an empty string if reading fails or times out. Unsubscribing is
    /// not swallowed but passes to the caller as a cancellation.
    /// </summary>
    private static async Task<string> ReadErrorAsync(HttpResponseMessage response, TimeSpan limit, CancellationToken cancellation)
    {
        // An error body that never ends must not hold up the retry.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(limit);
        var token = timeout.Token;
        try
        {
            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var buffer = new byte[4096];
                var length = 0;
                int read;
                // One read may return only part of the body, so it continues until the end or 4096
                // bytes. Longer JSON is cut, fails to parse and is shown as plain text.
                while (length < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false)) > 0)
                {
                    length += read;
                }

                var text = System.Text.Encoding.UTF8.GetString(buffer, 0, length).Trim();
                try
                {
                    // The database answers errors as {"error": "Permission denied"}.
                    using var doc = JsonDocument.Parse(text);
                    if (doc.RootElement.ValueKind == JsonValueKind.Object
                        && doc.RootElement.TryGetProperty("error", out var error)
                        && error.ValueKind == JsonValueKind.String)
                    {
                        return error.GetString() ?? string.Empty;
                    }
                }
                catch (JsonException)
                {
                    // Not JSON: show the start of the text.
                }

                return text.Length > 200 ? text[..200] : text;
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !cancellation.IsCancellationRequested))
        {
            return string.Empty;
        }
    }

    private async Task<Attempt> ReadEventsAsync(Stream stream, string? secret, CancellationToken token)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        idle.CancelAfter(Options.IdleTimeout);
        var parser = SseParser.Create(new LineLimitStream(stream, Options.MaxLineBytes), ReadEvent);
        await foreach (var item in parser.EnumerateAsync(idle.Token).ConfigureAwait(false))
        {
            idle.CancelAfter(Options.IdleTimeout);
            var e = item.Data;
            switch (e.Name)
            {
                case "put":
                case "patch":
                    if (!Apply(e, out var problem))
                    {
                        // Our copy may now differ from the server's; a new stream starts with the whole value.
                        return new Attempt(StreamEnd.Retry, false, $"a malformed {e.Name} event ({problem})");
                    }

                    deliveredThisConnection = true;
                    break;
                case "cancel":
                    var why = Secrets.Scrub(e.Reason ?? "the server cancelled the subscription", secret);
                    // A warning: the game logs the delivered error itself.
                    Log.Warning($"[{Tag}] \"{Path}\": cancelled by the server: {why}; not reconnecting");
                    PostFailed("Cancelled by the server: " + why);
                    return new Attempt(StreamEnd.Stop, false, "cancelled");
                case "auth_revoked":
                    var revoked = Secrets.Scrub(e.Reason ?? "the credential is no longer valid", secret);
                    PostFailed("Authorisation revoked: " + revoked);
                    return new Attempt(StreamEnd.Retry, deliveredThisConnection, "authorisation revoked");
                default:
                    // keep-alive, and anything this client does not know.
                    break;
            }
        }

        return new Attempt(StreamEnd.Retry, deliveredThisConnection, "the server closed the stream");
    }

    // Runs on each event as the parser completes it, so the payload is parsed from the parser's own buffer, never copied.
    private static StreamEvent ReadEvent(string name, ReadOnlySpan<byte> data)
    {
        // Bad JSON is returned as a Problem instead of thrown. An exception would leave the
        // enumeration and land in the loop's general catch, which counts the attempt as not
        // connected.
        switch (name)
        {
            case "put":
            case "patch":
                try
                {
                    return new StreamEvent(name, DbValues.Parse(data), null, null);
                }
                catch (JsonException x)
                {
                    // BytePositionInLine counts from zero, so position 0 reads "at byte 1".
                    var at = x.BytePositionInLine is long position ? " at byte " + (position + 1) : string.Empty;
                    return new StreamEvent(name, null, "not JSON" + at + (x.LineNumber is null ? ": " + x.Message : string.Empty), null);
                }

            case "cancel":
            case "auth_revoked":
                return new StreamEvent(name, null, null, EventReason(data));
            default:
                // The payload is not parsed, so an unknown event cannot fail whatever it carries.
                return new StreamEvent(name, null, null, null);
        }
    }

    /// <summary>
    /// Applies one put or patch to the local copy and posts the result. Each return of false comes
    /// before the copy is assigned, and the caller then drops the stream.
    /// </summary>
    private bool Apply(StreamEvent e, out string problem)
    {
        if (e.Problem is not null)
        {
            problem = e.Problem;
            return false;
        }

        var message = e.Message;
        // Tests that "data" is present, not that it has a value: null is a valid payload, passed
        // on by a put and taken as no change by a patch.
        if (message is not DbDictionary map || !map.TryGetValue("path", out var pathValue) || pathValue is not string eventPath || !map.ContainsKey("data"))
        {
            problem = "expected {\"path\": …, \"data\": …}";
            return false;
        }

        var data = map["data"];
        // The event's path is relative to the subscribed one, so it is applied to the local copy
        // directly.
        var at = FirebaseTree.SplitPath(eventPath);
        if (e.Name == "put")
        {
            value = FirebaseTree.Put(value, at, data);
        }
        else if (data is DbDictionary children)
        {
            value = FirebaseTree.Patch(value, at, children);
        }
        else if (data is null)
        {
            // An empty patch changes nothing.
        }
        else
        {
            problem = "a patch whose data is not an object";
            return false;
        }

        // Posts the whole value, not just the changed part. After a patch that changed nothing,
        // the fingerprint check normally suppresses the delivery.
        PostValue(value, fromCache: false);
        problem = string.Empty;
        return true;
    }

    /// <summary>
    /// Takes the reason from a JSON string, so "expired" in quotes gives expired. JSON null, an
    /// empty string or any other JSON type gives null, and the caller then uses its own wording.
    /// </summary>
    private static string? EventReason(ReadOnlySpan<byte> data)
    {
        try
        {
            return DbValues.Parse(data) is string s && s.Length > 0 ? s : null;
        }
        catch (JsonException)
        {
            // Not JSON: show the text itself, as far as it decodes.
            var text = Encoding.UTF8.GetString(data);
            return text.Length > 0 ? (text.Length > 200 ? text[..200] : text) : null;
        }
    }

    /// <summary>An event as read off the stream: a put or patch parsed (or why not), or the reason a cancel gave.</summary>
    private readonly record struct StreamEvent(string Name, object? Message, string? Problem, string? Reason);
}
