using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services.Tests.Database;

public sealed class EmbeddedDatabaseTests : IDisposable
{
    private const string Tree = """
        {
          "coins_per_word": 3,
          "roulette": { "price-to-spin": 100, "price-multiplier": 1.5 },
          "localizable_levels": { "en": [ { "packDisplayName": "Animals" }, { "packDisplayName": "Food" } ] }
        }
        """;

    private readonly TempDirectory dir = new();
    private readonly TestDispatcher main = new();
    private readonly Log log = new();
    private readonly string file;

    public EmbeddedDatabaseTests()
    {
        file = dir.Write("database.json", Tree);
    }

    public void Dispose()
    {
        main.Dispose();
        dir.Dispose();
    }

    private static EmbeddedDatabaseOptions Quiet => new() { WatchFile = false, PollFile = false };

    private EmbeddedDatabase Open(EmbeddedDatabaseOptions? options = null) => new(file, log, main.Post, options ?? Quiet);

    private static string Json(DatabaseEvent e) => e.Snapshot!.GetRawJsonValue() ?? "nothing";

    private List<Error> Errors() => [.. log.Errors().Select(m => new Error(m))];

    private sealed record Error(string Message);

    [Theory]
    [InlineData("coins_per_word", "3")]
    [InlineData("/roulette/", """{"price-to-spin":100,"price-multiplier":1.5}""")]
    [InlineData("localizable_levels/en/1/packDisplayName", "\"Food\"")]
    [InlineData("localizable_levels/de", "nothing")]
    public void A_subscription_gets_the_current_value_on_the_next_frame_not_inside_subscribe(string path, string expected)
    {
        using var db = Open();
        var events = new List<DatabaseEvent>();

        using var sub = db.Subscribe(path, events.Add);
        Assert.Empty(events);
        main.Pump();

        var e = Assert.Single(events);
        Assert.Null(e.Error);
        Assert.Equal(expected, Json(e));
    }

    [Fact]
    public void A_subscription_removed_before_the_next_frame_hears_nothing()
    {
        using var db = Open();
        var events = new List<DatabaseEvent>();

        db.Subscribe("coins_per_word", events.Add).Dispose();
        main.Pump();

        Assert.Empty(events);
    }

    [Fact]
    public void A_subscriber_changing_what_it_got_cannot_change_what_the_next_one_gets()
    {
        using var db = Open();
        object? first = null;
        using var a = db.Subscribe("roulette", e => first = e.Snapshot!.Value);
        main.Pump();

        // The only way to "change" a delivered map is to build a new one; the tree stays as it was.
        Assert.IsNotAssignableFrom<IDictionary<string, object?>>(first);
        var events = new List<DatabaseEvent>();
        using var b = db.Subscribe("roulette", events.Add);
        main.Pump();
        Assert.Equal("""{"price-to-spin":100,"price-multiplier":1.5}""", Json(Assert.Single(events)));
    }

    [Fact]
    public async Task After_an_edit_only_subscribers_whose_value_changed_hear_it()
    {
        using var db = Open();
        var coins = new List<DatabaseEvent>();
        var roulette = new List<DatabaseEvent>();
        var fr = new List<DatabaseEvent>();
        using var s1 = db.Subscribe("coins_per_word", coins.Add);
        using var s2 = db.Subscribe("roulette", roulette.Add);
        using var s3 = db.Subscribe("localizable_levels/fr", fr.Add);
        main.Pump();

        File.WriteAllText(file, Tree.Replace("\"coins_per_word\": 3", "\"coins_per_word\": 5", StringComparison.Ordinal)
            .Replace("\"en\":", "\"fr\": [1], \"en\":", StringComparison.Ordinal));
        await db.ReloadAsync();
        main.Pump();

        Assert.Equal(["3", "5"], coins.Select(Json));
        Assert.Single(roulette);
        Assert.Equal(["nothing", "[1]"], fr.Select(Json));
    }

    [Fact]
    public async Task A_broken_file_is_reported_once_with_its_position_and_the_old_tree_stays_until_a_good_write()
    {
        using var db = Open();
        var coins = new List<DatabaseEvent>();
        using var sub = db.Subscribe("coins_per_word", coins.Add);
        main.Pump();

        File.WriteAllText(file, "{\n  \"coins_per_word\": 7,\n  \"roulette\": {\n");
        await db.ReloadAsync();
        File.WriteAllText(file, "{\n  \"coins_per_word\": ");
        await db.ReloadAsync();
        main.Pump();

        var error = Assert.Single(Errors());
        Assert.StartsWith("[EmbeddedDatabase] ", error.Message, StringComparison.Ordinal);
        Assert.Contains("database.json", error.Message, StringComparison.Ordinal);
        Assert.Contains("line 4", error.Message, StringComparison.Ordinal);
        Assert.Single(coins);

        var late = new List<DatabaseEvent>();
        using var lateSub = db.Subscribe("coins_per_word", late.Add);
        main.Pump();
        Assert.Equal("3", Json(Assert.Single(late)));

        File.WriteAllText(file, """{"coins_per_word": 9}""");
        await db.ReloadAsync();
        main.Pump();
        Assert.Equal(["3", "9"], coins.Select(Json));
        Assert.Single(Errors());
    }

    [Fact]
    public async Task A_file_broken_again_after_a_good_write_is_reported_again()
    {
        using var db = Open();

        File.WriteAllText(file, "{");
        await db.ReloadAsync();
        File.WriteAllText(file, "{}");
        await db.ReloadAsync();
        File.WriteAllText(file, "[");
        await db.ReloadAsync();
        main.Pump();

        Assert.Equal(2, Errors().Count);
    }

    [Fact]
    public void A_missing_file_is_reported_and_every_path_holds_nothing()
    {
        File.Delete(file);
        using var db = Open();
        var events = new List<DatabaseEvent>();

        using var sub = db.Subscribe("coins_per_word", events.Add);
        main.Pump();

        Assert.Contains("[EmbeddedDatabase] Cannot read", Assert.Single(Errors()).Message, StringComparison.Ordinal);
        Assert.Equal("nothing", Json(Assert.Single(events)));
    }

    public static TheoryData<byte[]> Undecodable => new()
    {
        // "ÿ" without its lead byte: a lone continuation byte.
        System.Text.Encoding.UTF8.GetBytes("{\"coins_per_word\": 7, \"name\": \"P\u00ffets\"}").Where(b => b != 0xC3).ToArray(),
        "{\"coins_per_word\": 7, \"name\": \"\\ud800Pets\"}"u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public async Task Text_that_cannot_be_decoded_is_refused_at_start_and_in_a_live_edit_with_one_error_each(byte[] contents)
    {
        File.WriteAllBytes(file, contents);
        using var db = Open();
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("coins_per_word", events.Add);
        main.Pump();

        Assert.Equal("nothing", Json(Assert.Single(events)));
        Assert.Contains("cannot be used: a text is not valid Unicode", Assert.Single(Errors()).Message, StringComparison.Ordinal);

        File.WriteAllText(file, Tree);
        await db.ReloadAsync();
        File.WriteAllBytes(file, contents);
        await db.ReloadAsync();
        main.Pump();

        Assert.Equal(["nothing", "3"], events.Select(Json));
        Assert.Equal(2, Errors().Count);
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_reads_as_without()
    {
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Tree)]);
        using var db = Open();
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("coins_per_word", events.Add);
        main.Pump();

        Assert.Equal("3", Json(Assert.Single(events)));
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_path_with_forbidden_characters_is_delivered_as_an_error()
    {
        using var db = Open();
        var events = new List<DatabaseEvent>();

        using var sub = db.Subscribe("localizable_levels/../secrets", events.Add);
        main.Pump();

        var e = Assert.Single(events);
        Assert.NotNull(e.Error);
        Assert.Null(e.Snapshot);
    }

    [Fact]
    public async Task A_throwing_subscriber_is_logged_and_the_others_still_hear_the_change()
    {
        using var db = Open();
        var events = new List<DatabaseEvent>();
        using var bad = db.Subscribe("coins_per_word", _ => throw new InvalidOperationException("boom"));
        using var good = db.Subscribe("coins_per_word", events.Add);
        main.Pump();
        File.WriteAllText(file, """{"coins_per_word": 4}""");
        await db.ReloadAsync();
        main.Pump();

        Assert.Equal(["3", "4"], events.Select(Json));
        Assert.Equal(2, Errors().Count(e => e.Message.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task An_edit_on_disk_reaches_a_subscriber_through_the_file_watcher()
    {
        using var db = Open(new EmbeddedDatabaseOptions { WatchFile = true, PollFile = false, Delay = (_, _) => Task.CompletedTask });
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("coins_per_word", events.Add);
        main.Pump();

        // Saved the way many editors do: write a new file, then rename it over the old one.
        var temp = dir.Write("database.json.new", """{"coins_per_word": 11}""");
        File.Move(temp, file, overwrite: true);

        await main.PumpUntilAsync(() => events.Count == 2, "the watcher to deliver the edit");
        Assert.Equal("11", Json(events[1]));
    }

    [Fact]
    public async Task A_file_renamed_into_place_is_read_at_once_without_a_settle()
    {
        // A settle asked for never ends here: only a read that waits for none can deliver.
        using var db = Open(new EmbeddedDatabaseOptions { WatchFile = true, PollFile = false, Delay = (_, token) => Task.Delay(Timeout.Infinite, token) });
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("coins_per_word", events.Add);
        main.Pump();

        var temp = dir.Write("database.json.new", """{"coins_per_word": 21}""");
        File.Move(temp, file, overwrite: true);

        await main.PumpUntilAsync(() => events.Count == 2, "the renamed file to be delivered");
        Assert.Equal("21", Json(events[1]));
    }

    [Fact]
    public async Task A_write_in_place_is_read_after_a_short_settle()
    {
        var settles = new System.Collections.Concurrent.ConcurrentQueue<TimeSpan>();
        using var db = Open(new EmbeddedDatabaseOptions
        {
            WatchFile = true,
            PollFile = false,
            Delay = (duration, _) =>
            {
                settles.Enqueue(duration);
                return Task.CompletedTask;
            },
        });
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("coins_per_word", events.Add);
        main.Pump();

        File.WriteAllText(file, """{"coins_per_word": 22}""");

        await main.PumpUntilAsync(() => events.Count == 2, "the write to be delivered");
        Assert.Equal("22", Json(events[1]));
        Assert.NotEmpty(settles);
        Assert.All(settles, d => Assert.InRange(d, TimeSpan.FromMilliseconds(1), TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public async Task Polling_the_write_time_picks_up_an_edit_the_watcher_missed()
    {
        var delay = new ManualDelay();
        using var db = Open(new EmbeddedDatabaseOptions { WatchFile = false, PollFile = true, Delay = delay.Delay });
        var events = new List<DatabaseEvent>();
        using var sub = db.Subscribe("coins_per_word", events.Add);
        main.Pump();

        var poll = await delay.NextCallAsync();
        File.WriteAllText(file, """{"coins_per_word": 12345}""");
        poll.Release();

        await main.PumpUntilAsync(() => events.Count == 2, "the poll to deliver the edit");
        Assert.Equal("12345", Json(events[1]));
        Assert.Equal(TimeSpan.FromSeconds(2), poll.Duration);
    }

    [Fact]
    public async Task After_dispose_no_reload_reaches_a_subscriber()
    {
        var db = Open();
        var events = new List<DatabaseEvent>();
        db.Subscribe("coins_per_word", events.Add);
        main.Pump();

        db.Dispose();
        File.WriteAllText(file, """{"coins_per_word": 8}""");
        await db.ReloadAsync();
        main.Pump();

        Assert.Single(events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_path_no_one_hears_lets_its_values_go_when_another_is_built_and_one_heard_again_keeps_them(bool afterAnEdit)
    {
        using var db = Open();
        if (afterAnEdit)
        {
            // An edit while the packs are heard: the reload keeps their items to share with the next one.
            using var sub = db.Subscribe("localizable_levels/en", _ => { });
            main.Pump();
            File.WriteAllText(file, Tree.Replace("Food", "Drinks", StringComparison.Ordinal));
            await db.ReloadAsync();
            main.Pump();
        }

        // Heard again at once (a reload listening afresh): the very same values come back.
        var english = HeardValue(db, "localizable_levels/en");
        Assert.True(HeardAgainIsTheSame(db, english), "a path heard again at once built its values afresh");

        // A switch to another language: the old one's catalogue must be free to go.
        HeardValue(db, "roulette");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(english.IsAlive, "the packs of a language switched away from are still held");
    }

    // Apart, so that no strong reference of the test's own frame outlives the check.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool HeardAgainIsTheSame(EmbeddedDatabase db, WeakReference first) =>
        ReferenceEquals(first.Target, HeardValue(db, "localizable_levels/en").Target);

    // Listens to a path until its first value, then stops; the value (a list's first item), weakly.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference HeardValue(EmbeddedDatabase db, string path)
    {
        object? value = null;
        using (db.Subscribe(path, e => value = e.Snapshot!.Value))
        {
            main.Pump();
        }

        Assert.NotNull(value);

        // A list's first item: what a reload keeps to share is the items, not the list.
        return new WeakReference(value is DbList { Count: > 0 } list ? list[0] : value);
    }
}
