using Glyphfall.Content;
using Glyphfall.Question;

namespace Glyphfall.Tests.Question;

/// <summary>
/// What a question level keeps between plays: the answer's reward flag, which outlives the save
/// file, and the saved progress, which must still fit its level to be restored.
/// </summary>
public sealed class QuestionProgressTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    private static void TwoCats(Glyphfall.Engine.Runtime runtime) =>
        QuestionPlay.ServeLevels(runtime, ("Pet", "CAT", "TACX", 5), ("Same pet", "CAT", "CTAY", 9), ("Other", "Cat", "taCX", 4));

    [Fact]
    public void An_answer_pays_once_across_levels_and_after_the_save_is_deleted_but_case_makes_another_answer()
    {
        using (var run = MainRun.Start(data.Path, TwoCats))
        {
            var play = new QuestionPlay(run);
            var game = run.Scene.Game;
            play.Settle();
            var coins = game.NumCoins;
            play.Type("CAT");
            Assert.Equal(coins + 5, game.NumCoins);

            play.Start(2);
            play.Type("CAT");
            Assert.True(play.Controller.IsLevelComplete);
            Assert.Equal(coins + 5, game.NumCoins);

            play.Start(3);
            play.Type("Cat");
            Assert.Equal(coins + 5 + 4 + game.PackCompleteReward, game.NumCoins);
        }

        File.Delete(Path.Combine(data.Path, "save.json"));
        File.Delete(Path.Combine(data.Path, "save.json.bak"));
        using var again = MainRun.Start(data.Path, TwoCats);
        var replay = new QuestionPlay(again);
        replay.Settle();
        var before = again.Scene.Game.NumCoins;
        replay.Type("CAT");
        Assert.True(replay.Controller.IsLevelComplete);
        Assert.Equal(before, again.Scene.Game.NumCoins);
    }

    [Fact]
    public void The_reward_flag_lives_under_its_own_prefix_and_a_flag_under_the_bare_answer_still_counts()
    {
        using var run = MainRun.Start(data.Path, r =>
        {
            QuestionPlay.ServeLevels(r, ("Pet", "CAT", "TACX", 5), ("Lang", "user_language", "user_language", 5));
            r.Store.SetInt("CAT", 1);
        });
        var play = new QuestionPlay(run);
        var game = run.Scene.Game;
        play.Settle();
        var coins = game.NumCoins;
        play.Type("CAT");
        Assert.Equal(coins, game.NumCoins);

        // An answer that spells another key of the store neither reads nor writes that key.
        var language = run.Runtime.Store.GetString("user_language");
        play.Start(2);
        play.Type("user_language");
        Assert.True(play.Controller.IsLevelComplete, play.SlotText() + " " + string.Join(",", run.Errors));
        Assert.Equal(language, run.Runtime.Store.GetString("user_language"));
        Assert.True(run.Runtime.Store.HasKey(AnswerRewards.Key("user_language")));
        Assert.True(game.NumCoins > coins);
    }

    public static TheoryData<string[], string[], string[], bool> SavedProgress => new()
    {
        // Board letters, slot letters, hints; whether the save is kept.
        { ["T;false", "A;true", "C;true", "X;true"], ["T", "null", "null"], [], true },
        { ["C;false", "A;true", "T;true", "X;true"], ["C", "null", "null"], ["C"], true },
        { ["C;true", "A;true", "T;true", "Q;true"], [], [], false },
        { ["C;true", "A;true", "T;true"], [], [], false },
        { [], [], ["A"], false },
        { [], [], ["C", "A", "T", "T"], false },
        { [], [], ["C", "A"], true },
    };

    [Theory]
    [MemberData(nameof(SavedProgress))]
    public void Saved_progress_is_restored_only_while_its_board_holds_the_levels_letters_and_its_hints_spell_the_answer(string[] board, string[] slots, string[] hints, bool kept)
    {
        using var run = MainRun.Start(data.Path, r => QuestionPlay.ServeLevels(r, ("Pet", "CAT", "CATX", 5)));
        var play = new QuestionPlay(run);
        var game = run.Scene.Game;
        play.Settle();
        var saved = new SaveDataLevelQuestion
        {
            playBoard = board.Length == 0 ? [] : [[.. board[..2]], [.. board[2..]]],
            selectedTiles = [.. slots],
            letterHints = [.. hints],
        };
        game.levelSaveDatas[1] = saved;

        play.Start(1);

        Assert.Equal(kept, ReferenceEquals(saved, play.Progress));
        var warnings = run.Runtime.Warnings().Where(w => w.Contains("saved progress does not fit", StringComparison.Ordinal));
        Assert.Equal(kept ? 0 : 1, warnings.Count());
        Assert.Empty(run.Errors);
        var expected = kept ? string.Concat(hints.Select(h => h.ToLowerInvariant())) : string.Empty;
        Assert.StartsWith(expected, play.SlotText(), StringComparison.Ordinal);
    }

    [Fact]
    public void Two_slots_holding_equal_letters_each_get_their_own_tile_back_and_a_tap_returns_one()
    {
        using (var run = MainRun.Start(data.Path))
        {
            var play = new QuestionPlay(run);
            play.Start(play.Level("TREE"));
            Assert.Equal("ERT|EOL", play.BoardText());
            play.Type("EE");
            Assert.Equal("EE__", play.SlotText());
        }

        using var again = MainRun.Start(data.Path);
        var replay = new QuestionPlay(again);
        replay.Start(replay.Level("TREE"));
        Assert.Equal(("EE__", ".RT|.OL"), (replay.SlotText(), replay.BoardText()));
        var held = replay.Slots.SelectedTiles.Take(2).ToList();
        Assert.NotSame(held[0], held[1]);

        replay.TapSlot(1);
        Assert.Equal(("E___", ".RT|EOL"), (replay.SlotText(), replay.BoardText()));
    }

    [Fact]
    public void A_slot_saved_with_a_letter_shown_on_the_board_takes_the_hidden_tile_of_that_letter()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        var game = run.Scene.Game;
        Assert.True(game.GetPackAndLevel(play.Level("TREE"), out _, out var tree));
        game.levelSaveDatas[tree!.LevelNumber] = new SaveDataLevelQuestion
        {
            playBoard = [["E;true", "R;true", "T;true"], ["E;false", "O;true", "L;true"]],
            selectedTiles = ["E", "null", "null", "null"],
        };

        play.Start(play.Level("TREE"));

        Assert.Equal(("E___", "ERT|.OL"), (play.SlotText(), play.BoardText()));
        Assert.Same(play.Board.PossibleTiles[1][0], play.Slots.SelectedTiles[0]);
        Assert.IsType<LevelQuestionData>(tree);
    }
}
