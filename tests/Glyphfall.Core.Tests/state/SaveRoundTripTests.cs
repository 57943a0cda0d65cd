using System.Globalization;
using System.Text;
using Glyphfall.Content;
using Glyphfall.State;
using Quillmoth;

namespace Glyphfall.Tests.State;

/// <summary>
/// Runs that save, and later runs that read the file back from the same data directory, in one
/// language and across two.
/// </summary>
public sealed class SaveRoundTripTests
{
    private static readonly string[] HalfDoneBoard = [". . .", "C . .", "🐟 🐟 A"];

    [Fact]
    public void Every_field_of_the_language_block_survives_the_map_form_and_then_the_text_form()
    {
        using var dir = new TempDirectory();
        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            run.Runtime.Tick(0.016);
            MakeEnglishProgress(run.Game);
        }

        // A fresh install writes the language map as an object.
        var first = ReadGameBlock(dir);
        var map = Assert.IsType<JSONObject>(first["etc_languages"]);
        Assert.Equal(["en"], map.Keys);
        var level3 = map["en"]["level_save_data"].Children.Single(e => e["level_number"].AsInt == 3);
        Assert.Equal("CAT,DOG", level3["found_words"].Value);
        Assert.Equal(JSONNodeType.Boolean, level3["question"].Tag);
        Assert.False(level3["question"].AsBool);
        Assert.Equal("-", level3["board_data"]["grid"][1][1].Value);
        Assert.Equal((byte)'{', File.ReadAllBytes(dir.File("save.json"))[0]);

        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            run.Runtime.Tick(0.016);
            AssertEnglishProgress(run);
        }

        // Once a map was read, it is written as text, which reads back as an object of texts.
        var second = ReadGameBlock(dir);
        var textMap = Assert.IsType<JSONObject>(second["etc_languages"]);
        Assert.IsType<JSONString>(textMap["en"]);
        var stray = Assert.Single(second.Keys, k => k is not ("etc_languages" or "num_coins" or "num_levels_till_next_ad" or "extra_letters" or "welcome_paid"));
        Assert.Equal(string.Empty, Assert.IsType<JSONString>(second[stray]).Value);

        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            run.Runtime.Tick(0.016);
            AssertEnglishProgress(run);
            Assert.Empty(run.Errors);
            Assert.Empty(run.Warnings);
        }
    }

    [Fact]
    public void Each_language_keeps_its_own_progress_and_the_progress_figures_follow_the_saved_map()
    {
        using var dir = new TempDirectory();
        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            run.Runtime.Tick(0.016);
            MakeEnglishProgress(run.Game);
        }

        using (GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
        }

        // First visit of German: its own levels and hints start over; coins and extra letters are shared.
        using (var run = GameWorld.Start(dir.Path, "de", Packs.Standard()))
        {
            run.Runtime.Tick(0.016);
            var game = run.Game;
            Assert.False(game.IsFirstGame);
            Assert.Equal(["main"], run.ShownScreens);
            Assert.Empty(game.CompletedLevels);
            Assert.Equal(new Dictionary<string, int> { ["letter"] = 2, ["tile"] = 1, ["shuffle"] = 3 }, game.HintAmounts);
            Assert.Equal(140, game.NumCoins);
            Assert.Equal(3, game.NumExtraWordLettersFound);
            Assert.Equal(3, game.NumLevelsTillNextAd);
            Assert.Equal(2f / 6 * 100, game.GetProgressForLanguage("en"));
            Assert.Equal(0f, game.GetProgressForLanguage("de"));

            game.LevelCompleted(game.LevelDatas[0][0]);
            game.AddHint("letter", 1);
        }

        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            run.Runtime.Tick(0.016);

            // The ads counter is shared: the German run set it.
            AssertEnglishProgress(run, adsCounter: 3);
            Assert.Equal(1f / 6 * 100, run.Game.GetProgressForLanguage("de"));
            Assert.Equal(2f / 6 * 100, run.Game.GetProgressForLanguage("en"));
            Assert.Equal(0f, run.Game.GetProgressForLanguage("fr"));
        }

        using (var run = GameWorld.Start(dir.Path, "de", Packs.Standard()))
        {
            Assert.Equal([1], run.Game.CompletedLevels);
            Assert.Equal(3, run.Game.HintAmounts["letter"]);
            Assert.Equal(1f / 6 * 100, run.Game.GetProgressForLanguage("de"));
            Assert.Equal(2f / 6 * 100, run.Game.GetProgressForLanguage("en"));
        }
    }

    [Fact]
    public void A_fresh_run_reports_no_progress_for_any_language_until_a_map_was_loaded()
    {
        using var dir = new TempDirectory();
        using var run = GameWorld.Start(dir.Path, "en", Packs.Standard());
        run.Game.LevelCompleted(run.Game.LevelDatas[0][0]);
        run.Game.Save();

        Assert.Equal(0f, run.Game.GetProgressForLanguage("en"));
    }

    [Fact]
    public void Progress_saved_for_words_that_changed_in_the_catalogue_is_replaced_by_fresh_progress()
    {
        using var dir = new TempDirectory();
        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            var level = (LevelEmotionData)run.Game.LevelDatas[0][0];
            run.Game.GetEmotionLevelSaveData(level).foundLevelWords.Add(Words.Of("C;A;T"));
        }

        // Same multiset in another order and direction: kept. A word swapped: fresh.
        var reordered = Packs.Standard();
        reordered[0].levelFiles[0] = Packs.Emoji("G;O;D", "C;A;T");
        using (var run = GameWorld.Start(dir.Path, "en", reordered))
        {
            var kept = run.Game.GetEmotionLevelSaveData((LevelEmotionData)run.Game.LevelDatas[0][0]);
            Assert.Contains(Words.Of("C;A;T"), kept.foundLevelWords);
        }

        var changed = Packs.Standard();
        changed[0].levelFiles[0] = Packs.Emoji("C;A;T", "C;O;W");
        using (var run = GameWorld.Start(dir.Path, "en", changed))
        {
            var level = (LevelEmotionData)run.Game.LevelDatas[0][0];
            var fresh = run.Game.GetEmotionLevelSaveData(level);
            Assert.Empty(fresh.foundLevelWords);
            Assert.Equal(level.Words, fresh.wordsInLevel);
            Assert.Same(fresh, run.Game.levelSaveDatas[1]);
        }
    }

    [Fact]
    public void A_save_in_the_text_form_is_read_entry_by_entry_and_written_again_byte_for_byte()
    {
        using var dir = new TempDirectory();
        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            run.Runtime.Tick(0.016);
            MakeEnglishProgress(run.Game);

            // A level opened and left with nothing found.
            run.Game.GetEmotionLevelSaveData((LevelEmotionData)run.Game.LevelDatas[1][0]);
        }

        using (GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
        }

        var written = File.ReadAllBytes(dir.File("save.json"));
        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            run.Runtime.Tick(0.016);
            AssertEnglishProgress(run);

            // Nothing found is no found word (an empty one counted as found and cost each level a set).
            var untouched = run.Game.GetEmotionLevelSaveData((LevelEmotionData)run.Game.LevelDatas[1][0]);
            Assert.Empty(untouched.foundLevelWords);
            Assert.Empty(untouched.foundExtraWords);
            Assert.Empty(run.Warnings);
        }

        Assert.Equal(written, File.ReadAllBytes(dir.File("save.json")));
    }

    [Fact]
    public void A_save_whose_language_block_is_megabytes_of_text_reads_every_level_and_is_written_again_byte_for_byte()
    {
        // Long enough that the block's text is held in its own buffer when read and when written.
        const int Levels = 12_000;
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("save.json"), TextFormSave(Levels));
        Assert.True(new FileInfo(dir.File("save.json")).Length > 1_500_000);

        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            run.Runtime.Tick(0.016);
            Assert.Equal(Levels, run.Game.CompletedLevels.Count);
            Assert.Empty(run.Errors);
        }

        var written = File.ReadAllBytes(dir.File("save.json"));
        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            run.Runtime.Tick(0.016);
            Assert.Equal(Levels, run.Game.CompletedLevels.Count);
            var level = run.Game.levelSaveDatas[Levels / 2];
            Assert.Contains(Words.FromChars("COW"), ((SaveDataLevelEmotion)level).foundLevelWords);
            Assert.Empty(run.Errors);
        }

        Assert.Equal(written, File.ReadAllBytes(dir.File("save.json")));
    }

    // A save after the game's first start: the language map as quoted text, the English block inside it as text again.
    private static string TextFormSave(int levels)
    {
        const string Q = "\\\"";
        var text = new StringBuilder("{\"game_manager\":{\"etc_languages\":\"\"{\"en\":\"{");
        text.Append(Q + "completed_levels" + Q + ":[").AppendJoin(',', Enumerable.Range(1, levels)).Append("],");
        text.Append(Q + "hint_amounts" + Q + ":[]," + Q + "level_save_data" + Q + ":[");
        for (var i = 1; i <= levels; i++)
        {
            text.Append(i == 1 ? "{" : ",{");
            text.Append(CultureInfo.InvariantCulture, $"{Q}level_number{Q}:{i},{Q}question{Q}:false,{Q}words_in_level{Q}:[COW,PIG,HEN],");
            text.Append(Q + "found_words" + Q + ":" + Q + "COW" + Q + "," + Q + "found_extra_words" + Q + ":" + Q + Q + ",");
            text.Append(Q + "letter_hints" + Q + ":[]," + Q + "tile_hints" + Q + ":[]}");
        }

        text.Append(CultureInfo.InvariantCulture, $"],{Q}total_levels_amount{Q}:{levels}}}\"}}\"\",\"num_coins\":100,\"num_levels_till_next_ad\":3,\"extra_letters\":0}}}}");
        return text.ToString();
    }

    private static void MakeEnglishProgress(GameManager game)
    {
        var levels = game.LevelDatas[0];
        game.LevelCompleted(levels[0]);
        game.LevelCompleted(levels[1]);

        var emoji = game.GetEmotionLevelSaveData((LevelEmotionData)levels[2]);
        emoji.foundLevelWords.Add(Words.Of("C;A;T"));
        emoji.foundLevelWords.Add(Words.Of("D;O;G"));
        emoji.foundExtraWords.Add(Words.Of("C;O;D"));
        emoji.letterHints[Words.Of("C;A;T")] = 1;
        emoji.tileHints[Words.Of("D;O;G")] = 2;
        emoji.boardData = Boards.FromRows(HalfDoneBoard);

        var question = game.GetQuestionLevelSaveData((LevelQuestionData)levels[3]);
        question.selectedTiles.AddRange(["C", "null", "T"]);
        question.playBoard.Add(["C", "X", "A"]);
        question.playBoard.Add(["T", "Y", "Z"]);
        question.letterHints.Add("C");

        game.AddHint("tile", 4);
        game.UseHint("shuffle");
        game.AddCoins(40, "gift");
        game.ExtraWordFound(Words.Of("C;O;D"));
    }

    private static void AssertEnglishProgress(GameWorld run, long adsCounter = 2)
    {
        var game = run.Game;
        Assert.False(game.IsFirstGame);
        Assert.Equal(["main"], run.ShownScreens);
        Assert.Equal([1, 2], game.CompletedLevels);
        Assert.Equal(new Dictionary<string, int> { ["letter"] = 2, ["tile"] = 5, ["shuffle"] = 2 }, game.HintAmounts);
        Assert.Equal(140, game.NumCoins);
        Assert.Equal(3, game.NumExtraWordLettersFound);
        Assert.Equal(adsCounter, game.NumLevelsTillNextAd);

        var levels = game.LevelDatas[0];
        var emoji = game.GetEmotionLevelSaveData((LevelEmotionData)levels[2]);
        Assert.Equal(2, emoji.foundLevelWords.Count);
        Assert.Contains(Words.Of("C;A;T"), emoji.foundLevelWords);
        Assert.Contains(Words.Of("D;O;G"), emoji.foundLevelWords);
        Assert.Contains(Words.Of("C;O;D"), emoji.foundExtraWords);
        Assert.Equal(1, emoji.letterHints[Words.Of("C;A;T")]);
        Assert.Equal(2, emoji.tileHints[Words.Of("D;O;G")]);
        Assert.Equal(["CAT", "DOG", "🐟🐟"], emoji.wordsInLevel.Select(w => w.ToString()));
        var board = Assert.IsType<BoardData>(emoji.boardData);
        Assert.Equal((3, 3), (board.rows, board.cols));
        Assert.Equal(string.Join("/", HalfDoneBoard), Boards.Text(board));
        Assert.True(board.board[1][1].IsEmpty());

        var question = game.GetQuestionLevelSaveData((LevelQuestionData)levels[3]);
        Assert.Equal(["C", "null", "T"], question.selectedTiles);
        Assert.Equal([["C", "X", "A"], ["T", "Y", "Z"]], question.playBoard);
        Assert.Equal(["C"], question.letterHints);
    }

    private static JSONNode ReadGameBlock(TempDirectory dir) =>
        JSON.Parse(File.ReadAllText(dir.File("save.json")))["game_manager"];
}
