using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services.Tests.Database;

public sealed class FirebaseDatabaseTests : IAsyncLifetime
{
    private const string Token = "tok-S3CRET-42";

    private readonly TempDirectory dir = new();
    private readonly TestDispatcher main = new();
    private readonly ManualDelay delay = new();
    private readonly Log log = new();
    private readonly List<IAsyncDisposable> cleanup = [];
    private readonly List<IDisposable> databases = [];
    private LoopbackServer server = null!;

    // No jitter unless a test asks: the waits are then the plain doubling.
    private double jitter;

    public ValueTask InitializeAsync()
    {
        server = Server();
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var db in databases)
        {
            db.Dispose();
        }

        foreach (var c in cleanup)
        {
            await c.DisposeAsync();
        }

        main.Dispose();
        dir.Dispose();
    }

    private LoopbackServer Server()
    {
        var s = new LoopbackServer();
        cleanup.Add(s);
        return s;
    }

    private FirebaseDatabase Open(Uri? url = null, Func<string?>? token = null, string? cache = null, int maxLineBytes = DbValues.MaxDocumentBytes)
    {
        var db = new FirebaseDatabase(
            new FirebaseDatabaseOptions
            {
                DatabaseUrl = url ?? server.Url,
                AuthToken = token ?? (() => null),
                CacheFolder = cache,
                Delay = delay.Delay,
                Jitter = () => jitter,
                MaxLineBytes = maxLineBytes,
            },
            log,
            main.Post);
        databases.Add(db);
        return db;
    }

    private static string Put(string path, string data) => $$"""{"path":"{{path}}","data":{{data}}}""";

    private static string Json(DatabaseEvent e) => e.Error is not null ? "error: " + e.Error : e.Snapshot!.GetRawJsonValue() ?? "nothing";

    private Task Until(Func<bool> done, string what) => main.PumpUntilAsync(done, what);

    [Fact]
    public async Task Put_and_patch_events_are_applied_and_the_whole_value_is_delivered_on_the_main_thread()
    {
        var db = Open();
        var events = new List<DatabaseEvent>();
        var onMain = new List<bool>();
        using var sub = db.Subscribe("/roulette/", e =>
        {
            events.Add(e);
            onMain.Add(main.OnMainThread);
        });

        var conn = await server.NextAsync();
        Assert.Equal("GET", conn.Method);
        Assert.Equal("/roulette.json", conn.Target);
        Assert.Equal("text/event-stream", conn.Headers["Accept"]);

        await conn.StartEventStreamAsync();
        await conn.SendEventAsync("put", Put("/", """{"price":100,"sectors":{"a":1}}"""));
        await conn.SendEventAsync("keep-alive", "null");
        await conn.SendEventAsync("patch", Put("/sectors", """{"b":2,"a":null}"""));
        await conn.SendEventAsync("put", Put("/price", "150"));
        await Until(() => events.Count == 3, "three deliveries");

        Assert.Equal(
            [
                """{"price":100,"sectors":{"a":1}}""",
                """{"price":100,"sectors":{"b":2}}""",
                """{"price":150,"sectors":{"b":2}}""",
            ],
            events.Select(Json));
        Assert.All(events, e => Assert.Equal("roulette", e.Path));
        Assert.All(onMain, Assert.True);
    }

    [Fact]
    public async Task A_dropped_connection_reconnects_after_a_second_and_delivers_the_servers_new_value_once()
    {
        var db = Open();
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("coins_per_word", events.Add);

        var first = await server.NextAsync();
        await first.StartEventStreamAsync();
        await first.SendEventAsync("put", Put("/", "3"));
        await Until(() => events.Count == 1, "the first value");
        first.Drop();

        var wait = await delay.NextCallAsync();
        Assert.Equal(TimeSpan.FromSeconds(1), wait.Duration);
        wait.Release();

        var second = await server.NextAsync();
        Assert.Equal("/coins_per_word.json", second.Target);
        await second.StartEventStreamAsync();
        // A new stream starts with the whole value again; an unchanged value is not delivered twice.
        await second.SendEventAsync("put", Put("/", "3"));
        await second.SendEventAsync("put", Put("/", "4"));
        await Until(() => events.Count == 2, "the value after the reconnect");

        Assert.Equal(["3", "4"], events.Select(Json));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[FirebaseDatabase] \"coins_per_word\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Cancel_is_delivered_as_an_error_and_ends_the_subscription_without_reconnecting()
    {
        var db = Open();
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("private", events.Add);

        var conn = await server.NextAsync();
        await conn.StartEventStreamAsync();
        await conn.SendEventAsync("cancel", "\"Permission denied\"");
        await FirebaseDatabase.LoopOf(sub).WaitAsync(TestDispatcher.Patience, TestContext.Current.CancellationToken);
        main.Pump();

        Assert.Equal(["error: Cancelled by the server: Permission denied"], events.Select(Json));
        Assert.Single(server.Targets);
        await conn.ClientGone.WaitAsync(TestDispatcher.Patience, TestContext.Current.CancellationToken);
    }

    [Fact]
    public async Task Auth_revoked_is_delivered_as_an_error_and_the_reconnect_uses_the_token_from_the_settings_now()
    {
        var token = "first-token";
        var db = Open(token: () => token);
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("localizable", events.Add);

        var conn = await server.NextAsync();
        Assert.Equal("/localizable.json?auth=first-token", conn.Target);
        await conn.StartEventStreamAsync();
        await conn.SendEventAsync("put", Put("/", "1"));
        token = "second-token";
        await conn.SendEventAsync("auth_revoked", "\"credential is no longer valid\"");
        await Until(() => events.Count == 2, "the value and the revocation");

        (await delay.NextCallAsync()).Release();
        var again = await server.NextAsync();
        Assert.Equal("/localizable.json?auth=second-token", again.Target);
        Assert.Equal(["1", "error: Authorisation revoked: credential is no longer valid"], events.Select(Json));
    }

    [Fact]
    public async Task Failed_connections_back_off_exponentially_and_a_good_connection_resets_the_backoff()
    {
        var db = Open();
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("rate_us_level", events.Add);

        var waits = new List<TimeSpan>();
        for (var i = 0; i < 4; i++)
        {
            await (await server.NextAsync()).RespondAsync(503, """{"error":"busy"}""");
            var wait = await delay.NextCallAsync();
            waits.Add(wait.Duration);
            wait.Release();
        }

        var good = await server.NextAsync();
        await good.StartEventStreamAsync();
        await good.SendEventAsync("put", Put("/", "5"));
        await Until(() => events.Count == 1, "the value");
        good.Drop();
        waits.Add((await delay.NextCallAsync()).Duration);

        Assert.Equal([1, 2, 4, 8, 1], waits.Select(w => w.TotalSeconds));
        Assert.Equal(["5"], events.Select(Json));
    }

    public static TheoryData<string[]> FailedConnections => new()
    {
        { new[] { "a line over the limit", "a line over the limit", "a line over the limit", "a line over the limit" } },
        { new[] { "a malformed put", "a malformed put", "a malformed put", "a malformed put" } },
        { new[] { "closed before any data", "keep-alive, then closed", "closed before any data", "keep-alive, then closed" } },
        { new[] { "good data, then a line over the limit", "good data, then a line over the limit", "good data, then a malformed put", "good data, then a malformed put" } },
        { new[] { "HTTP 503", "a line over the limit", "a malformed put", "closed before any data" } },
    };

    [Theory]
    [MemberData(nameof(FailedConnections))]
    public async Task Every_kind_of_failed_connection_backs_off_on_one_scale_until_a_connection_serves_good_data(string[] failures)
    {
        var db = Open(maxLineBytes: 4096);
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("localizable_levels/en", events.Add);

        var waits = new List<TimeSpan>();
        foreach (var how in failures)
        {
            var conn = await server.NextAsync();
            await FailAsync(conn, how);
            var wait = await delay.NextCallAsync();
            waits.Add(wait.Duration);
            wait.Release();
        }

        var good = await server.NextAsync();
        await good.StartEventStreamAsync();
        await good.SendEventAsync("put", Put("/", "6"));
        await Until(() => events.Any(e => Json(e) == "6"), "the good value");
        good.Drop();
        waits.Add((await delay.NextCallAsync()).Duration);

        Assert.Equal([1, 2, 4, 8, 1], waits.Select(w => w.TotalSeconds));
    }

    private static async Task FailAsync(LoopbackServer.Connection conn, string how)
    {
        var oversized = System.Text.Encoding.UTF8.GetBytes("event: put\ndata: {\"path\":\"/\",\"data\":\"" + new string('a', 5000) + "\"}\n\n");
        if (how == "HTTP 503")
        {
            await conn.RespondAsync(503, """{"error":"busy"}""");
            return;
        }

        await conn.StartEventStreamAsync();
        if (how.StartsWith("good data", StringComparison.Ordinal))
        {
            await conn.SendEventAsync("put", Put("/", "5"));
        }

        if (how.EndsWith("a line over the limit", StringComparison.Ordinal))
        {
            await conn.SendAsync(oversized);
        }
        else if (how.EndsWith("a malformed put", StringComparison.Ordinal))
        {
            await conn.SendEventAsync("put", "{not json");
        }
        else
        {
            if (how.StartsWith("keep-alive", StringComparison.Ordinal))
            {
                await conn.SendEventAsync("keep-alive", "null");
            }

            conn.Drop();
        }
    }

    [Fact]
    public async Task Each_wait_is_shortened_by_up_to_half_at_random_and_stays_under_the_cap()
    {
        jitter = 0.5;
        var db = Open();
        using var sub = db.Subscribe("rate_us_level", _ => { });

        var waits = new List<TimeSpan>();
        for (var i = 0; i < 8; i++)
        {
            await (await server.NextAsync()).RespondAsync(503, """{"error":"busy"}""");
            var wait = await delay.NextCallAsync();
            waits.Add(wait.Duration);
            wait.Release();
        }

        Assert.Equal([0.75, 1.5, 3, 6, 12, 24, 45, 45], waits.Select(w => w.TotalSeconds));
    }

    [Fact]
    public async Task A_redirect_to_another_host_is_followed_and_its_stream_is_used()
    {
        var other = Server();
        var db = Open(url: server.Url);
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("interstitial_round_interval", events.Add);

        var conn = await server.NextAsync();
        await conn.RespondAsync(307, string.Empty, location: new Uri(other.Url, "interstitial_round_interval.json?ns=game").AbsoluteUri);
        var moved = await other.NextAsync();
        Assert.Equal("/interstitial_round_interval.json?ns=game", moved.Target);
        await moved.StartEventStreamAsync();
        await moved.SendEventAsync("put", Put("/", "4"));
        await Until(() => events.Count == 1, "the value from the other host");

        Assert.Equal("4", Json(events[0]));
    }

    [Fact]
    public async Task An_offline_start_delivers_the_cached_value_and_keeps_trying_to_connect()
    {
        var cache = dir.File("cache");
        var online = Open(cache: cache);
        var first = new List<DatabaseEvent>();
        using (online.Subscribe("localizable_levels/en", first.Add))
        {
            var conn = await server.NextAsync();
            await conn.StartEventStreamAsync();
            await conn.SendEventAsync("put", Put("/", """[{"packDisplayName":"Animals"}]"""));
            await Until(() => first.Count == 1, "the online value");
        }

        online.Dispose();
        var deadUrl = server.Url;
        await server.DisposeAsync();

        var offline = Open(url: deadUrl, cache: cache);
        var events = new List<DatabaseEvent>();
        using var sub = offline.Subscribe("localizable_levels/en", events.Add);
        await Until(() => events.Count == 1, "the cached value");

        Assert.Equal("""[{"packDisplayName":"Animals"}]""", Json(events[0]));
        var retry = await delay.NextCallAsync();
        Assert.Equal(TimeSpan.FromSeconds(1), retry.Duration);
        Assert.Contains(log.Entries, e => e.Message.Contains("cannot connect", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(cache, "*", SearchOption.AllDirectories));
        Assert.DoesNotContain("localizable", Path.GetFileName(Directory.GetFiles(cache, "*", SearchOption.AllDirectories)[0]), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_cached_value_comes_before_the_servers_first_answer()
    {
        var cache = dir.File("cache");
        new DatabaseCache(ServiceCacheFolder(cache), FirebaseDatabase.Describe(server.Url)).Write("roulette", DbValues.Parse("""{"price":1}"""));
        var db = Open(cache: ServiceCacheFolder(cache));
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("roulette", events.Add);

        var conn = await server.NextAsync();
        await Until(() => events.Count == 1, "the cached value");
        await conn.StartEventStreamAsync();
        await conn.SendEventAsync("put", Put("/", """{"price":2}"""));
        await Until(() => events.Count == 2, "the server's value");

        Assert.Equal(["""{"price":1}""", """{"price":2}"""], events.Select(Json));
    }

    [Fact]
    public async Task A_malformed_event_drops_the_stream_and_resynchronises_with_a_new_one()
    {
        var db = Open();
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("roulette", events.Add);

        var conn = await server.NextAsync();
        await conn.StartEventStreamAsync();
        await conn.SendEventAsync("put", "{not json");
        (await delay.NextCallAsync()).Release();
        var again = await server.NextAsync();
        await again.StartEventStreamAsync();
        await again.SendEventAsync("put", Put("/", "1"));
        await Until(() => events.Count == 1, "the value after resynchronising");

        Assert.Contains(log.Entries, e => e.Message.Contains("malformed put", StringComparison.Ordinal));
    }

    public static TheoryData<string, byte[]> BadEvents => new()
    {
        // "ÿ" without its lead byte: a lone continuation byte.
        { "invalid UTF-8", System.Text.Encoding.UTF8.GetBytes("event: put\ndata: {\"path\":\"/\",\"data\":\"P\u00ffets\"}\n\n").Where(b => b != 0xC3).ToArray() },
        { "a lone surrogate", "event: put\ndata: {\"path\":\"/\",\"data\":\"\\ud800Pets\"}\n\n"u8.ToArray() },
        { "a text over the limit", System.Text.Encoding.UTF8.GetBytes("event: put\ndata: {\"path\":\"/\",\"data\":\"" + new string('a', DbValues.MaxStringLength + 1) + "\"}\n\n") },
        { "a line over the limit", System.Text.Encoding.UTF8.GetBytes("event: put\ndata: {\"path\":\"/\",\"data\":[" + string.Join(',', Enumerable.Repeat("1", 3000)) + "]}\n\n") },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public async Task An_event_the_game_cannot_take_keeps_the_value_logs_once_and_reconnects(string what, byte[] bytes)
    {
        var db = Open(maxLineBytes: what == "a line over the limit" ? 4096 : DbValues.MaxDocumentBytes);
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("packs", events.Add);

        var conn = await server.NextAsync();
        await conn.StartEventStreamAsync();
        await conn.SendEventAsync("put", Put("/", "\"Animals\""));
        await Until(() => events.Count == 1, "the first value");
        await conn.SendAsync(bytes);
        (await delay.NextCallAsync()).Release();
        var again = await server.NextAsync();
        await again.StartEventStreamAsync();
        await again.SendEventAsync("put", Put("/", "\"Food\""));
        await Until(() => events.Count == 2, "the value after reconnecting");

        Assert.Equal(["\"Animals\"", "\"Food\""], events.Select(Json));
        var warning = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.StartsWith("[FirebaseDatabase] \"packs\": ", warning.Message, StringComparison.Ordinal);
        Assert.Contains(what == "a line over the limit" ? "longer than 4096 bytes" : "malformed put", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Events_with_crlf_line_ends_comments_and_data_over_several_lines_are_read()
    {
        var db = Open();
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("roulette", events.Add);

        var conn = await server.NextAsync();
        await conn.StartEventStreamAsync();
        await conn.SendAsync("\uFEFF: hello\r\nevent: put\r\ndata: {\"path\":\"/\",\r\ndata: \"data\":{\"a\":1}}\r\nid: 7\r\n\r\n"u8.ToArray());
        await conn.SendAsync("event:keep-alive\ndata:null\n\nevent: patch\ndata: {\"path\":\"/\",\"data\":{\"b\":2}}\n\n"u8.ToArray());
        await Until(() => events.Count == 2, "two values");

        Assert.Equal(["""{"a":1}""", """{"a":1,"b":2}"""], events.Select(Json));
    }

    [Fact]
    public async Task A_cached_value_that_cannot_be_decoded_is_ignored_with_a_warning_and_the_server_is_asked()
    {
        var cache = dir.File("cache");
        var entry = new DatabaseCache(cache, FirebaseDatabase.Describe(server.Url)).FileFor("roulette");
        Directory.CreateDirectory(cache);
        File.WriteAllText(entry, "{\"path\":\"roulette\",\"value\":{\"name\":\"\\ud800\"}}");
        var db = Open(cache: cache);
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("roulette", events.Add);

        var conn = await server.NextAsync();
        await conn.StartEventStreamAsync();
        await conn.SendEventAsync("put", Put("/", "1"));
        await Until(() => events.Count == 1, "the server's value");

        Assert.Equal("1", Json(events[0]));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Ignoring the cached value of \"roulette\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_token_is_sent_to_the_server_but_never_reaches_the_log_or_an_error()
    {
        var other = Server();
        var db = Open(token: () => Token);
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("coins_per_word", events.Add);

        // Refused, with the server echoing the token back.
        var refused = await server.NextAsync();
        await refused.RespondAsync(401, $$"""{"error":"Permission denied for {{Token}}"}""");
        (await delay.NextCallAsync()).Release();

        // Redirected, with the token in the new location.
        var redirected = await server.NextAsync();
        await redirected.RespondAsync(307, string.Empty, location: $"{other.Url}coins_per_word.json?auth={Token}");
        var conn = await other.NextAsync();
        await conn.StartEventStreamAsync();
        await conn.SendEventAsync("put", Put("/", "3"));
        await conn.SendEventAsync("auth_revoked", $"\"token {Token} expired\"");
        await Until(() => events.Count == 3, "refusal, value and revocation");
        conn.Drop();
        await delay.NextCallAsync();

        Assert.Contains(server.Targets, t => t.Contains("auth=" + Token, StringComparison.Ordinal));
        Assert.StartsWith("error: HTTP 401", Json(events[0]), StringComparison.Ordinal);
        Assert.All(events, e => Assert.DoesNotContain(Token, e.Error ?? string.Empty, StringComparison.Ordinal));
        Assert.NotEmpty(log.Entries);
        Assert.All(log.Entries, e => Assert.DoesNotContain(Token, e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Unsubscribing_closes_the_stream_and_nothing_more_is_delivered()
    {
        var db = Open();
        var events = new List<DatabaseEvent>();
        var sub = db.Subscribe("coins_per_word", events.Add);
        var conn = await server.NextAsync();
        await conn.StartEventStreamAsync();
        await conn.SendEventAsync("put", Put("/", "1"));

        sub.Dispose();
        await FirebaseDatabase.LoopOf(sub).WaitAsync(TestDispatcher.Patience, TestContext.Current.CancellationToken);
        await conn.ClientGone.WaitAsync(TestDispatcher.Patience, TestContext.Current.CancellationToken);
        main.Pump();

        Assert.Empty(events);
    }

    private static string ServiceCacheFolder(string root) => Path.Combine(root, "database");
}
