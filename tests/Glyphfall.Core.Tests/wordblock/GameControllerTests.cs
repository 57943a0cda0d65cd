using System.Numerics;
using Glyphfall.Board;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Platform;
using Glyphfall.State;
using Glyphfall.Tests.Board;
using Glyphfall.Tests.Grid;
using Glyphfall.Tests.Startup;
using Glyphfall.Tests.State;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.Tests.WordBlock;

/// <summary>
/// The word-block controller assembled with a real grid, word list and panels over the game state
/// of a headless run, on the level CAT, DOG with a fixed saved board, played through pointer input.
/// </summary>
public sealed class GameControllerTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    // Column 0 holds C,A,T upwards, column 1 D,O,G upwards.
    private static readonly string[] Start = ["T G", "A O", "C D"];

    private readonly TempDirectory dir = new();
    private readonly GameWorld run;
    private readonly GameController controller;
    private readonly GridHandler grid;
    private readonly LevelCompleteHandler panel;
    private readonly SaveDataLevelEmotion progress;

    public GameControllerTests()
    {
        run = GameWorld.Start(dir.Path, "en", [Packs.Pack(0, Packs.Emoji("C;A;T", "D;O;G"))]);
        run.Runtime.Tick(Frame);
        foreach (var id in (string[])[SoundIds.WordCorrect, SoundIds.WordInvalid, SoundIds.WordAlreadyFound, SoundIds.WordExtra, SoundIds.ButtonClick, SoundIds.TileSelected, SoundIds.TileDeselected])
        {
            run.Sounds.soundInfos.Add(new SoundInfo { id = id, audioClip = id });
        }

        run.Popups.Add(GameIds.WelcomePopupId, new Popup("welcome"));
        run.Popups.Add(GameIds.BonusGamePopupId, new Popup("bonus_game"));
        var board = new Node("board_container");
        board.Stretch();
        grid = board.AddChild(new GridHandler());
        grid.Place(new Vector2(0.5f, 0.4f), new Vector2(600f, 900f));
        var words = board.AddChild(new WordListHandler());
        words.Place(new Vector2(0.5f, 0.85f), new Vector2(900f, 300f));
        panel = board.AddChild(new LevelCompleteHandler());
        panel.Stretch();
        controller = new GameController
        {
            gameManager = run.Game,
            boardContainer = board,
            gridHandler = grid,
            wordListHandler = words,
            selectedWordHandler = board.AddChild(new SelectedWordHandler()),
            displayWordHandler = board.AddChild(new DisplayWordHandler()),
            tutorialHandler = board.AddChild(new TutorialHandler()),
            levelCompleteHandler = panel,
            levelNumberText = board.AddChild(new TextElement("level_number")),
            gameButtonsGroup = board.AddChild(new Node("game_buttons")),
        };
        board.AddChild(controller);
        run.Runtime.Stage.AddChild(board);
        controller.Initialize();

        var level = (LevelEmotionData)run.Game.ActiveAbstractLevelData!;
        progress = run.Game.GetEmotionLevelSaveData(level);
        progress.boardData = Boards.FromRows(Start);
        controller.SetupGame(level, progress);
        Tick(0.1);
    }

    private LevelEmotionData Level => controller.ActiveLevel!;

    public void Dispose()
    {
        run.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void Playing_the_level_through_removes_each_word_as_gravity_does_and_ends_on_the_complete_panel()
    {
        var expected = GravityBoard.From(progress.boardData!);
        Assert.Equal("LEVEL 1", controller.levelNumberText!.Text);
        Assert.Equal(0f, panel.Opacity);

        foreach (var word in Level.Words)
        {
            var selectable = controller.SelectableWords.First(s => s.word.Equals(word));
            var cells = Enumerable.Range(0, word.Count).Select(selectable.GetCell).ToList();
            Drag(cells);

            // The model closes every emptied column; the grid keeps an emptied edge column in place.
            expected.Remove(Assert.Single(expected.FindRuns(word.Value)));
            if (controller.IsLevelComplete)
            {
                // Completion clears the progress for a replay.
                Assert.Empty(progress.foundLevelWords);
                Assert.Null(progress.boardData);
            }
            else
            {
                Assert.Contains(progress.foundLevelWords, f => f.Equals(word));
                AssertBoardMatches(expected, progress.boardData!);
            }
        }

        Tick(1);
        Assert.True(expected.IsCleared);
        Assert.True(controller.IsLevelComplete);
        Assert.Contains(1, run.Game.CompletedLevels);
        Assert.Equal(1f, panel.Opacity);
        Assert.True(panel.IsInteractive);
        Assert.Contains(run.Events, e => e.Name == AnalyticsNames.EventLevelEnd);
        Assert.Equal(2, run.PlayedSounds.Count(s => s == SoundIds.WordCorrect));
        Tick(GameController.ConfettiSeconds);
        Assert.Contains(run.Events, e => e.Name == "end_of_level_1");
        Assert.Equal([], run.Errors.ToList());
    }

    [Fact]
    public void A_drag_against_the_words_order_finds_the_level_word()
    {
        // D,O,G stands upwards in column 1: dragging from G down to D spells G,O,D.
        Drag([(2, 1), (1, 1), (0, 1)]);

        var found = Assert.Single(progress.foundLevelWords);
        Assert.Equal("DOG", found.ToString());
        var left = GravityBoard.From(progress.boardData!);
        Assert.Equal(3, left.TileCount);
        Assert.Single(left.FindRuns(Level.Words[0].Value));
        Assert.Contains(controller.SelectableWords, s => s.word.Equals(Level.Words[0]));
        var success = Assert.Single(run.Events, e => e.Name == "word_select_success");
        Assert.Equal([AnalyticsParameter.Of("words_left", 1)], success.Parameters);
        Assert.False(controller.IsLevelComplete);
    }

    [Fact]
    public void A_word_that_is_not_in_the_level_changes_nothing_and_is_reported()
    {
        var before = Boards.Text(progress.boardData!);

        Drag([(0, 0), (0, 1)]); // C,D

        Assert.Empty(progress.foundLevelWords);
        Assert.Equal(before, Boards.Text(progress.boardData!));
        Assert.Contains(SoundIds.WordInvalid, run.PlayedSounds);
        var fail = Assert.Single(run.Events, e => e.Name == "word_select_fail");
        Assert.Equal([AnalyticsParameter.Of("words_left", 2), AnalyticsParameter.Of("failed_word", "CD")], fail.Parameters);
    }

    [Fact]
    public void Tile_hints_mark_each_selectable_word_once_and_letter_hints_start_at_the_last_letter()
    {
        Assert.True(controller.ShowTileHint());
        Assert.True(controller.ShowTileHint());
        Assert.False(controller.ShowTileHint());
        Assert.Equal(2, progress.tileHints.Count);
        Assert.All(grid.Grid.SelectMany(r => r).Where(c => !c.isBlank), c => Assert.True(c.letterTile!.IsHintDisplayed));

        Assert.True(controller.ShowLetterHint());
        Assert.Equal(2, Assert.Single(progress.letterHints).Value);
    }

    [Fact]
    public void On_a_completed_level_hints_and_shuffle_are_refused()
    {
        foreach (var word in Level.Words)
        {
            var selectable = controller.SelectableWords.First(s => s.word.Equals(word));
            Drag([.. Enumerable.Range(0, word.Count).Select(selectable.GetCell)]);
        }

        Assert.True(controller.IsLevelComplete);

        Assert.False(controller.ShuffleBoard());
        Assert.False(controller.ShowLetterHint());
        Assert.False(controller.ShowTileHint());
    }

    [Fact]
    public void Selections_while_another_screen_shows_are_ignored()
    {
        run.Screens.Show("main");
        Tick(1);

        Drag([(0, 0), (1, 0), (2, 0)]);

        Assert.Empty(progress.foundLevelWords);
    }

    [Fact]
    public void When_no_board_can_be_built_the_error_is_logged_and_a_message_with_a_way_back_is_shown()
    {
        controller.OnBoardCreated(null);

        Assert.True(controller.BoardErrorText!.ActiveInHierarchy);
        Assert.True(controller.BoardErrorBackButton!.ActiveInHierarchy);
        Assert.Contains(run.Errors, e => e.Contains("no board could be built", StringComparison.Ordinal));
    }

    [Fact]
    public void When_no_board_can_be_built_the_word_list_is_emptied_so_nothing_of_the_level_stays_in_play()
    {
        var list = controller.wordListHandler!;
        Assert.NotEmpty(list.WordLetterCells);

        controller.OnBoardCreated(null);
        Tick(1);

        Assert.Empty(list.WordLetterCells);
        Assert.DoesNotContain(list.Descendants<WordLetterTile>(), t => t.ActiveInHierarchy);
    }

    [Fact]
    public void A_find_that_breaks_every_remaining_word_reshuffles_them_onto_a_new_board()
    {
        // C,A,T stands in column 1 under the O of D,O,G; once it goes, the O falls out of row 3.
        progress.boardData = Boards.FromRows("D O G", "Q T Q", "Q A Q", "Q C Q");
        controller.SetupGame(Level, progress);
        Tick(0.1);
        Assert.Equal(2, controller.SelectableWords.Count);

        Drag([(0, 1), (1, 1), (2, 1)], settle: 0);

        Assert.Empty(controller.SelectableWords);
        var job = controller.BoardJobs.Active?.Worker;
        Assert.NotNull(job);
        TickUntil(() => controller.SelectableWords.Count > 0, job);

        var reshuffled = GravityBoard.From(progress.boardData!);
        Assert.Equal(3, reshuffled.TileCount);
        Assert.NotEmpty(reshuffled.FindRuns(Level.Words[1].Value));
        var dog = Assert.Single(controller.SelectableWords);
        Assert.True(dog.word.Equals(Level.Words[1]));
    }

    [Fact]
    public void Without_a_saved_board_the_first_board_is_built_from_the_level_words_and_played()
    {
        progress.boardData = null;
        controller.SetupGame(Level, progress);
        var job = controller.BoardJobs.Active?.Worker;
        Assert.NotNull(job);

        TickUntil(() => progress.boardData is not null, job);
        Tick(2);

        // Columns = longest word; the creator may drop rows it did not need.
        Assert.Equal(3, progress.boardData!.cols);
        Assert.NotEmpty(controller.SelectableWords);
        Assert.True(GravityBoard.From(progress.boardData).CanClearInReverse([.. Level.Words.Select(w => (IReadOnlyList<EmojiChar>)w.Value)]));
    }

    [Fact]
    public void Leaving_the_game_screen_drops_the_board_being_built()
    {
        progress.boardData = null;
        controller.SetupGame(Level, progress);
        Assert.NotNull(controller.BoardJobs.Active);

        run.Screens.Show("main");
        Tick(0.5);

        Assert.Null(controller.BoardJobs.Active);
        Assert.Null(progress.boardData);
    }

    [Fact]
    public void A_shuffle_while_the_first_board_is_being_built_is_refused_and_the_first_board_still_arrives()
    {
        progress.boardData = null;
        controller.SetupGame(Level, progress);
        var job = controller.BoardJobs.Active!.Worker!;

        Assert.False(controller.ShuffleBoard());

        TickUntil(() => progress.boardData is not null, job);
        Tick(2);
        Assert.NotEmpty(controller.SelectableWords);
        Assert.True(controller.ShuffleBoard());
    }

    [Fact]
    public void Hints_while_the_first_board_is_being_built_are_refused_so_nothing_is_charged()
    {
        // The previous board's words were selectable; they must not take this level's hints.
        Assert.NotEmpty(controller.SelectableWords);
        progress.boardData = null;
        controller.SetupGame(Level, progress);

        Assert.Empty(controller.SelectableWords);
        Assert.False(controller.ShowLetterHint());
        Assert.False(controller.ShowTileHint());
        Assert.Empty(progress.letterHints);
        Assert.Empty(progress.tileHints);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 2)]
    public void A_found_word_pays_the_coins_per_word_as_often_as_the_chance_says(long chance, int payments)
    {
        run.Runtime.Database().Set(CoinsPerWordManager.ChancePath, chance);
        run.Runtime.Database().Set(CoinsPerWordManager.CoinsPerWordPath, 5L);
        CoinsPerWordManager.Instance.Init();
        Tick(0.1);
        var coins = run.Game.NumCoins;

        foreach (var word in Level.Words)
        {
            var selectable = controller.SelectableWords.First(s => s.word.Equals(word));
            Drag([.. Enumerable.Range(0, word.Count).Select(selectable.GetCell)]);
        }

        // The level is its pack's only one, so completing it also pays the pack reward.
        Assert.Equal(coins + (5 * payments) + run.Game.PackCompleteReward, run.Game.NumCoins);
    }

    [Fact]
    public void A_word_trigger_of_the_pack_shows_its_text_when_its_word_is_selected()
    {
        run.Game.ActivePackInfo!.levelWords.Add(new LevelWord(0, "D;O;G", "Good dog!"));

        Drag([(2, 1), (1, 1), (0, 1)]);

        Assert.Equal("Good dog!", controller.displayWordHandler!.Text.Text);
    }

    [Fact]
    public void Continue_on_the_complete_panel_fades_the_board_out_goes_back_and_fades_it_in_again()
    {
        foreach (var word in Level.Words)
        {
            var selectable = controller.SelectableWords.First(s => s.word.Equals(word));
            Drag([.. Enumerable.Range(0, word.Count).Select(selectable.GetCell)]);
        }

        var backs = run.ShownScreens.Count(id => id == "main");
        panel.continueButton.Click();

        // One click however the button is pressed, and a second press while the board fades is ignored.
        panel.continueButton.Click();
        Assert.Single(run.PlayedSounds, s => s == SoundIds.ButtonClick);
        Assert.Equal(GameIds.GameScreenId, run.Screens.CurrentScreenId);

        Tick(controller.fadeDuration + 0.1);

        // The pack's only level is done, so there is no next level to start; the screen goes back, once.
        Assert.Equal("main", run.Screens.CurrentScreenId);
        Assert.Equal(backs + 1, run.ShownScreens.Count(id => id == "main"));
        Tick(controller.fadeDuration + 0.1);
        Assert.Equal(1f, controller.boardContainer!.Group!.Opacity);
    }

    [Fact]
    public void An_extra_word_counts_once_its_letters_fly_to_the_marker_and_the_board_stays()
    {
        controller.extraWordsMarker = controller.boardContainer!.AddChild(new Node("extra_words_marker"));
        run.Game.ExtraWords = ExtraWordSet.Of("CD");
        var before = Boards.Text(progress.boardData!);

        Drag([(0, 0), (0, 1)], settle: 0);

        Assert.Equal(2, controller.AnimationContainer!.Children.Count);
        Tick(1);
        Assert.Empty(controller.AnimationContainer.Children);
        Assert.Equal(2, run.Game.NumExtraWordLettersFound);
        Assert.Contains(SoundIds.WordExtra, run.PlayedSounds);

        // Again, and backwards: already found, nothing counted twice.
        Drag([(0, 1), (0, 0)]);

        Assert.Equal(2, run.Game.NumExtraWordLettersFound);
        Assert.Single(run.PlayedSounds, s => s == SoundIds.WordAlreadyFound);
        Assert.Equal(before, Boards.Text(progress.boardData!));
        Assert.Empty(progress.foundLevelWords);
    }

    [Fact]
    public void A_found_level_word_sends_one_flying_letter_per_tile_which_are_gone_once_landed()
    {
        Drag([(0, 0), (1, 0), (2, 0)], settle: 0);

        Assert.Equal(["C", "A", "T"], controller.AnimationContainer!.Children.OfType<TextElement>().Select(t => t.Text));
        Tick(controller.letterAnimDuration + (2 * controller.delayBetweenLetters) + 0.1);
        Assert.Empty(controller.AnimationContainer.Children);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_finger_shows_on_a_tutorial_level_once_the_board_is_ready_and_not_elsewhere(bool tutorialLevel)
    {
        run.Game.ActivePackInfo!.TutorOnLevels = tutorialLevel ? [0] : [];

        controller.SetupGame(Level, progress);
        Tick(0.5);

        var hand = controller.tutorialHandler!;
        Assert.Equal(tutorialLevel ? 1f : 0f, hand.Opacity);
        if (tutorialLevel)
        {
            // The first remaining word, C,A,T, stands in column 0: the finger starts at its left.
            var first = grid.Grid[0][0].letterTile!.WorldPosition;
            Assert.Equal(first.X - hand.fingerOffset, hand.handTutorial.WorldPosition.X, 0.5f);
        }
    }

    [Fact]
    public void A_level_start_without_the_welcome_key_stored_shows_the_welcome_popup()
    {
        Assert.False(run.Runtime.Store.HasKey(GameController.WelcomePopupStoreKey));
        Assert.Single(run.Popups.activePopups, p => p.Name == "welcome");
    }

    private static void AssertBoardMatches(GravityBoard expected, BoardData actual)
    {
        var model = GravityBoard.From(actual);
        Assert.Equal(expected.TileCount, model.TileCount);
        foreach (var word in (string[])["CAT", "DOG", "C", "A", "T", "D", "O", "G"])
        {
            var chars = Words.Of(word).Value;
            Assert.Equal(expected.FindRuns(chars), model.FindRuns(chars));
        }
    }

    private Vector2 At(int row, int col) => Stage.LocalToScreen(grid.Grid[row][col].letterTile!, Vector2.Zero);

    private void Drag(List<(int Row, int Col)> cells, double settle = 1)
    {
        var input = run.Runtime.Stage.Input;
        input.PointerDown(0, At(cells[0].Row, cells[0].Col));
        foreach (var (row, col) in cells.Skip(1))
        {
            input.PointerMove(0, At(row, col));
        }

        input.PointerUp(0, At(cells[^1].Row, cells[^1].Col));
        Tick(settle);
    }

    private void TickUntil(Func<bool> done, Worker job)
    {
        for (var frame = 0; frame < 600 && !done(); frame++)
        {
            job.WaitForTestCompletion(TimeSpan.FromMilliseconds(20));
            run.Runtime.Tick(Frame);
        }

        Assert.True(done(), "the board job was not handed back in time");
    }

    private void Tick(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += Frame)
        {
            run.Runtime.Tick(Frame);
        }
    }
}
