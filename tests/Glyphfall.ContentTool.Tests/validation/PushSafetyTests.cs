using System.Text.Json.Nodes;

namespace Glyphfall.ContentTool.Tests.Validation;

/// <summary>push against a database that others write too: conditional writes, backups, one language at a time, dry runs.</summary>
public sealed class PushSafetyTests : IAsyncDisposable
{
    private readonly ContentFiles files = new();
    private readonly FakeDatabase database = new(ContentFiles.LoadShipped());
    private readonly ManualClock clock = new(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
    private readonly StringWriter output = new();

    public PushSafetyTests() =>
        // Beside its pictures, as the validator that runs first looks for them there.
        ContentFiles.CopyDirectory(ContentFiles.ShippedStorage, Path.Combine(files.Directory, "storage"));

    public async ValueTask DisposeAsync()
    {
        await database.DisposeAsync();
        files.Dispose();
    }

    private string Printed => output.ToString();

    private string Backups => Path.Combine(files.Directory, "backups");

    private Task<int> RunAsync(params string[] args) =>
        Task.Run(() => Commands.Run(args, output, output, _ => null, handler: null, clock));

    [Theory]
    [InlineData("after the pull", null)]
    [InlineData("while pushing", null)]
    [InlineData("while pushing", "de")]
    public async Task A_push_is_refused_when_the_database_changed_and_writes_nothing(string when, string? language)
    {
        var file = Path.Combine(files.Directory, "database.json");
        Assert.Equal(0, await RunAsync("pull", database.Url, file));
        var edited = JsonNode.Parse(File.ReadAllText(file))!;
        edited["localizable_levels"]!["de"]![1]!["packDisplayName"] = "Mein Pfad";
        edited["coins_per_word"] = 2;
        TuningNode.Write(edited.AsObject());
        File.WriteAllText(file, edited.ToJsonString());
        // Another operator renames the same pack: before this push reads the tree, or between its read and its write.
        void OtherWrite() => database.Set("localizable_levels/de/1/packDisplayName", "Waldweg");
        if (when == "after the pull")
        {
            OtherWrite();
        }
        else
        {
            database.Before = r =>
            {
                if (r.Method == "PUT")
                {
                    database.Before = null;
                    OtherWrite();
                }
            };
        }

        var expected = database.Tree!.DeepClone();
        if (when != "after the pull")
        {
            expected["localizable_levels"]!["de"]![1]!["packDisplayName"] = "Waldweg";
        }

        string[] args = language is null ? ["push", database.Url, file] : ["push", database.Url, file, "--language", language];
        Assert.Equal(1, await RunAsync(args));

        Assert.True(JsonNode.DeepEquals(expected, database.Tree), "the database holds what the refused push sent");
        Assert.Contains("refusing to push", Printed, StringComparison.Ordinal);
        Assert.Contains("changed since", Printed, StringComparison.Ordinal);
        if (when == "after the pull")
        {
            Assert.Empty(database.Writes);
            Assert.Contains("pull again", Printed, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains("412", Printed, StringComparison.Ordinal);
            Assert.Contains("nothing was written", Printed, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Every_push_first_saves_the_tree_it_replaces_in_a_backup_of_its_own()
    {
        var original = database.Tree!;
        var tree = ContentFiles.LoadShipped();
        var file = files.Write(tree);
        var backupsAtWrite = new List<string[]>();
        database.Before = r =>
        {
            if (r.Method == "PUT")
            {
                backupsAtWrite.Add(Directory.Exists(Backups) ? Directory.GetFiles(Backups) : []);
            }
        };

        tree["coins_per_word"] = 2;
        TuningNode.Write(tree.AsObject());
        files.Write(tree);
        Assert.Equal(0, await RunAsync("push", database.Url, file));
        var afterFirst = database.Tree!;
        tree["coins_per_word"] = 3;
        TuningNode.Write(tree.AsObject());
        files.Write(tree);
        Assert.Equal(0, await RunAsync("push", database.Url, file));

        // Both pushes ran in the same second of the clock; neither backup overwrote the other.
        var backups = Directory.GetFiles(Backups).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, backups.Length);
        Assert.Equal([1, 2], backupsAtWrite.Select(b => b.Length));
        Assert.All(backups, b => Assert.StartsWith("127.0.0.1_", Path.GetFileName(b), StringComparison.Ordinal));
        Assert.Equal(["20270104T120000Z-2.json", "20270104T120000Z.json"], backups.Select(b => Path.GetFileName(b).Split('-', 2)[1]));
        Assert.True(JsonNode.DeepEquals(original, JsonNode.Parse(File.ReadAllText(backups[1]))), "the first backup is not the tree before the first push");
        Assert.True(JsonNode.DeepEquals(afterFirst, JsonNode.Parse(File.ReadAllText(backups[0]))), "the second backup is not the tree before the second push");
        Assert.Equal(3, (int)database.Tree!["coins_per_word"]!);
        Assert.Contains(backups[1], Printed, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_language_push_writes_only_that_languages_catalogue_and_strings(bool newOnTheRemote)
    {
        if (newOnTheRemote)
        {
            var remote = database.Tree!;
            remote["localizable"]!["supported_languages"]!.AsArray().RemoveAt(1);
            remote["localizable_levels"]!.AsObject().Remove("de");
            database.Set("", remote);
        }

        var before = database.Tree!;
        var local = ContentFiles.LoadShipped();
        local["localizable_levels"]!["de"]![0]!["packDisplayName"] = "Los geht's";
        local["localizable"]!["supported_languages"]![1]!["data"]![0]!["strPlay"] = "Los";
        // Changes to other languages and values that this push must leave where they are.
        local["localizable_levels"]!["en"]![0]!["packDisplayName"] = "Not this";
        local["localizable"]!["supported_languages"]![2]!["data"]![0]!["strPlay"] = "Pas ça";
        local["coins_per_word"] = 9;
        TuningNode.Write(local.AsObject());
        var file = files.Write(local);

        Assert.Equal(0, await RunAsync("push", database.Url, file, "--language", "de"));

        var index = newOnTheRemote ? "2" : "1";
        Assert.Equal(["localizable_levels/de", "localizable/supported_languages/" + index], database.Writes.Select(w => w.Path));
        var expected = before.DeepClone();
        if (newOnTheRemote)
        {
            expected["localizable"]!["supported_languages"]!.AsArray().Add(local["localizable"]!["supported_languages"]![1]!.DeepClone());
        }
        else
        {
            expected["localizable"]!["supported_languages"]![1] = local["localizable"]!["supported_languages"]![1]!.DeepClone();
        }

        expected["localizable_levels"]!["de"] = local["localizable_levels"]!["de"]!.DeepClone();
        Assert.True(JsonNode.DeepEquals(expected, database.Tree), "the push changed more than the German catalogue and strings");
        Assert.DoesNotContain("coins_per_word", Printed, StringComparison.Ordinal);
        Assert.DoesNotContain("localizable_levels/en", Printed, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_dry_run_prints_the_diff_and_writes_nothing()
    {
        var tree = ContentFiles.LoadShipped();
        tree["coins_per_word"] = 4;
        TuningNode.Write(tree.AsObject());
        var file = files.Write(tree);
        var before = database.Tree;

        Assert.Equal(0, await RunAsync("push", database.Url, file, "--dry-run"));

        Assert.Empty(database.Writes);
        Assert.True(JsonNode.DeepEquals(before, database.Tree));
        Assert.False(Directory.Exists(Backups), "a dry run wrote a backup");
        Assert.False(File.Exists(file + ".etag"), "a dry run wrote an ETag file");
        Assert.Contains("coins_per_word: changed", Printed, StringComparison.Ordinal);
        Assert.Contains("tuning: changed", Printed, StringComparison.Ordinal);
        Assert.Contains("2 change(s)", Printed, StringComparison.Ordinal);
        Assert.Contains("nothing written (dry run)", Printed, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_push_keeps_the_etag_current_so_the_next_push_from_the_file_is_not_refused()
    {
        var file = Path.Combine(files.Directory, "database.json");
        Assert.Equal(0, await RunAsync("pull", database.Url, file));
        foreach (var language in (string[])["de", "fr"])
        {
            var tree = JsonNode.Parse(File.ReadAllText(file))!;
            tree["localizable_levels"]![language]![0]!["packDisplayName"] = "Neu " + language;
            File.WriteAllText(file, tree.ToJsonString());
            Assert.Equal(0, await RunAsync("push", database.Url, file, "--language", language));
        }

        Assert.Equal("Neu fr", (string?)database.Tree!["localizable_levels"]!["fr"]![0]!["packDisplayName"]);
        Assert.Equal(FakeDatabase.ETagOf(database.Tree), File.ReadAllText(file + ".etag").Trim());
    }
}
