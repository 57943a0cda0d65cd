using System.Text;
using System.Text.Json.Nodes;

namespace Glyphfall.ContentTool.Tests.Validation;

/// <summary>push, pull and diff against a loopback server standing in for the real database.</summary>
public sealed class DatabaseToolTests : IAsyncDisposable
{
    private const string Token = "s3cret/token+value";

    private readonly ContentFiles files = new();
    private readonly LoopbackServer server = new();
    private readonly StringWriter output = new();

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        files.Dispose();
    }

    private string Url => server.Url.ToString().TrimEnd('/');

    private Task<int> RunAsync(params string[] args) =>
        Task.Run(() => Commands.Run(args, output, output, name => name == "GLYPHFALL_DATABASE_AUTH" ? Token : null, handler: null));

    private string Printed => output.ToString();

    [Fact]
    public async Task Push_validates_then_puts_the_file_with_the_token_and_never_prints_it()
    {
        // Beside its pictures, as the validator that runs first looks for them there.
        ContentFiles.CopyDirectory(ContentFiles.ShippedStorage, Path.Combine(files.Directory, "storage"));
        var tree = ContentFiles.LoadShipped();
        tree["coins_per_word"] = 2;
        TuningNode.Write(tree.AsObject());
        var file = files.Write(tree);
        await using var database = new FakeDatabase(ContentFiles.LoadShipped());

        Assert.Equal(0, await RunAsync("push", database.Url, file));

        var put = Assert.Single(database.Writes);
        Assert.Equal("PUT", put.Method);
        Assert.Equal(string.Empty, put.Path);
        Assert.Equal("auth=" + Uri.EscapeDataString(Token), put.Query);
        Assert.Equal(File.ReadAllBytes(file), put.Body);
        Assert.Contains("pushed", Printed, StringComparison.Ordinal);
        Assert.DoesNotContain(Token, Printed, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Push_refuses_content_that_fails_validation_and_sends_nothing()
    {
        var tree = ContentFiles.LoadShipped();
        tree["roulette"]!["sector-balance"]![0]!["reward-chance"] = 90;
        TuningNode.Write(tree.AsObject());

        Assert.Equal(1, await RunAsync("push", Url, files.Write(tree)));
        Assert.Empty(server.Targets);
        Assert.Contains("refusing to push", Printed, StringComparison.Ordinal);
        Assert.Contains("roulette sector 2", Printed, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Pull_writes_what_the_database_holds()
    {
        var target = Path.Combine(files.Directory, "pulled.json");
        var run = RunAsync("pull", Url + "/?ns=my-game", target);

        var request = await server.NextAsync();
        await request.RespondAsync(200, """{"coins_per_word":2}""");

        Assert.Equal(0, await run);
        Assert.Equal("GET", request.Method);
        // The emulator's namespace is kept beside the token.
        Assert.Equal("/.json?ns=my-game&auth=" + Uri.EscapeDataString(Token), request.Target);
        Assert.Equal("""{"coins_per_word":2}""", File.ReadAllText(target));
        Assert.DoesNotContain(Token, Printed, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Pull_keeps_the_old_file_when_the_answer_is_not_json()
    {
        var target = Path.Combine(files.Directory, "pulled.json");
        File.WriteAllText(target, "old");
        var run = RunAsync("pull", Url, target);

        await (await server.NextAsync()).RespondAsync(200, "<html>");

        Assert.Equal(1, await run);
        Assert.Equal("old", File.ReadAllText(target));
    }

    [Fact]
    public async Task A_refused_request_is_reported_with_the_token_masked()
    {
        var run = RunAsync("pull", Url, Path.Combine(files.Directory, "x.json"));

        await (await server.NextAsync()).RespondAsync(401, $$"""{"error":"Permission denied for {{Token}}"}""");

        Assert.Equal(1, await run);
        Assert.Contains("401", Printed, StringComparison.Ordinal);
        Assert.Contains("Permission denied for ***", Printed, StringComparison.Ordinal);
        Assert.DoesNotContain(Token, Printed, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_token_quoted_where_the_error_text_is_cut_shows_no_part_of_it()
    {
        var run = RunAsync("pull", Url, Path.Combine(files.Directory, "x.json"));

        // The quoted answer is cut at 500 characters, here in the middle of the token.
        await (await server.NextAsync()).RespondAsync(401, new string('x', 490) + Token + " denied");

        Assert.Equal(1, await run);
        Assert.DoesNotContain(Token[..8], Printed, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("https://example.test/?auth=abc")]
    [InlineData("not a url")]
    public async Task An_address_that_is_not_a_plain_http_url_is_refused_before_anything_is_sent(string url)
    {
        Assert.Equal(1, await RunAsync("pull", url, Path.Combine(files.Directory, "x.json")));
        Assert.Empty(server.Targets);
    }

    [Fact]
    public async Task Diff_names_each_pack_level_language_and_value_a_push_would_change()
    {
        var local = ContentFiles.LoadShipped();
        var remote = ContentFiles.LoadShipped();
        // What the database holds: one level's word changed, the last pack missing, a text and a
        // tuning value different, and the key order shuffled as the database returns it.
        ((JsonArray)remote["localizable_levels"]!["en"]![1]!["levelsData"]![3]!)[1] = "S;O;I;L";
        ((JsonArray)remote["localizable_levels"]!["de"]!).RemoveAt(7);
        remote["localizable"]!["supported_languages"]![2]!["data"]![0]!["strPlay"] = "Jouez";
        remote["coins_per_word"] = 3;
        var sorted = new JsonObject(remote.AsObject().OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, p.Value?.DeepClone())));
        var run = RunAsync("diff", Url, files.Write(local));

        await (await server.NextAsync()).RespondAsync(200, sorted.ToJsonString());

        Assert.Equal(0, await run);
        var lines = Printed.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(
            [
                "localizable: language \"fr\": 1 interface string(s) changed: strPlay",
                "localizable_levels/de pack 8 \"Wortmeister\": added (15 levels)",
                "localizable_levels/en pack 2 \"Nature Walk\" level 4 \"By the sea\": changed",
                "coins_per_word: changed",
                "4 change(s) a push of " + Path.Combine(files.Directory, "database.json") + " would make",
            ],
            lines);
    }

    [Fact]
    public async Task Diff_of_the_same_content_reports_no_change()
    {
        var file = files.Write(ContentFiles.LoadShipped());
        var run = RunAsync("diff", Url, file);

        await (await server.NextAsync()).RespondAsync(200, File.ReadAllText(file));

        Assert.Equal(0, await run);
        Assert.StartsWith("no changes", Printed, StringComparison.Ordinal);
    }
}
