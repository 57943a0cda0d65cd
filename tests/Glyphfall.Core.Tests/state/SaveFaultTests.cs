using Glyphfall.Content;
using Quillmoth;

namespace Glyphfall.Tests.State;

/// <summary>What the game does with a save it cannot use as it is, and with progress the file cannot carry.</summary>
public sealed class SaveFaultTests : IDisposable
{
    // HeadlessDevice's wall clock: 2026-01-01T00:00:00Z.
    private const string CorruptName = "save.json.corrupt-20260101T000000Z";

    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData("{\"rows\":3,\"cols\":2,\"grid\":[[\"A\",\"B\"],[\"C\",\"D\"]]}", "it has 2 rows instead of 3")]
    [InlineData("{\"rows\":2,\"cols\":2,\"grid\":[[\"A\",\"B\"],[\"C\"]]}", "row 1 has 1 cells instead of 2")]
    [InlineData("{\"rows\":3,\"cols\":1,\"grid\":[[\"A\"],[\"-\"],[\"B\"]]}", "column 0 has a gap below row 2")]
    [InlineData("{\"rows\":0,\"cols\":0,\"grid\":[]}", "its size is 0 × 0")]
    [InlineData("{\"rows\":2,\"cols\":2,\"grid\":\"AB\"}", "it has 0 rows instead of 2")]
    [InlineData("{\"rows\":500,\"cols\":500,\"grid\":[]}", "its size is 500 × 500, more than the 64 × 64 the game can show")]
    [InlineData("{\"rows\":2,\"cols\":65,\"grid\":[]}", "its size is 2 × 65, more than the 64 × 64 the game can show")]
    public void A_saved_board_that_does_not_fit_its_own_size_is_dropped_with_a_warning_so_a_new_one_is_made(string board, string problem)
    {
        File.WriteAllText(dir.File("save.json"), SaveWithLevel3Board(board));

        using var run = GameWorld.Start(dir.Path, "en", Packs.Standard());
        var progress = run.Game.GetEmotionLevelSaveData((LevelEmotionData)run.Game.LevelDatas[0][2]);

        Assert.Null(progress.boardData);
        Assert.Contains(Words.Of("C;A;T"), progress.foundLevelWords);
        Assert.Equal(
            [$"[GameManager] LoadSave: the saved board of level 3 is dropped ({problem}); a new board will be made"],
            run.Warnings);
    }

    [Fact]
    public void A_saved_board_that_fits_its_size_is_kept_with_its_empty_cells()
    {
        File.WriteAllText(dir.File("save.json"), SaveWithLevel3Board("{\"rows\":2,\"cols\":2,\"grid\":[[\"A\",\"B\"],[\"C\",\"-\"]]}"));

        using var run = GameWorld.Start(dir.Path, "en", Packs.Standard());
        var board = run.Game.GetEmotionLevelSaveData((LevelEmotionData)run.Game.LevelDatas[0][2]).boardData;

        Assert.NotNull(board);
        Assert.Equal("C ./A B", Boards.Text(board));
        Assert.Empty(run.Warnings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_corrupt_save_is_kept_aside_and_reported_and_the_game_starts_from_the_backup_or_fresh(bool hasBackup)
    {
        const string corrupt = "{\"game_manager\":{\"num_coins\":5}}}";
        File.WriteAllText(dir.File("save.json"), corrupt);
        if (hasBackup)
        {
            File.WriteAllText(dir.File("save.json.bak"), SaveWithLevel3Board("{\"rows\":1,\"cols\":1,\"grid\":[[\"A\"]]}"));
        }

        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            run.Runtime.Tick(0.016);
            var game = run.Game;
            Assert.Equal(!hasBackup, game.IsFirstGame);
            Assert.Equal(hasBackup ? 5 : 100, game.NumCoins);
            Assert.Equal(hasBackup ? [1] : [], game.CompletedLevels);
            Assert.Equal(hasBackup ? ["main"] : ["main", "game"], run.ShownScreens);
            var error = Assert.Single(run.Errors);
            Assert.StartsWith("[SaveManager] save.json is unusable: it does not parse (JSON Parse: Too many closing brackets)", error, StringComparison.Ordinal);
            Assert.EndsWith(CorruptName, error, StringComparison.Ordinal);
        }

        Assert.Equal(corrupt, File.ReadAllText(dir.File(CorruptName)));
        Assert.Equal(hasBackup ? 5 : 100, JSON.Parse(File.ReadAllText(dir.File("save.json")))["game_manager"]["num_coins"].AsInt);
    }

    [Fact]
    public void A_language_block_that_does_not_parse_is_kept_in_a_copy_and_the_language_starts_over()
    {
        const string save = "{\"game_manager\":{\"etc_languages\":{\"en\":\"{\\\"completed_levels\\\":[1]}}\"},\"num_coins\":5,\"num_levels_till_next_ad\":1,\"extra_letters\":0}}";
        File.WriteAllText(dir.File("save.json"), save);

        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            Assert.Empty(run.Game.CompletedLevels);
            Assert.Equal(5, run.Game.NumCoins);
            Assert.Equal(2, run.Game.HintAmounts["letter"]);
            Assert.Equal(
                [$"[SaveManager] save.json: the progress of language \"en\" does not parse (JSON Parse: Too many closing brackets); kept a copy as {CorruptName}"],
                run.Errors);
        }

        Assert.Equal(save, File.ReadAllText(dir.File(CorruptName)));
    }

    [Fact]
    public void Progress_holding_text_the_file_cannot_carry_is_left_out_with_an_error_and_the_rest_is_saved()
    {
        var packs = Packs.Standard();
        packs[0].levelFiles[0] = Packs.Emoji("C;A;T", "S;\";Y");
        using (var run = GameWorld.Start(dir.Path, "en", packs))
        {
            run.Runtime.Tick(0.016);
            var game = run.Game;
            game.GetEmotionLevelSaveData((LevelEmotionData)game.LevelDatas[0][0]).foundLevelWords.Add(Words.Of("C;A;T"));
            game.GetEmotionLevelSaveData((LevelEmotionData)game.LevelDatas[0][2]).foundLevelWords.Add(Words.Of("D;O;G"));
            game.LevelCompleted(game.LevelDatas[0][1]);
        }

        var file = JSON.Parse(File.ReadAllText(dir.File("save.json")));
        Assert.Equal([3], file["game_manager"]["etc_languages"]["en"]["level_save_data"].Children.Select(e => e["level_number"].AsInt));

        using (var run = GameWorld.Start(dir.Path, "en", packs))
        {
            var game = run.Game;
            Assert.Equal([2], game.CompletedLevels);
            Assert.Contains(Words.Of("D;O;G"), game.GetEmotionLevelSaveData((LevelEmotionData)game.LevelDatas[0][2]).foundLevelWords);
            Assert.Empty(game.GetEmotionLevelSaveData((LevelEmotionData)game.LevelDatas[0][0]).foundLevelWords);
        }
    }

    [Theory]
    [InlineData("S;\";Y", true)]
    [InlineData("B;\\;D", true)]
    [InlineData("0;0;7", true)]
    [InlineData("T;R;U;E", true)]
    [InlineData("A;,;B", true)]
    [InlineData("I;C;E; ;T;E;A", true)]
    [InlineData("🐟;🐠", false)]
    [InlineData("n;u;l;l", false)]
    [InlineData("1;2", false)]
    public void A_level_word_is_left_out_of_the_save_exactly_when_it_would_not_read_back_as_itself(string word, bool leftOut)
    {
        var packs = Packs.Standard();
        packs[0].levelFiles[0] = Packs.Emoji("C;A;T", word);
        using var run = GameWorld.Start(dir.Path, "en", packs);
        run.Runtime.Tick(0.016);

        run.Game.Save();

        Assert.Equal(leftOut, run.Errors.Any(e => e.StartsWith("[GameManager] Save: the progress of level 1 is not saved", StringComparison.Ordinal)));
    }

    private static string SaveWithLevel3Board(string board) =>
        "{\"game_manager\":{\"etc_languages\":{\"en\":{\"completed_levels\":[1],\"hint_amounts\":[{\"key\":\"letter\",\"value\":2},{\"key\":\"tile\",\"value\":1},{\"key\":\"shuffle\",\"value\":3}],"
        + "\"level_save_data\":[{\"level_number\":3,\"question\":false,\"words_in_level\":[CAT,DOG,🐟🐟],\"found_words\":\"CAT\",\"found_extra_words\":\"\",\"letter_hints\":[],\"tile_hints\":[],\"board_data\":"
        + board + "}],\"total_levels_amount\":6}},\"num_coins\":5,\"num_levels_till_next_ad\":1,\"extra_letters\":0}}";
}
