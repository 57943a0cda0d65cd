using System.Text;
using System.Text.Json.Nodes;
using Glyphfall.ContentTool.Validation;

namespace Glyphfall.ContentTool.Tests.Validation;

public sealed class ValidateCommandTests : IDisposable
{
    private readonly ContentFiles files = new();

    public void Dispose() => files.Dispose();

    [Fact]
    public void The_shipped_content_passes_with_every_language_checked()
    {
        var (code, output) = Validate(ContentFiles.ShippedDatabase);

        Assert.True(code == 0, output);
        Assert.DoesNotContain("error:", output, StringComparison.Ordinal);
        Assert.Matches(@"^0 error\(s\), \d+ warning\(s\) in 3 language\(s\)", output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
    }

    /// <summary>(damage, what the error line must name). Each case breaks one thing in a copy of the shipped content.</summary>
    public static TheoryData<string, Action<JsonNode>, string> Damages => new()
    {
        { "a semicolon in question letters", t => Line(t, "en", 0, 3, 3).ReplaceWith("CTA;OXK"), "Skipping level 4 of pack \"First Steps\": its letters" },
        { "two letters on one tile", t => Line(t, "en", 0, 0, 1).ReplaceWith("C;AT"), "en pack 1 \"First Steps\" level 1 (#1): word \"CAT\" has the tile \"AT\"" },
        { "an emoji word without separators", t => Line(t, "de", 0, 5, 2).ReplaceWith("🌈"), "de pack 1 \"Erste Schritte\" level 6 (#6): word" },
        { "a word listed twice, once reversed", t => Line(t, "en", 0, 0, 2).ReplaceWith("T;A;C"), "en pack 1 \"First Steps\" level 1 (#1): word \"TAC\" is listed twice" },
        { "a picture the store lacks", t => Line(t, "fr", 0, 3, 1).ReplaceWith("word_images/nowhere.png"), "fr pack 1" },
        { "a picture path leaving the store", t => Line(t, "en", 0, 3, 1).ReplaceWith("word_images/../../secret.png"), "en pack 1 \"First Steps\" level 4 (#4): its picture" },
        { "an answer repeated in a language", t => RepeatAnswer(t, "en"), "repeats the answer" },
        { "the letters lack a letter of the answer", t => Line(t, "en", 0, 3, 3).ReplaceWith("XXXXXX"), "Skipping level 4 of pack \"First Steps\"" },
        { "a comma in a word", t => Line(t, "en", 0, 1, 1).ReplaceWith("C;,;W"), "Skipping level 2 of pack \"First Steps\"" },
        { "a word longer than any board", t => Line(t, "en", 0, 0, 1).ReplaceWith(string.Join(";", Enumerable.Repeat("C", 65))), "Skipping level 1 of pack \"First Steps\": word line 2 has 65 characters, more than the 64" },
        { "a pack that can never open", t => Pack(t, "en", 1)["amount_of_completed_levels_to_open"] = 100000, "en pack 2" },
        { "a threshold lower than the pack before", t => Pack(t, "de", 2)["amount_of_completed_levels_to_open"] = 1, "de pack 3" },
        { "the first pack locked", t => Pack(t, "fr", 0)["amount_of_completed_levels_to_open"] = 3, "fr pack 1" },
        { "a catalogue that is not an array", t => t["localizable_levels"]!["de"] = "packs", "de: \"localizable_levels/de\"" },
        { "roulette chances that fall", t => Sectors(t)[1]!["reward-chance"] = 10, "roulette sector 2" },
        { "roulette chances that stop short of 100", t => Sectors(t)[^1]!["reward-chance"] = 99, "the last \"reward-chance\" threshold is 99" },
        { "an interface string missing in one language", t => Strings(t, "fr").Remove("strPlay"), "fr: interface string \"strPlay\" is missing" },
        { "a placeholder another language lacks", t => Strings(t, "de")["strCompleteToOpen"] = "Gesperrt", "de: interface string \"strCompleteToOpen\"" },
        { "a flag the store lacks", t => Language(t, "de")["icon"] = "country_icons/xx.png", "de: its flag" },
        { "a fallback language nobody speaks", t => t["localizable"]!["fallback_language"] = "xx", "fallback_language" },
        { "a level of the wrong type", t => ((JsonArray)Pack(t, "en", 0)["levelsData"]!)[2] = 7, "Skipping level 3 of pack \"First Steps\"" },
        { "a tile the game's fonts cannot draw", t => Line(t, "fr", 2, 0, 1).ReplaceWith("𓀀;A;R;T;E"), "fr pack 3 \"En ville\" level 1 (#31): word \"𓀀ARTE\" tile" },
        { "an interface text the fonts cannot draw", t => Strings(t, "en")["strPlay"] = "Play 𓀀", "en: interface string \"strPlay\"" },
        { "a coin chance over 100", t => t["chance_to_get_coins"] = 250, "chance_to_get_coins" },
        { "a tuning value that differs from its old key", t => t["tuning"]!["coins_per_word"] = 9, "tuning/coins_per_word: differs from \"coins_per_word\"" },
        { "a roulette in the node edited apart from the old one", t => t["tuning"]!["roulette"]!["price-to-spin"] = 5, "tuning/roulette: differs" },
        { "a tuning node that is not an object", t => t["tuning"] = 7, "tuning: is not an object" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_copy_fails_with_a_line_naming_the_place(string damage, Action<JsonNode> breakIt, string expected)
    {
        var tree = ContentFiles.LoadShipped();
        breakIt(tree);

        var (code, output) = Validate(files.Write(tree));

        Assert.True(code == 1, $"{damage}: exit {code}\n{output}");
        var errors = output.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Exists(l => l.Contains(expected, StringComparison.Ordinal)), $"{damage}: no error line holds '{expected}'\n{output}");
    }

    [Fact]
    public void A_picture_that_does_not_decode_is_an_error()
    {
        var storage = Path.Combine(files.Directory, "storage");
        ContentFiles.CopyDirectory(ContentFiles.ShippedStorage, storage);
        File.WriteAllBytes(Path.Combine(storage, "word_images", "cat.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);

        var (code, output) = Validate(files.Write(ContentFiles.LoadShipped()), "--storage", storage);

        Assert.Equal(1, code);
        Assert.Contains("\"word_images/cat.png\" does not decode", output, StringComparison.Ordinal);
    }

    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("{\"localizable\": ") },
        { "bad UTF-8", [.. Encoding.UTF8.GetBytes("{\"localizable\": \""), 0xC3, 0x28, 0xFF, .. Encoding.UTF8.GetBytes("\"}")] },
        { "deep nesting", Encoding.UTF8.GetBytes(new string('[', 100_000) + new string(']', 100_000)) },
        { "an empty file", [] },
        { "an array at the top", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "every value of the wrong type", Encoding.UTF8.GetBytes("{\"localizable\": 5, \"localizable_levels\": [], \"roulette\": \"x\", \"coins_per_word\": 1.5}") },
        { "languages of the wrong types", Encoding.UTF8.GetBytes("{\"localizable\": {\"supported_languages\": [1, {\"name\": 3}, {\"name\": \"en\", \"data\": [1, {\"a\": 2}], \"icon\": 4}]}, \"localizable_levels\": {\"en\": [1, {\"packDisplayName\": 2}, {\"packDisplayName\": \"P\", \"levelsData\": [[1], [\"h\", 5], \"x\"]}]}}") },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_is_reported_and_never_crashes(string what, byte[] bytes)
    {
        var (code, output) = Validate(files.WriteBytes(bytes));

        Assert.True(code == 1, $"{what}: exit {code}\n{output}");
        Assert.Contains("error:", output, StringComparison.Ordinal);
        Assert.Contains("error(s)", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_an_error_and_a_bad_option_a_usage_error()
    {
        Assert.Equal(1, Validate(Path.Combine(files.Directory, "none.json")).Code);
        Assert.Equal(2, Commands.Run(["validate", "--seeds", "zero"], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void A_database_without_the_tuning_node_passes_as_older_ones_do()
    {
        var tree = ContentFiles.LoadShipped();
        tree.AsObject().Remove("tuning");

        var (code, output) = Validate(files.Write(tree));

        Assert.True(code == 0, output);
    }

    [Fact]
    public void Levels_writes_the_tuning_node_as_a_copy_of_the_old_keys_and_keeps_them()
    {
        var content = Path.Combine(files.Directory, "content");
        ContentFiles.CopyDirectory(Path.Combine(ContentFiles.Shipped, "levels"), Path.Combine(content, "levels"));
        var tree = ContentFiles.LoadShipped();
        tree.AsObject().Remove("tuning");
        tree["rate_us_level"] = 11;
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "database.json"), tree.ToJsonString());

        Assert.Equal(0, Commands.Run(["levels", content], TextWriter.Null, TextWriter.Null));

        var built = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "database.json")))!;
        var node = built["tuning"]!.AsObject();
        string[] keys = ["roulette", "coins_per_word", "chance_to_get_coins", "interstitial_round_interval", "privacy_policy_url", "rate_us_level"];
        Assert.Equal(keys, node.Select(p => p.Key));
        Assert.All(keys, key => Assert.True(JsonNode.DeepEquals(built[key], node[key]), key));
        Assert.Equal(11, (int)node["rate_us_level"]!);
        var (code, output) = Validate(Path.Combine(content, "database.json"));
        Assert.True(code == 0, output);
    }

    private static (int Code, string Output) Validate(string path, params string[] more)
    {
        var output = new StringWriter();
        var code = Commands.Run(["validate", path, "--seeds", "2", "--fonts", Path.Combine(ContentFiles.Shipped, "fonts"), .. more.Length > 0 ? more : ["--storage", ContentFiles.ShippedStorage]], output, output);
        return (code, output.ToString());
    }

    private static JsonNode Pack(JsonNode tree, string language, int pack) => tree["localizable_levels"]![language]![pack]!;

    private static JsonValue Line(JsonNode tree, string language, int pack, int level, int line) =>
        (JsonValue)Pack(tree, language, pack)["levelsData"]![level]![line]!;

    private static JsonArray Sectors(JsonNode tree) => (JsonArray)tree["roulette"]!["sector-balance"]!;

    private static JsonNode Language(JsonNode tree, string name) =>
        ((JsonArray)tree["localizable"]!["supported_languages"]!).First(l => (string?)l!["name"] == name)!;

    private static JsonObject Strings(JsonNode tree, string name) => (JsonObject)Language(tree, name)["data"]![0]!;

    private static void RepeatAnswer(JsonNode tree, string language)
    {
        // Make the second picture level of the first pack ask for the first one's answer.
        var levels = ((JsonArray)Pack(tree, language, 0)["levelsData"]!).Select(l => (JsonArray)l!).Where(l => l.Count == 6).ToList();
        levels[1][2] = (string)levels[0][2]!;
        levels[1][3] = (string)levels[0][3]!;
    }
}
