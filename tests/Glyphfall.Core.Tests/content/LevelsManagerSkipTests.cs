using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Tests.Startup;
using static Glyphfall.Tests.Content.LevelsManagerTests;

namespace Glyphfall.Tests.Content;

/// <summary>Packs and levels the catalogue cannot build, or whose text the save file could not carry.</summary>
public sealed class LevelsManagerSkipTests
{
    public static TheoryData<string, string> BadPacks => new()
    {
        { "\"just text\"", "Skipping pack 2: it is not an object" },
        { $$"""{"levelsData": [{{Pets}}]}""", "Skipping pack 2: it has no \"packDisplayName\" text" },
        { $$"""{"packDisplayName": 7, "levelsData": [{{Pets}}]}""", "Skipping pack 2: it has no \"packDisplayName\" text" },
        { """{"packDisplayName": "Bad"}""", "Skipping pack \"Bad\": its \"levelsData\" is missing or not an array" },
        { """{"packDisplayName": "Bad", "levelsData": "C;A;T"}""", "Skipping pack \"Bad\": its \"levelsData\" is missing or not an array" },
        { $$"""{"packDisplayName": "Bad", "tutor_on_levels": "0,x", "levelsData": [{{Pets}}]}""", "Skipping pack \"Bad\": its \"tutor_on_levels\" piece \"x\" is not a whole number" },
        { $$"""{"packDisplayName": "Bad", "tutor_on_levels": "0,,1", "levelsData": [{{Pets}}]}""", "Skipping pack \"Bad\": its \"tutor_on_levels\" piece \"\" is not a whole number" },
        { $$"""{"packDisplayName": "Bad", "tutor_on_levels": true, "levelsData": [{{Pets}}]}""", "Skipping pack \"Bad\": its \"tutor_on_levels\" is not a text" },
        { $$"""{"packDisplayName": "Bad", "amount_of_completed_levels_to_open": "many", "levelsData": [{{Pets}}]}""", "Skipping pack \"Bad\": its \"amount_of_completed_levels_to_open\" is not a whole number" },
        { $$"""{"packDisplayName": "Bad", "amount_of_completed_levels_to_open": 2.5, "levelsData": [{{Pets}}]}""", "is not a whole number" },
        { $$"""{"packDisplayName": "Bad", "amount_of_completed_levels_to_open": 99999999999, "levelsData": [{{Pets}}]}""", "is not a whole number" },
        { $$"""{"packDisplayName": "Bad", "pack_emoji": 5, "levelsData": [{{Pets}}]}""", "Skipping pack \"Bad\": its \"pack_emoji\" is not a text" },
        { $$"""{"packDisplayName": "Bad", "levelsWords": {}, "levelsData": [{{Pets}}]}""", "Skipping pack \"Bad\": its \"levelsWords\" is not an array" },
        { $$"""{"packDisplayName": "Bad", "levelsWords": [{"levelIndex": 0, "emojiToTrigger": "C;A;T"}], "levelsData": [{{Pets}}]}""", "Skipping pack \"Bad\": its word trigger 1 needs" },
        { $$"""{"packDisplayName": "Bad", "levelsWords": [{"levelIndex": "0", "emojiToTrigger": "C;A;T", "value": "x"}], "levelsData": [{{Pets}}]}""", "its word trigger 1 needs" },
        { $$"""{"packDisplayName": "Say \"hi\"", "levelsData": [{{Pets}}]}""", "which the save file cannot carry" },
        { $$"""{"packDisplayName": "Bad", "pack_emoji": "\\", "levelsData": [{{Pets}}]}""", "which the save file cannot carry" },
        { $$"""{"packDisplayName": "Bad", "levelsWords": [{"levelIndex": 0, "emojiToTrigger": "C;A;T", "value": "a \"cat\""}], "levelsData": [{{Pets}}]}""", "which the save file cannot carry" },
    };

    public static TheoryData<string, string> BadLevels => new()
    {
        { "\"C;A;T\"", "it is not an array of text lines" },
        { """["Pets", 5]""", "line 2 is not a text" },
        { "[]", "it has no lines" },
        { """["Say \"hi\"", "H;I"]""", "line 1 holds a double quote or a backslash" },
        { """["Pets", "C;\\;T"]""", "line 2 holds a double quote or a backslash" },
        { """["Pets", "C;A;T", "CAT,DOG"]""", "word line 3 holds a comma" },
        { """["Pets", "C;A;T", "🐱;(;T"]""", "word line 3 holds \"(\"" },
        { """["Pets", "C;-;T"]""", "word line 2 has the character \"-\"" },
        { """["Pets", "C;;T"]""", "word line 2 has an empty character" },
        { """["Pets", "C;A;T;"]""", "word line 2 has an empty character" },
        { """["Only a hint"]""", "it has no words" },
        { """["Pets", "  "]""", "it has no words" },
        { """["What?", "word_images/cat.png", "CAT", "true"]""", "a question level needs six lines" },
        { """["What?", "word_images/cat.png", "CAT", "CATX", "lots", "true"]""", "its coin reward (line 5) \"lots\" is not a whole number" },
        { """["What?", "word_images/tree.png", "TREE", "TREX", "5", "true"]""", "its letters (line 4) \"TREX\" hold \"E\" fewer times than the answer \"TREE\" needs" },
        { """["What?", "word_images/cake.png", "CAKE", "CAKLM", "5", "TRUE"]""", "hold \"E\" fewer times" },
        { """["What?", "word_images/cat.png", "   ", "CAT", "5", "true"]""", "its answer (line 3) is empty" },

        // The board keeps one tile per UTF-16 code unit and saves each as "letter;shown".
        { """["What?", "word_images/cat.png", "CAT", "C;AT", "5", "true"]""", "its letters (line 4) \"C;AT\" hold \";\"" },
        { """["What?", "word_images/cat.png", "CAT", "CAT🐱", "5", "true"]""", "its letters (line 4) hold \"🐱\", a letter of more than one UTF-16 code unit" },
        { "[\"What?\", \"word_images/cat.png\", \"CAFE\", \"CAFE\u0301\", \"5\", \"true\"]", "a letter of more than one UTF-16 code unit" },
        { "[\"What?\", \"word_images/cat.png\", \"CAFE\u0301\", \"CAFE\u0301\", \"5\", \"true\"]", "its letters (line 4) hold" },
    };

    [Theory]
    [MemberData(nameof(BadPacks))]
    public void A_pack_that_cannot_be_built_is_skipped_with_one_error_and_the_rest_are_numbered_without_gaps(string badPack, string error)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);

        var levels = Start(runtime, Catalogue(Pack("First", Pets, Birds), badPack, Pack("Last", Farm, Pets)));

        Assert.Equal(["First", "Last"], levels.PackInfos.Select(p => p.displayName));
        Assert.Equal([(1, 2), (3, 4)], levels.PackInfos.Select(p => (p.FromLevelNumber, p.ToLevelNumber)));
        var logged = Assert.Single(runtime.Errors());
        Assert.StartsWith("[LevelsManager] Skipping pack ", logged, StringComparison.Ordinal);
        Assert.Contains(error, logged, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_level_that_cannot_be_built_or_saved_is_skipped_with_one_error_naming_its_pack(string badLevel, string reason)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);

        var levels = Start(runtime, Catalogue(Pack("Nature Walk", Pets, badLevel, CatQuestion), Pack("Next", Farm)));

        Assert.Equal([(1, 2), (3, 3)], levels.PackInfos.Select(p => (p.FromLevelNumber, p.ToLevelNumber)));
        var walk = levels.PackInfos[0];
        Assert.Equal([1, 2], walk.LevelDatas.Select(l => l.LevelNumber));
        Assert.Equal(2, walk.levelFiles.Count);
        Assert.Equal("What is this?", walk.levelFiles[1][0]);
        var logged = Assert.Single(runtime.Errors());
        Assert.StartsWith("[LevelsManager] Skipping level 2 of pack \"Nature Walk\": ", logged, StringComparison.Ordinal);
        Assert.Contains(reason, logged, StringComparison.Ordinal);
    }

    [Fact]
    public void Levels_no_board_can_hold_are_skipped_each_with_one_error_and_those_at_the_limit_kept()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        static string Level(string hint, int words, int length, string separator = "") =>
            $"[\"{hint}\", {string.Join(", ", Enumerable.Repeat($"\"{string.Join(separator, Enumerable.Repeat("A", length))}\"", words))}]";

        var levels = Start(runtime, Catalogue(Pack(
            "Edge",
            Level("Side", 1, 64),
            Level("Past", 1, 65),
            Level("Long", 1, 10_000, ";"),
            Level("Full", 64, 64),
            Level("Over", 65, 64))));

        Assert.Equal(["Side", "Full"], levels.PackInfos[0].LevelDatas.Select(l => l.Hint));
        Assert.Equal(
            [
                "[LevelsManager] Skipping level 2 of pack \"Edge\": word line 2 has 65 characters, more than the 64 a board's row or column holds",
                "[LevelsManager] Skipping level 3 of pack \"Edge\": word line 2 has 10000 characters, more than the 64 a board's row or column holds",
                "[LevelsManager] Skipping level 5 of pack \"Edge\": its words have 4160 characters, more than the 4096 cells of the largest board",
            ],
            runtime.Errors());
    }

    [Fact]
    public void A_negative_coin_reward_counts_as_0_with_one_warning_and_the_level_stays()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);

        var levels = Start(runtime, Catalogue(Pack("Nature Walk", Pets, """["What?", "word_images/cat.png", "CAT", "CATX", "-5", "true"]""")));

        var question = Assert.IsType<LevelQuestionData>(levels.PackInfos[0].LevelDatas[1]);
        Assert.Equal(0, question.CoinsToWin);
        Assert.Empty(runtime.Errors());
        var warning = Assert.Single(runtime.Warnings(), w => w.Contains("coin reward", StringComparison.Ordinal));
        Assert.Contains("Level 2 of pack \"Nature Walk\"", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Tutorial_and_trigger_indexes_follow_their_levels_past_a_skipped_one()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);

        var levels = Start(runtime, $$"""
            [{"packDisplayName": "P", "tutor_on_levels": "0, 1, 2, 9",
              "levelsData": [{{Pets}}, ["Broken", "A;-;B"], {{Birds}}],
              "levelsWords": [{"levelIndex": 2, "emojiToTrigger": "O;W;L", "value": "Hoo!"},
                              {"levelIndex": 1, "emojiToTrigger": "A;B", "value": "gone"}]}]
            """);

        var pack = Assert.Single(levels.PackInfos);
        Assert.Equal([0, 1, 9], pack.TutorOnLevels);
        var trigger = Assert.Single(pack.levelWords);
        Assert.Equal((1L, "Hoo!"), (trigger.LevelIndex, trigger.Value));
        Assert.Equal("Birds", pack.LevelDatas[1].Hint);
    }

    [Fact]
    public void A_skipped_pack_starts_no_picture_downloads()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        Start(runtime, Catalogue());
        var flagsOnly = runtime.Files().DownloadCount;

        runtime.Database().Set(LevelsManager.PathPrefix + "en", TestContent.Value($$"""[{"packDisplayName": "Bad", "pack_emoji": 1, "levelsData": [{{CatQuestion}}]}]"""));
        runtime.Tick(0.1);

        Assert.Equal(flagsOnly, runtime.Files().DownloadCount);
    }
}
