using Glyphfall.Content;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
using Glyphfall.Question;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.Question;

/// <summary>
/// The three hints on the question screen, pressed through their buttons, and the levels whose
/// hints used to go wrong: a letter hint emptying a locked slot, a hint completing the level twice,
/// the whole-answer hint appending after completion.
/// </summary>
public sealed class QuestionHintTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void Letter_hints_reveal_slot_by_slot_skipping_the_gap_of_a_space()
    {
        using var run = MainRun.Start(data.Path, r => QuestionPlay.ServeLevels(r, ("Cold", "ICE CREAM", "MAERCECIX", 5)));
        var play = new QuestionPlay(run);
        play.Settle();
        Assert.Equal(9, play.Slots.CorrectWordTiles.Count + play.Slots.BlankCorrectTiles.Count);
        Assert.Equal(8, play.Slots.CorrectWordTiles.Count);
        Assert.Equal("MAERC|ECIX", play.BoardText());

        for (var i = 0; i < 4; i++)
        {
            play.Tap(play.Screen.LetterButton);
        }

        Assert.Equal("icec____", play.SlotText());
        Assert.Equal(["I", "C", "E", "C"], play.Progress.letterHints);
        Assert.True(play.Slots.CorrectWordTiles[3].hintFrame.Active);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Letter_hints_are_charged_per_letter_and_the_last_one_completes_the_level_after_which_none_applies()
    {
        using var run = MainRun.Start(data.Path, r => QuestionPlay.ServeLevels(r, ("Fruit", "APPLE", "PLEAPZ", 7)));
        var play = new QuestionPlay(run);
        var game = run.Scene.Game;
        play.Settle();
        game.HintStock.Restore(HintIds.Letter, 0);
        game.Wallet.Restore(200);
        var coins = game.NumCoins;

        for (var i = 0; i < 5; i++)
        {
            play.Tap(play.Screen.LetterButton);
        }

        Assert.True(play.Controller.IsLevelComplete);
        // The answer pays 7, and the one-level pack its completion reward.
        Assert.Equal(coins - (5 * 25) + 7 + game.PackCompleteReward, game.NumCoins);
        Assert.False(play.Controller.ShowLetterHint());
        Assert.False(play.Controller.ShowTileHint());
        Assert.False(play.Controller.ShuffleBoard());
        Assert.Single(Ends(run));
    }

    [Fact]
    public void A_letter_hint_takes_its_tile_only_from_an_unlocked_slot_so_the_level_stays_solvable()
    {
        // The fourth hint wants an L while both L tiles sit in slots, one of them locked by the third hint.
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        play.Start(play.Level("FULL MOON"));
        play.Type("FULMLOON");
        Assert.True(play.Slots.IsShaking);

        for (var i = 0; i < 4; i++)
        {
            play.Tap(play.Screen.LetterButton);
        }

        Assert.Equal("full_OON", play.SlotText());
        Assert.Equal(["F", "U", "L", "L"], play.Progress.letterHints);
        play.TapLetter("M");
        Assert.True(play.Controller.IsLevelComplete);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_letter_hint_that_fills_the_last_slot_completes_the_level_once()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        play.Start(4);
        play.Type("XAT");
        play.TapSlot(0);
        Assert.Equal("_AT", play.SlotText());

        play.Tap(play.Screen.LetterButton);

        Assert.True(play.Controller.IsLevelComplete);
        Assert.Single(Ends(run));
        play.Tick(1.2);
        Assert.True(play.Screen.CompletePanel.rewardProgressSlider.Active);
        Assert.Equal(150 + 5, run.Scene.Game.NumCoins);
    }

    [Fact]
    public void The_whole_answer_hint_reveals_only_what_is_left_and_stops_when_the_level_completes()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        var game = run.Scene.Game;
        play.Start(7);
        play.Type("MAKE");
        Assert.True(play.Slots.IsShaking);
        var stock = game.HintAmounts[HintIds.Tile];

        play.Tap(play.Screen.TileButton);

        Assert.True(play.Controller.IsLevelComplete);
        Assert.Equal(stock - 1, game.HintAmounts[HintIds.Tile]);
        Assert.Single(Ends(run));

        // The completion emptied the level's lists; nothing may be appended to them after it.
        var saved = Assert.IsType<SaveDataLevelQuestion>(game.levelSaveDatas[7]);
        Assert.Empty(saved.letterHints);
        Assert.Empty(saved.selectedTiles);
        Assert.Empty(saved.playBoard);
    }

    [Fact]
    public void The_whole_answer_hint_after_letter_hints_completes_the_level_once_for_one_charge()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        var game = run.Scene.Game;
        play.Start(play.Level("TREE"));
        play.Tap(play.Screen.LetterButton);
        play.Tap(play.Screen.LetterButton);
        Assert.Equal("tr__", play.SlotText());
        var stock = game.HintAmounts[HintIds.Tile];

        play.Tap(play.Screen.TileButton);

        Assert.True(play.Controller.IsLevelComplete);
        Assert.Equal(stock - 1, game.HintAmounts[HintIds.Tile]);
        Assert.Single(Ends(run));
        Assert.Equal("tree", play.SlotText());
    }

    [Fact]
    public void A_shuffle_moves_every_tile_to_another_place_over_a_quarter_second_and_keeps_both_row_sizes()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        play.Start(play.Level("FULL MOON"));
        play.Type("FU");
        var places = play.Board.Tiles.Select(t => t.AnchoredPosition).ToHashSet();
        play.Board.UseRandom(new Random(3));

        play.Tap(play.Screen.ShuffleButton);
        Assert.True(play.Board.IsAnimating);
        play.Tick(QuestionSelectableLetterTile.MoveSeconds / 2);
        Assert.True(play.Board.IsAnimating);
        play.Tick((QuestionSelectableLetterTile.MoveSeconds / 2) + 0.05);
        Assert.False(play.Board.IsAnimating);

        Assert.Equal(places, play.Board.Tiles.Select(t => t.AnchoredPosition).ToHashSet());
        Assert.Equal((4, 4), (play.Board.PossibleTiles[0].Count, play.Board.PossibleTiles[1].Count));
        Assert.All(play.Board.PossibleTiles[0], t => Assert.True(t.AnchoredPosition.Y > 0));
        Assert.True(play.Board.PossibleTiles[0].Select(t => t.AnchoredPosition.X).SequenceEqual(play.Board.PossibleTiles[0].Select(t => t.AnchoredPosition.X).Order()));
        Assert.Equal("FU______", play.SlotText());
        Assert.Equal(2, play.BoardText().Count(c => c == '.'));
        Assert.Equal(play.Board.PlayBoard, play.Progress.playBoard);
    }

    [Theory]
    [InlineData("AB", "AB", false)]
    [InlineData("A", "AB", false)]
    [InlineData("A", "ABC", true)]
    public void A_board_with_at_most_one_tile_per_row_cannot_be_shuffled_and_is_not_charged(string answer, string letters, bool shuffles)
    {
        using var run = MainRun.Start(data.Path, r => QuestionPlay.ServeLevels(r, ("Tiny", answer, letters, 1)));
        var play = new QuestionPlay(run);
        var game = run.Scene.Game;
        play.Settle();
        var stock = game.HintAmounts[HintIds.Shuffle];

        play.Tap(play.Screen.ShuffleButton, 0.4);

        Assert.Equal(shuffles ? stock - 1 : stock, game.HintAmounts[HintIds.Shuffle]);
        Assert.Equal(2, play.Progress.playBoard.Count);
    }

    [Fact]
    public void A_single_letter_level_still_saves_two_board_rows()
    {
        using var run = MainRun.Start(data.Path, r => QuestionPlay.ServeLevels(r, ("One", "I", "I", 1)));
        var play = new QuestionPlay(run);
        play.Settle();

        Assert.Equal([["I;true"], []], play.Progress.playBoard);
        play.TapLetter("I");
        Assert.True(play.Controller.IsLevelComplete);
    }

    private static List<(string Name, AnalyticsParameter[] Parameters)> Ends(MainRun run) =>
        [.. ((RecordingAnalytics)run.Runtime.Backends.Analytics).Events.Where(e => e.Name == AnalyticsNames.EventLevelEnd)];

    [Fact]
    public void With_reduced_motion_the_shuffle_places_tiles_at_once_and_a_wrong_word_only_flashes()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        play.Start(play.Level("FULL MOON"));
        run.Runtime.Stage.ReduceMotion = true;
        var rest = play.Slots.AnchoredPosition;

        play.Tap(play.Screen.ShuffleButton);
        Assert.False(play.Board.IsAnimating);

        play.Type("FULMLOON");
        Assert.False(play.Slots.IsShaking);
        Assert.True(play.Slots.IsFlashing);
        play.Tick(0.3);
        Assert.Equal(rest, play.Slots.AnchoredPosition);
    }
}
