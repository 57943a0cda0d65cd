using System.Text;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Question;
using Glyphfall.State;
using Quillmoth;

namespace Glyphfall.Tests.State;

/// <summary>Export and import of the progress: the merge's rules, round trips, and damaged input.</summary>
public sealed class ProgressTransferTests
{
    // ---- merge -----------------------------------------------------------------------------------

    public static TheoryData<string, string, string, string> Merges => new()
    {
        // case, local game block, other game block, what the merged block must hold (checked below)
        { "completed levels: the union per language", Game(en: Lang(completed: "1,2")), Game(en: Lang(completed: "2,5"), de: Lang(completed: "1")), "en.completed=1,2,5;de.completed=1" },
        { "coins: the larger, never the sum", Game(coins: 140), Game(coins: 90), "coins=140" },
        { "coins: the larger from the other side", Game(coins: 10), Game(coins: 90), "coins=90" },
        { "hints: the larger per kind", Game(en: Lang(hints: "letter=2,tile=5")), Game(en: Lang(hints: "letter=4,shuffle=1")), "en.hints=letter=4,tile=5,shuffle=1" },
        { "level progress: the side that found more", Game(en: Lang(level3: "CAT")), Game(en: Lang(level3: "CAT,DOG")), "en.level3=CAT,DOG" },
        { "level progress: the local side when it found more", Game(en: Lang(level3: "CAT,DOG")), Game(en: Lang(level3: "")), "en.level3=CAT,DOG" },
        { "the welcome reward: paid once when either side paid it", Game(welcomePaid: false), Game(welcomePaid: true), "welcome_paid=true" },
        { "extra letters: the larger", Game(extra: 3), Game(extra: 7), "extra=7" },
        { "a language only the other side has is taken, in the text form", Game(en: Lang(completed: "1")), Game(de: Lang(completed: "4"), textForm: true), "en.completed=1;de.completed=4" },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Merging_two_progresses_follows_the_rules(string rule, string local, string other, string expected)
    {
        var merged = ProgressMerge.Merge(Snapshot(local), Snapshot(other));

        // Through the file and back, as an import applies it.
        var game = ProgressSnapshot.Read(merged.ToJson()).Save[GameManager.SaveBlockId];
        foreach (var fact in expected.Split(';'))
        {
            var (what, value) = (fact[..fact.IndexOf('=', StringComparison.Ordinal)], fact[(fact.IndexOf('=', StringComparison.Ordinal) + 1)..]);
            Assert.True(value == Describe(game, what), $"{rule}: {what} is {Describe(game, what)}, expected {value}");
        }
    }

    [Fact]
    public void Merging_twice_duplicates_nothing_and_store_flags_and_counters_join()
    {
        var local = Snapshot(Game(coins: 100, en: Lang(completed: "1", hints: "letter=3")), ("tutorial_handler", 1), ("totalGold", 100));
        var other = Snapshot(Game(coins: 60, en: Lang(completed: "2", hints: "letter=1")), (AnswerRewards.Key("CAT"), 1), ("totalGold", 250), ("user_language", 1));

        var once = ProgressMerge.Merge(local, other);
        var twice = ProgressMerge.Merge(once, other);

        Assert.Equal(once.SaveText, twice.SaveText);
        Assert.Equal(once.Store, twice.Store);
        Assert.Equal(100, twice.Save[GameManager.SaveBlockId]["num_coins"].AsInt);
        Assert.Equal(new Dictionary<string, int> { [AnswerRewards.Key("CAT")] = 1, ["totalGold"] = 250, ["tutorial_handler"] = 1 }, twice.Store.ToDictionary(e => e.Key, e => e.Value.Int));
    }

    [Fact]
    public void A_block_nobody_merges_keeps_the_local_copy_and_an_owner_merges_its_own()
    {
        var local = Snapshot(Game() + ",\"stats\":{\"days\":3},\"streaks\":{\"best\":2}");
        var other = Snapshot(Game() + ",\"stats\":{\"days\":9},\"streaks\":{\"best\":8},\"endless\":{\"n\":4}");

        var merged = ProgressMerge.Merge(local, other, [new LongerStreak()]);

        Assert.Equal(3, merged.Save["stats"]["days"].AsInt);
        Assert.Equal(8, merged.Save["streaks"]["best"].AsInt);
        Assert.Equal(4, merged.Save["endless"]["n"].AsInt);
        Assert.Contains("Best streak: 8", merged.Summarise([new LongerStreak()]).Describe(), StringComparison.Ordinal);
    }

    // ---- round trips -----------------------------------------------------------------------------

    public static TheoryData<string> Shapes => ["fresh", "map form", "text form", "two languages", "unknown block"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Export_then_import_on_a_fresh_data_folder_gives_the_same_progress(string shape)
    {
        using var from = new TempDirectory();
        using var to = new TempDirectory();
        MakeProgress(from.Path, shape);

        string code;
        using (var run = GameWorld.Start(from.Path, "en", Packs.Standard()))
        {
            run.Runtime.Store.SetInt(GrowthKeys.Tutorial, 1);
            run.Runtime.Store.SetInt(AnswerRewards.Key("BEE"), 1);
            run.Runtime.Store.SetInt("totalGold", 77);
            run.Runtime.Store.SetFloat("text_scale", 1.5f);
            code = new ProgressTransfer(run.Runtime, run.SaveManager).Current().ToCode();
        }

        using (var run = GameWorld.Start(to.Path, "en", Packs.Standard()))
        {
            run.Runtime.Tick(0.016);
            new ProgressTransfer(run.Runtime, run.SaveManager).Import(ProgressSnapshot.FromCode(code), merge: false);
        }

        foreach (var lang in (string[])["en", "de"])
        {
            Assert.Equal(Fingerprint(from.Path, lang), Fingerprint(to.Path, lang));
        }

        var store = new KeyValueStore(Path.Combine(to.Path, KeyValueStore.FileName), new Log(), null, Glyphfall.Platform.LocalDataFiles.Instance);
        Assert.Equal(1, store.GetInt(GrowthKeys.Tutorial));
        Assert.Equal(1, store.GetInt(AnswerRewards.Key("BEE")));
        Assert.Equal(77, store.GetInt("totalGold"));
        Assert.False(store.HasKey("text_scale"));
    }

    [Fact]
    public void An_import_keeps_the_progress_before_it_and_undo_puts_it_back()
    {
        using var from = new TempDirectory();
        using var to = new TempDirectory();
        MakeProgress(from.Path, "two languages");
        MakeProgress(to.Path, "map form");
        var before = Fingerprint(to.Path, "en");

        string kept;
        using (var run = GameWorld.Start(from.Path, "en", Packs.Standard()))
        {
            var exported = new ProgressTransfer(run.Runtime, run.SaveManager).Export(Path.Combine(from.Path, "out.json"));
            File.Copy(exported, Path.Combine(to.Path, "in.json"));
        }

        using (var run = GameWorld.Start(to.Path, "en", Packs.Standard()))
        {
            var transfer = new ProgressTransfer(run.Runtime, run.SaveManager);
            kept = transfer.Import(transfer.ReadFile(Path.Combine(to.Path, "in.json")), merge: true);
            Assert.Equal(kept, transfer.KeptFile);
        }

        Assert.NotEqual(before, Fingerprint(to.Path, "en"));
        using (var run = GameWorld.Start(to.Path, "en", Packs.Standard()))
        {
            new ProgressTransfer(run.Runtime, run.SaveManager).Undo();
        }

        Assert.Equal(before, Fingerprint(to.Path, "en"));
        Assert.False(File.Exists(kept));
    }

    // ---- damage ----------------------------------------------------------------------------------

    [Fact]
    public void Every_cut_and_every_changed_character_of_a_code_is_refused()
    {
        var code = Snapshot(Game(coins: 140, en: Lang(completed: "1,2", level3: "CAT"))).ToCode();
        Assert.StartsWith(ProgressSnapshot.CodePrefix, code, StringComparison.Ordinal);

        for (var cut = 0; cut < code.Length; cut++)
        {
            var e = Assert.Throws<ProgressImportException>(() => ProgressSnapshot.FromCode(code[..cut]));
            Assert.True(e.Message is ProgressSnapshot.Damaged or ProgressSnapshot.NotAnExport, $"cut at {cut}: {e.Message}");
        }

        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        for (var at = ProgressSnapshot.CodePrefix.Length; at < code.Length; at++)
        {
            // Each position changed to two other characters, one of them its neighbour in the alphabet.
            var index = alphabet.IndexOf(code[at], StringComparison.Ordinal);
            foreach (var step in (int[])[1, 32])
            {
                var changed = code[..at] + alphabet[(index + step) % alphabet.Length] + code[(at + 1)..];
                Assert.Throws<ProgressImportException>(() => ProgressSnapshot.FromCode(changed));
            }
        }

        Assert.Equal(140, ProgressSnapshot.FromCode(" " + code[..20] + "\n" + code[20..] + " ").Save[GameManager.SaveBlockId]["num_coins"].AsInt);
    }

    private const string GoodSave = "{\"game_manager\":{\"num_coins\":5}}";

    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        { "cut short", Envelope(GoodSave)[..60], ProgressSnapshot.Damaged },
        { "from a newer version", Envelope(GoodSave, version: 2), ProgressSnapshot.Newer },
        { "its save cut short", Envelope("{\"game_manager\":{\"num_coins\":5"), ProgressSnapshot.Damaged },
        { "its save of the wrong shape", Envelope("{\"game_manager\":[]}"), ProgressSnapshot.Damaged },
        { "a store entry of no kind", Envelope(GoodSave, store: "{\"tutorial_handler\":{\"int\":\"x\"}}"), ProgressSnapshot.Damaged },
        { "a value changed after the checksum", Envelope(GoodSave).Replace(":5}", ":9}", StringComparison.Ordinal), ProgressSnapshot.Damaged },
        { "no checksum", Envelope(GoodSave, checksum: false), ProgressSnapshot.Damaged },
        { "a key that is no text", Envelope(GoodSave, store: "{\"answer_reward:\\ud800\":{\"int\":1}}"), ProgressSnapshot.Damaged },
        { "a save that is no text", "{\"format\":\"glyphfall-progress\",\"version\":1,\"save\":\"\\ud800\",\"store\":{}}", ProgressSnapshot.Damaged },
        { "another format", "{\"format\":\"something-else\",\"version\":1}", ProgressSnapshot.NotAnExport },
        { "not JSON", "hello", ProgressSnapshot.NotAnExport },
        { "a code from a newer version", "GF2-AAAA", ProgressSnapshot.Newer },
    };

    [Fact]
    public void Every_changed_character_of_an_export_file_is_refused_or_reads_as_the_same_progress()
    {
        var original = Snapshot(Game(coins: 140, en: Lang(completed: "1,2", level3: "CAT")), ("tutorial_handler", 1));
        var file = original.ToJson("2026-01-01T00:00:00Z");
        Assert.Equal(original.SaveText, ProgressSnapshot.Read(file).SaveText);
        for (var at = 0; at < file.Length; at++)
        {
            foreach (var replacement in (char[])['7', 'x', '"'])
            {
                if (file[at] == replacement)
                {
                    continue;
                }

                var changed = file[..at] + replacement + file[(at + 1)..];
                ProgressSnapshot read;
                try
                {
                    read = ProgressSnapshot.Read(changed);
                }
                catch (ProgressImportException)
                {
                    continue;
                }

                Assert.True(read.SaveText == original.SaveText && read.Store.SequenceEqual(original.Store), $"a change at {at} to '{replacement}' was read as other progress");
            }
        }
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_newer_file_is_refused_with_its_message_and_changes_nothing(string damage, string text, string message)
    {
        using var dir = new TempDirectory();
        MakeProgress(dir.Path, "text form");
        var save = File.ReadAllBytes(Path.Combine(dir.Path, "save.json"));
        File.WriteAllText(Path.Combine(dir.Path, "in.json"), text);

        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            var transfer = new ProgressTransfer(run.Runtime, run.SaveManager);
            var e = Assert.Throws<ProgressImportException>(() => transfer.Import(transfer.ReadFile(Path.Combine(dir.Path, "in.json")), merge: true));
            Assert.True(message == e.Message, $"{damage}: {e.Message}");
            Assert.Null(transfer.KeptFile);
        }

        Assert.Equal(save, File.ReadAllBytes(Path.Combine(dir.Path, "save.json")));
    }

    [Fact]
    public void The_store_keys_that_travel_are_those_the_features_write()
    {
        Assert.Contains(Glyphfall.Grid.TutorialHandler.StoreKey, ProgressSnapshot.StoreFlags);
        Assert.Contains(GameManager.WelcomeStoreKey, ProgressSnapshot.StoreFlags);
        Assert.Contains(Glyphfall.WordBlock.GameScreen.LetterHintExplainedKey, ProgressSnapshot.StoreFlags);
        Assert.Equal(FortuneWheel.GameController.CounterKeys, ProgressSnapshot.StoreCounters);
        Assert.True(ProgressSnapshot.IsProgressKey(AnswerRewards.Key("CAT")));
        Assert.False(ProgressSnapshot.IsProgressKey(LocalizationManager.UserLanguageKey));
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private static class GrowthKeys
    {
        public const string Tutorial = "tutorial_handler";
    }

    private sealed class LongerStreak : IMergeableBlock
    {
        public string SaveId => "streaks";

        public JSONNode Merge(JSONNode local, JSONNode other) => local["best"].AsInt >= other["best"].AsInt ? local : other;

        public string? Describe(JSONNode block) => "Best streak: " + block["best"].AsInt;
    }

    private static void MakeProgress(string dir, string shape)
    {
        if (shape == "fresh")
        {
            return;
        }

        using (var run = GameWorld.Start(dir, "en", Packs.Standard()))
        {
            var game = run.Game;
            var levels = game.LevelDatas[0];
            game.LevelCompleted(levels[0]);
            var emoji = game.GetEmotionLevelSaveData((LevelEmotionData)levels[2]);
            emoji.foundLevelWords.Add(Words.Of("C;A;T"));
            emoji.letterHints[Words.Of("C;A;T")] = 1;
            var question = game.GetQuestionLevelSaveData((LevelQuestionData)levels[3]);
            question.selectedTiles.AddRange(["C", "null", "T"]);
            question.playBoard.Add(["C", "X", "A"]);
            game.AddHint("tile", 4);
            game.AddCoins(40, "gift");
        }

        if (shape == "map form")
        {
            return;
        }

        using (GameWorld.Start(dir, "en", Packs.Standard()))
        {
        }

        if (shape == "two languages")
        {
            using var run = GameWorld.Start(dir, "de", Packs.Standard());
            run.Game.LevelCompleted(run.Game.LevelDatas[0][1]);
            run.Game.AddHint("letter", 2);
        }

        if (shape == "unknown block")
        {
            var path = Path.Combine(dir, "save.json");
            var text = File.ReadAllText(path);
            File.WriteAllText(path, text[..^1] + ",\"daily_streak\":{\"best\":4,\"days\":[20260101]}}");
        }
    }

    // The progress a run on the folder reads, in one language: its block as it would save it, and the others'.
    private static string Fingerprint(string dir, string lang)
    {
        using var run = GameWorld.Start(dir, lang, Packs.Standard());
        run.Runtime.Tick(0.016);
        var text = run.SaveManager.CurrentText()!;
        var root = JSON.Parse(text);
        var game = root[GameManager.SaveBlockId];
        var result = new StringBuilder();
        result.Append(string.Join(",", run.Game.CompletedLevels)).Append('|').Append(run.Game.NumCoins).Append('|');
        result.Append(string.Join(",", run.Game.HintAmounts.OrderBy(h => h.Key, StringComparer.Ordinal).Select(h => h.Key + "=" + h.Value))).Append('|');
        foreach (var code in (string[])["en", "de"])
        {
            result.Append(code).Append(':').Append(LanguageMap.ReadBlock(game["etc_languages"], code, "\"").ToString()).Append('|');
        }

        foreach (var (key, block) in (JSONObject)root)
        {
            if (key != GameManager.SaveBlockId)
            {
                result.Append(key).Append('=').Append(block.ToString()).Append('|');
            }
        }

        return result.ToString();
    }

    private static string Envelope(string save, int version = 1, string store = "{}", bool checksum = true)
    {
        var sum = checksum ? $",\"checksum\":\"{ProgressSnapshot.Checksum(save, new Dictionary<string, StoredValue>())}\"" : string.Empty;
        return $"{{\"format\":\"glyphfall-progress\",\"version\":{version},\"save\":{System.Text.Json.JsonSerializer.Serialize(save)}{sum},\"store\":{store}}}";
    }

    private static ProgressSnapshot Snapshot(string blocks, params (string Key, int Value)[] store) =>
        ProgressSnapshot.Of((JSONObject)JSONParser.Parse("{" + blocks + "}", whole: true), store.Select(e => new KeyValuePair<string, StoredValue>(e.Key, StoredValue.OfInt(e.Value))));

    private static string Game(int coins = 0, int extra = 0, bool welcomePaid = false, string? en = null, string? de = null, bool textForm = false)
    {
        var langs = new List<string>();
        if (en is not null)
        {
            langs.Add("\"en\":" + (textForm ? Quote(en) : en));
        }

        if (de is not null)
        {
            langs.Add("\"de\":" + (textForm ? Quote(de) : de));
        }

        return $"\"game_manager\":{{\"etc_languages\":{{{string.Join(",", langs)}}},\"num_coins\":{coins},\"extra_letters\":{extra},\"welcome_paid\":{(welcomePaid ? "true" : "false")}}}";
    }

    private static string Quote(string json) => "\"" + json.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    private static string Lang(string completed = "", string hints = "", string? level3 = null)
    {
        var hintItems = hints.Length == 0 ? [] : hints.Split(',').Select(h => $"{{\"key\":\"{h.Split('=')[0]}\",\"value\":{h.Split('=')[1]}}}");
        var levels = level3 is null ? string.Empty : $"{{\"level_number\":3,\"question\":false,\"words_in_level\":[\"CAT\",\"DOG\"],\"found_words\":\"{level3}\",\"found_extra_words\":\"\"}}";
        return $"{{\"completed_levels\":[{completed}],\"hint_amounts\":[{string.Join(",", hintItems)}],\"level_save_data\":[{levels}],\"total_levels_amount\":6}}";
    }

    private static string Describe(JSONNode game, string what)
    {
        var dot = what.IndexOf('.', StringComparison.Ordinal);
        if (dot < 0)
        {
            return what switch
            {
                "coins" => game["num_coins"].AsInt.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "extra" => game["extra_letters"].AsInt.ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => game[what].AsBool ? "true" : "false",
            };
        }

        var block = LanguageMap.ReadBlock(game["etc_languages"], what[..dot], "\"");
        return what[(dot + 1)..] switch
        {
            "completed" => string.Join(",", block["completed_levels"].Children.Select(n => n.AsInt)),
            "hints" => string.Join(",", block["hint_amounts"].Children.Select(h => h["key"].Value + "=" + h["value"].AsInt)),
            _ => block["level_save_data"].Children.Single(e => e["level_number"].AsInt == 3)["found_words"].Value,
        };
    }
}
