using System.Text.Json.Nodes;
using Glyphfall.Services;

namespace Glyphfall.ContentTool.Tests.Validation;

public sealed class RenumberingTests : IDisposable
{
    private const string Pets = """["Pets", "C;A;T", "D;O;G"]""";
    private const string Farm = """["Farm", "C;O;W", "P;I;G"]""";
    private const string Sky = """["Sky", "S;U;N", "S;T;A;R"]""";
    private const string Cat = """["What is this?", "word_images/cat.png", "CAT", "CTAOXK", "5", "true"]""";

    private readonly ContentFiles files = new();

    public void Dispose() => files.Dispose();

    private static object? Tree(params string[] packs) =>
        DbValues.Parse($$$"""{"localizable_levels": {"en": [{{{string.Join(",", packs)}}}]}}""");

    private static string Pack(string name, params string[] levels) =>
        $$"""{"packDisplayName": "{{name}}", "levelsData": [{{string.Join(",", levels)}}]}""";

    /// <summary>(change, the earlier packs, the new packs, the moves the warning names, or "" for none).</summary>
    public static TheoryData<string, string[], string[], string> Changes => new()
    {
        { "a pack added after the last", [Pack("A", Pets, Farm)], [Pack("A", Pets, Farm), Pack("B", Sky)], "" },
        { "a pack renamed", [Pack("A", Pets, Farm)], [Pack("Animals", Pets, Farm)], "" },
        { "a level's words edited in place", [Pack("A", Pets, Farm)], [Pack("A", Pets, Sky)], "" },
        { "the words of a level in another order", [Pack("A", Pets)], [Pack("A", """["Pets", "D;O;G", "C;A;T"]""")], "" },
        { "a pack inserted before", [Pack("A", Pets, Farm)], [Pack("New", Sky), Pack("A", Pets, Farm)], "2 existing level(s) renumbered (level 1 is now 2, level 2 is now 3)" },
        { "a level removed from the middle", [Pack("A", Pets, Cat, Farm)], [Pack("A", Pets, Farm)], "1 existing level(s) renumbered (level 3 is now 2)" },
        { "two packs swapped", [Pack("A", Pets), Pack("B", Cat)], [Pack("B", Cat), Pack("A", Pets)], "2 existing level(s) renumbered (level 1 is now 2, level 2 is now 1)" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_levels_whose_definition_moved_to_another_number_are_named(string change, string[] before, string[] after, string expected)
    {
        var warnings = Renumbering.Warnings(Tree(before), Tree(after));

        if (expected.Length == 0)
        {
            Assert.True(warnings.Count == 0, $"{change}: {string.Join("; ", warnings)}");
        }
        else
        {
            var warning = Assert.Single(warnings);
            Assert.StartsWith("warning: localizable_levels/en: " + expected, warning, StringComparison.Ordinal);
        }
    }

    /// <summary>The shipped content with a German pack of one level put first: every German level moves on by one.</summary>
    private static JsonNode GermanPackInserted()
    {
        var tree = ContentFiles.LoadShipped();
        tree["localizable_levels"]!["de"]!.AsArray().Insert(0, JsonNode.Parse("""{"packDisplayName": "Vorweg", "levelsData": [["Himmel", "M;O;N;D", "S;T;E;R;N"]]}"""));
        return tree;
    }

    [Fact]
    public void Validate_against_the_previous_file_warns_of_a_pack_inserted_before_played_ones()
    {
        var file = files.Write(GermanPackInserted());
        var output = new StringWriter();

        var code = Commands.Run(["validate", file, "--previous", ContentFiles.ShippedDatabase, "--seeds", "1", "--storage", ContentFiles.ShippedStorage], output, output);

        var text = output.ToString();
        Assert.True(code == 0, text);
        Assert.Contains("warning: localizable_levels/de: 120 existing level(s) renumbered (level 1 is now 2, level 2 is now 3,", text, StringComparison.Ordinal);
        Assert.DoesNotContain("localizable_levels/en:", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_dry_run_push_warns_of_levels_renumbered_against_the_remote()
    {
        await using var database = new FakeDatabase(ContentFiles.LoadShipped());
        ContentFiles.CopyDirectory(ContentFiles.ShippedStorage, Path.Combine(files.Directory, "storage"));
        var file = files.Write(GermanPackInserted());
        var output = new StringWriter();

        var code = await Task.Run(() => Commands.Run(["push", database.Url, file, "--dry-run"], output, output, _ => null, handler: null));

        var text = output.ToString();
        Assert.True(code == 0, text);
        Assert.Contains("warning: localizable_levels/de: 120 existing level(s) renumbered", text, StringComparison.Ordinal);
        Assert.Empty(database.Writes);
    }
}
