using Glyphfall.Content;
using Glyphfall.Platform;
using Glyphfall.Question;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.Question;

/// <summary>
/// The screen "game_question" inside the real "Main" scene with the starter content, played with
/// pointer taps only: filling and emptying slots, the wrong-word shake, completion with its reward,
/// Next, and a level left mid-way coming back as it was.
/// </summary>
public sealed class QuestionScreenTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void Play_opens_the_picture_level_and_taps_fill_the_first_empty_slot_until_the_right_word_completes_it()
    {
        using var run = MainRun.Start(data.Path);
        run.Complete(1, 2, 3);
        run.GoHome();
        run.Tap(run.Home.PlayButton);
        var play = new QuestionPlay(run);
        play.Settle();
        var screen = play.Screen;
        Assert.Equal(GameIds.GameQuestionScreenId, run.Scene.Screens.CurrentScreenId);
        Assert.Equal(("LEVEL 4", "What is this?"), (screen.LevelNumberText.Text, screen.HintText.Text));
        Assert.Same(play.Controller.ActiveLevel!.Image, screen.PictureLoader.currentData);
        Assert.Equal("___", play.SlotText());
        Assert.Equal("CTA|OXK", play.BoardText());
        Assert.False(screen.CancelButton.Active);

        play.TapLetter("A");
        Assert.Equal("A__", play.SlotText());
        Assert.Equal("CT.|OXK", play.BoardText());
        Assert.True(screen.CancelButton.Active);

        // Slot 0 gives its tile back; the next tap fills that first empty slot again.
        play.TapSlot(0);
        Assert.Equal("___", play.SlotText());
        Assert.False(screen.CancelButton.Active);
        play.Type("CAT");
        Assert.True(play.Controller.IsLevelComplete);

        var game = run.Scene.Game;
        Assert.Contains(4, game.CompletedLevels);
        Assert.Equal(150 + 5, game.NumCoins);
        Assert.True(run.Runtime.Store.HasKey(AnswerRewards.Key("CAT")));
        Assert.False(screen.ButtonsGroup.Active);
        Assert.Equal(0f, screen.Board.Scale.X);
        Assert.True(screen.Find("confetti")!.Active);
        Assert.Empty(play.Progress.letterHints);
        Assert.Empty(play.Progress.selectedTiles);

        // The shared panel, first-completion form: 4 of 15 in the pack; Next opens level 5.
        play.Tick(1.2);
        Assert.True(screen.CompletePanel.IsInteractive);
        Assert.Equal("Pack reward 50 · 4 / 15", screen.CompletePanel.rewardProgressText.Text);
        Assert.Equal("+5", screen.CompletePanel.coinAmountText.Text);
        play.Tick(GameQuestionController.ConfettiSeconds);
        Assert.False(screen.Find("confetti")!.Active);

        // Next puts level 5 in this screen's place: nothing slides through home, Back still leads home.
        var screens = run.Scene.Screens;
        var backStack = screens.BackStack.ToList();
        var shown = new List<string>();
        screens.OnShowingScreen += shown.Add;
        play.Tap(screen.CompletePanel.continueButton, 1.0);
        Assert.Equal(GameIds.GameScreenId, screens.CurrentScreenId);
        Assert.DoesNotContain(Glyphfall.UI.GameIds.MainScreenId, shown);
        Assert.Equal(backStack, screens.BackStack);
        Assert.Equal(5, game.ActiveAbstractLevelData?.LevelNumber);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_tapped_slot_pops_its_tile_back_and_the_cancel_button_shows_exactly_while_an_unlocked_slot_holds_a_letter()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        play.Start(7);
        Assert.Equal("KAC|ELM", play.BoardText());

        play.Type("KE");
        Assert.Equal("KE__", play.SlotText());
        Assert.Equal(".AC|.LM", play.BoardText());
        Assert.Equal(["K", "E", "null", "null"], play.Progress.selectedTiles);
        Assert.Equal([["K;false", "A;true", "C;true"], ["E;false", "L;true", "M;true"]], play.Progress.playBoard);

        play.TapSlot(0);
        var back = play.Board.PossibleTiles[0][0];
        Assert.True(back.IsShown);
        Assert.True(back.IsPopping);
        Assert.InRange(back.Scale.X, 0f, 0.5f);
        play.Tick(QuestionSelectableLetterTile.PopSeconds + 0.05);
        Assert.Equal(1f, back.Scale.X);
        Assert.Equal("_E__", play.SlotText());
        Assert.True(play.Screen.CancelButton.Active);

        // A tap on an empty slot does nothing; Cancel sends every placed letter back.
        play.TapSlot(0);
        Assert.Equal("_E__", play.SlotText());
        play.Tap(play.Screen.CancelButton);
        Assert.Equal("____", play.SlotText());
        Assert.Equal("KAC|ELM", play.BoardText());
        Assert.False(play.Screen.CancelButton.Active);

        // A hint letter alone does not show it.
        play.Tap(play.Screen.LetterButton);
        Assert.Equal("c___", play.SlotText());
        Assert.False(play.Screen.CancelButton.Active);
        play.TapLetter("K");
        Assert.True(play.Screen.CancelButton.Active);
        play.Tap(play.Screen.CancelButton);
        Assert.Equal("c___", play.SlotText());
    }

    [Fact]
    public void A_wrong_word_shakes_the_row_and_flashes_every_slot_and_the_next_tap_cuts_it_short()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        play.Start(4);
        var slots = play.Slots;
        var rest = slots.AnchoredPosition.X;
        Assert.Equal(rest, slots.InitXPos);

        play.Type("TAC");
        Assert.False(play.Controller.IsLevelComplete);
        Assert.True(slots.IsShaking);
        play.Tick(0.1);
        Assert.NotEqual(rest, slots.AnchoredPosition.X);
        play.Tick(0.2);
        Assert.All(slots.CorrectWordTiles, s => Assert.InRange(s.FlashOpacity, 0.5f, 1f));

        play.TapSlot(2);
        Assert.False(slots.IsAnimating);
        Assert.Equal(rest, slots.AnchoredPosition.X);
        Assert.All(slots.CorrectWordTiles, s => Assert.Equal(0f, s.FlashOpacity));
        Assert.Equal("TA_", play.SlotText());

        // Left alone, the shake ends at rest and the flash fades out.
        play.TapLetter("C");
        play.Tick(1.0);
        Assert.False(slots.IsAnimating);
        Assert.Equal(rest, slots.AnchoredPosition.X);
        Assert.All(slots.CorrectWordTiles, s => Assert.Equal(0f, s.FlashOpacity));
    }

    [Fact]
    public void A_wrong_word_says_not_quite_and_once_the_shake_is_over_its_letters_go_back_while_hint_letters_stay()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        play.Start(7);
        var notice = play.Screen.WrongWordNotice;
        play.Tap(play.Screen.LetterButton);
        play.Type("KAE");
        Assert.Equal("cKAE", play.SlotText());

        Assert.True(play.Slots.IsShaking);
        Assert.True(notice.IsShowing);
        Assert.Equal("Not quite", notice.Label.Text);
        Assert.False(play.Screen.CancelButton.Active);
        play.Tick(GameQuestionController.WrongWordSeconds - 0.1);
        Assert.Equal("cKAE", play.SlotText());
        Assert.Equal(1f, notice.Opacity);

        play.Tick(0.15);
        Assert.Equal("c___", play.SlotText());
        Assert.Equal("KA.|ELM", play.BoardText());
        Assert.Equal(["C", "null", "null", "null"], play.Progress.selectedTiles);
        Assert.False(play.Screen.CancelButton.Active);
        Assert.True(notice.IsShowing);

        play.Tick(WrongWordNotice.TotalSeconds);
        Assert.False(notice.IsShowing);
        play.Type("AKE");
        Assert.True(play.Controller.IsLevelComplete);
    }

    [Fact]
    public void Typing_during_the_shake_starts_the_next_try_at_once_and_a_slot_tap_keeps_the_other_letters()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        play.Start(4);

        play.Type("TAC");
        play.Tick(0.2);
        Assert.True(play.Controller.TypeLetter("c"));
        Assert.Equal("C__", play.SlotText());
        Assert.Equal(".TA|OXK", play.BoardText());
        Assert.False(play.Screen.WrongWordNotice.IsShowing);
        Assert.True(play.Controller.TypeLetter("o"));
        Assert.True(play.Controller.TypeLetter("t"));
        Assert.Equal("COT", play.SlotText());

        // Taking one letter out is the player's own correction: the others stay in their slots.
        play.Tick(0.2);
        play.TapSlot(1);
        play.Tick(GameQuestionController.WrongWordSeconds + 0.2);
        Assert.Equal("C_T", play.SlotText());
        Assert.True(play.Screen.CancelButton.Active);
        play.TapLetter("A");
        Assert.True(play.Controller.IsLevelComplete);
    }

    [Fact]
    public void A_wrong_word_left_in_the_slots_when_the_game_ended_is_back_on_the_board_at_the_next_start()
    {
        using (var run = MainRun.Start(data.Path))
        {
            var play = new QuestionPlay(run);
            play.Start(4);
            play.Type("TAC");
            Assert.Equal(["T", "A", "C"], play.Progress.selectedTiles);
        }

        using var again = MainRun.Start(data.Path);
        var replay = new QuestionPlay(again);
        replay.Start(4);
        Assert.Equal("___", replay.SlotText());
        Assert.Equal("CTA|OXK", replay.BoardText());
        Assert.Equal(["null", "null", "null"], replay.Progress.selectedTiles);
        Assert.False(replay.Screen.CancelButton.Active);
        replay.Type("CAT");
        Assert.True(replay.Controller.IsLevelComplete);
    }

    [Fact]
    public void With_reduced_motion_a_solved_picture_shows_no_confetti_and_its_coins_appear_on_the_counter_without_flying()
    {
        using var run = MainRun.Start(data.Path);
        run.Runtime.Stage.ReduceMotion = true;
        var play = new QuestionPlay(run);
        play.Start(4);
        var coins = CoinAnimationManager.Instance!;
        var counter = play.Screen.Coins;
        var before = run.Scene.Game.NumCoins;

        play.Type("CAT");
        Assert.True(play.Controller.IsLevelComplete);
        Assert.True(coins.NumCoinsAnimating > 0);
        var landing = counter.Coin.LocalToWorld(counter.Coin.LocalRect.Center);
        for (var t = 0.0; t < 1.0; t += QuestionPlay.Frame)
        {
            Assert.False(play.Screen.Find("confetti")!.ActiveInHierarchy, "confetti falls with reduced motion");
            foreach (var coin in coins.Descendants<Glyphfall.Engine.ImageElement>().Where(c => c.Name == "coin" && c.ActiveInHierarchy))
            {
                Assert.True(System.Numerics.Vector2.Distance(landing, coin.WorldPosition) < 1f, $"a coin at {coin.WorldPosition}, not on the counter at {landing}");
            }

            play.Tick(QuestionPlay.Frame);
        }

        Assert.Equal(0, coins.NumCoinsAnimating);
        Assert.Equal(before + 5, coins.ShownCoins);
    }

    [Fact]
    public void The_shake_comes_to_rest_in_the_rows_own_place_when_the_level_opened_while_its_screen_slid_in()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        var game = run.Scene.Game;
        Assert.True(game.GetPackAndLevel(4, out var pack, out var level));
        game.StartLevel(pack, level);
        run.Runtime.Tick(QuestionPlay.Frame);
        run.Runtime.Tick(QuestionPlay.Frame);
        Assert.True(play.Screen.IsTransitioning);
        Assert.True(play.Controller.IsReady);

        foreach (var letter in "TAC")
        {
            Assert.True(play.Controller.TypeLetter(letter.ToString()));
        }

        Assert.True(play.Slots.IsShaking);
        play.Tick(1.0);
        Assert.Equal(play.Slots.InitXPos, play.Slots.AnchoredPosition.X);
        Assert.Equal(Glyphfall.Engine.Stage.ReferenceWidth / 2f, Pointer.ScreenPoint(play.Slots).X, 0.5f);
    }

    [Fact]
    public void A_level_left_mid_way_comes_back_with_its_slots_board_order_hidden_tiles_locked_hints_and_cancel_button()
    {
        string board;
        using (var run = MainRun.Start(data.Path))
        {
            var play = new QuestionPlay(run);
            play.Start(play.Level("FULL MOON"));
            Assert.Equal("NOMF|OLUL", play.BoardText());
            Assert.Equal(8, play.Slots.CorrectWordTiles.Count);
            Assert.Single(play.Slots.BlankCorrectTiles);

            play.Tap(play.Screen.ShuffleButton, 0.4);
            play.Tap(play.Screen.LetterButton);
            play.Type("UL");
            Assert.Equal("fUL_____", play.SlotText());
            board = play.BoardText();

            // Away and back within the run.
            run.GoHome();
            play.Start(play.Level("FULL MOON"));
            Assert.Equal(("fUL_____", board), (play.SlotText(), play.BoardText()));
            Assert.True(play.Screen.CancelButton.Active);
        }

        // And after closing the game.
        using var again = MainRun.Start(data.Path);
        var replay = new QuestionPlay(again);
        replay.Start(replay.Level("FULL MOON"));
        Assert.Equal(("fUL_____", board), (replay.SlotText(), replay.BoardText()));
        Assert.True(replay.Slots.CorrectWordTiles[0].IsBlocked);
        Assert.True(replay.Screen.CancelButton.Active);
        replay.Tap(replay.Screen.CancelButton);
        Assert.Equal("f_______", replay.SlotText());
        Assert.False(replay.Screen.CancelButton.Active);
        Assert.Empty(again.Errors);
    }

    [Fact]
    public void A_replay_shows_the_already_completed_panel_and_pays_nothing()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        var game = run.Scene.Game;
        play.Start(4);
        play.Type("CAT");
        var paid = game.NumCoins;

        play.Start(4);
        Assert.Equal("___", play.SlotText());
        Assert.Equal("CTA|OXK", play.BoardText());
        play.Type("CAT");
        play.Tick(1.2);

        Assert.True(play.Controller.IsLevelComplete);
        Assert.Equal(paid, game.NumCoins);
        Assert.False(play.Screen.CompletePanel.rewardProgressSlider.Active);
        Assert.True(play.Screen.CompletePanel.IsInteractive);
    }

    [Fact]
    public void Input_before_the_board_is_restored_is_refused_and_never_reaches_the_previous_levels_save()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        var game = run.Scene.Game;
        play.Start(4);
        play.TapLetter("C");
        var cat = play.Progress;
        var catBoard = cat.playBoard.Select(r => r.ToList()).ToList();

        Assert.True(game.GetPackAndLevel(7, out var pack, out var cake));
        game.StartLevel(pack, cake);
        var stock = game.HintAmounts[HintIds.Letter];
        game.UseHint(HintIds.Letter);
        play.Board.Tiles.First().OnClick();
        Assert.False(play.Controller.TypeLetter("K"));

        play.Settle();
        Assert.Equal(stock, game.HintAmounts[HintIds.Letter]);
        Assert.Equal("____", play.SlotText());
        Assert.Equal(catBoard, cat.playBoard);
        Assert.Equal(["C", "null", "null"], cat.selectedTiles);

        // The saved rows are the progress's own: the board's next change leaves them alone until saved again.
        Assert.NotSame(play.Board.PlayBoard[0], play.Progress.playBoard[0]);
    }

    [Fact]
    public void A_new_level_reuses_the_pooled_tiles_of_the_previous_one()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        play.Start(play.Level("FULL MOON"));
        var tiles = play.Board.Tiles.ToHashSet();
        var slots = play.Slots.CorrectWordTiles.Concat(play.Slots.BlankCorrectTiles).ToHashSet();

        play.Start(4);
        play.Start(7);
        play.Start(play.Level("FULL MOON"));

        Assert.Equal(8, play.Board.PooledTileCount);
        Assert.Subset(tiles, play.Board.Tiles.ToHashSet());
        Assert.Subset(slots, play.Slots.CorrectWordTiles.Concat(play.Slots.BlankCorrectTiles).ToHashSet());
        Assert.Equal("NOMF|OLUL", play.BoardText());
    }

    [Fact]
    public void Clearing_the_game_on_a_picture_level_starts_the_first_level_again()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        play.Start(4);
        play.TapLetter("C");

        run.Scene.Game.ClearGame();
        run.Run();

        Assert.Equal(1, run.Scene.Game.ActiveAbstractLevelData?.LevelNumber);
        Assert.Equal(GameIds.GameScreenId, run.Scene.Screens.CurrentScreenId);
    }
}
