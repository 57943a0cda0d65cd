using Glyphfall.Content;
using Glyphfall.Grid;
using Glyphfall.Home;
using Glyphfall.State;
using Glyphfall.Tests.Home;
using Glyphfall.Tests.State;
using Glyphfall.Tests.UI;
using Glyphfall.Tests.WordBlock;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.Tests.WordBlock;

/// <summary>
/// The game screen inside the real "Main" scene with the starter content, played through pointer
/// events only: the greeting of a first game, whole levels, hints through their buttons, and a quit in
/// the middle of a level followed by a new start on the same data directory.
/// </summary>
public sealed class GameScreenTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void A_first_game_greets_the_player_once_and_the_greeting_pays_its_coins_from_its_button()
    {
        using (var run = MainRun.Start(data.Path, keepWelcome: true))
        {
            var scene = run.Scene;
            Assert.Equal([scene.Welcome], scene.Popups.activePopups);
            Assert.Equal(100, scene.Game.NumCoins);

            run.Tap(scene.Welcome.CloseButton!);
            Assert.Empty(scene.Popups.activePopups);
            Assert.Equal(100 + scene.Welcome.startCoinsAmount, scene.Game.NumCoins);
            Assert.Equal(1, run.Runtime.Store.GetInt(GameController.WelcomePopupStoreKey));

            // The coins fly to the game screen's counter, which reaches the balance as the last one lands.
            run.Run(2);
            Assert.Equal("150", scene.LevelScreen.CoinsText.Text);

            run.Run(WelcomePopup.CloseButtonRemoveSeconds);
            Assert.Null(scene.Welcome.CloseButton);
        }

        using var again = MainRun.Start(data.Path, keepWelcome: true);
        again.Tap(again.Home.PlayButton);
        Assert.Equal(GameIds.GameScreenId, again.Scene.Screens.CurrentScreenId);
        Assert.Empty(again.Scene.Popups.activePopups);
        Assert.Equal(150, again.Scene.Game.NumCoins);
    }

    [Fact]
    public void A_whole_level_played_by_dragging_ends_on_the_complete_panel_and_continue_opens_the_next_level()
    {
        using var run = MainRun.Start(data.Path);
        var screen = run.Scene.LevelScreen;
        string? before = null;
        var bot = new LevelBot(run.Runtime, screen)
        {
            AfterFind = (word, cells) =>
            {
                var board = screen.Controller.ActiveSaveData?.boardData;
                if (board is null)
                {
                    return; // the last word: the progress was cleared for a replay
                }

                // Tiles fell into the holes and emptied columns closed: each column keeps its other
                // tiles in order, standing on the bottom row, with no empty column inside the block.
                Assert.Equal(Columns.After(before!, cells), Columns.Of(board));
                Assert.True(Columns.AreClosed(board), LevelBot.Text(board));
                Assert.Equal(LevelBot.Text(board), BotShown(screen));
                Assert.Contains(screen.Controller.ActiveSaveData!.foundLevelWords, w => w.Equals(word.word));
                before = LevelBot.Text(board);
            },
        };
        bot.ClosePopups();
        bot.Settle();
        Assert.Equal("LEVEL 1", screen.LevelNumberText.Text);
        Assert.Equal("Pets", screen.HintText.Text);
        before = LevelBot.Text(screen.Controller.ActiveSaveData!.boardData!);
        Assert.Equal(before, BotShown(screen));

        var drags = bot.PlayLevel();

        var level = run.Scene.Game.LevelDatas[0][0];
        Assert.Equal(((LevelEmotionData)level).Words.Count, drags);
        Assert.True(screen.Controller.IsLevelComplete);
        Assert.Contains(1, run.Scene.Game.CompletedLevels);
        Assert.Equal(1f, screen.CompletePanel.Opacity);
        Assert.True(screen.CompletePanel.IsInteractive);
        Assert.All(screen.WordList.WordLetterCells.SelectMany(c => c.Value), c => Assert.True(c.letterTile.letterText.Active && c.letterTile.bkgImage.Active));
        Assert.DoesNotContain(screen.Grid.Grid.SelectMany(r => r), c => !c.isBlank);

        bot.Continue();
        Assert.Equal(GameIds.GameScreenId, run.Scene.Screens.CurrentScreenId);
        Assert.Equal(2, screen.Controller.ActiveLevel?.LevelNumber);
        Assert.Equal(0f, screen.CompletePanel.Opacity);
        bot.Settle();
        Assert.Equal(LevelBot.Text(screen.Controller.ActiveSaveData!.boardData!), BotShown(screen));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Quitting_in_the_middle_of_a_level_and_starting_again_brings_back_the_board_the_found_word_and_the_hints()
    {
        string board;
        string found;
        Dictionary<string, int> tileHints;
        Dictionary<string, int> letterHints;
        int coins;
        using (var run = MainRun.Start(data.Path))
        {
            var screen = run.Scene.LevelScreen;
            var bot = new LevelBot(run.Runtime, screen);
            bot.Settle();
            var first = screen.Controller.SelectableWords[0];
            bot.Drag(Enumerable.Range(0, first.word.Count).Select(first.GetCell).ToList());
            bot.Settle();
            bot.Tick(1.1); // the hint buttons take presses once they have faded in
            run.Tap(screen.TileButton);
            run.Tap(screen.LetterButton);

            var progress = screen.Controller.ActiveSaveData!;
            Assert.Single(progress.foundLevelWords);
            Assert.Single(progress.tileHints);
            Assert.Single(progress.letterHints);
            board = LevelBot.Text(progress.boardData!);
            found = progress.foundLevelWords.Single().ToString();
            tileHints = progress.tileHints.ToDictionary(p => p.Key.ToString(), p => p.Value);
            letterHints = progress.letterHints.ToDictionary(p => p.Key.ToString(), p => p.Value);
            coins = run.Scene.Game.NumCoins;
            Assert.Empty(run.Errors);
        }

        // Disposing the run closed the application, which saved; this is a new start.
        using var again = MainRun.Start(data.Path);
        Assert.Equal(GameIds.MainScreenId, again.Scene.Screens.CurrentScreenId);
        again.Tap(again.Home.PlayButton);
        var game = again.Scene.LevelScreen;
        var restored = game.Controller.ActiveSaveData!;
        Assert.Equal(1, game.Controller.ActiveLevel?.LevelNumber);
        Assert.Equal(board, LevelBot.Text(restored.boardData!));
        Assert.Equal(board, BotShown(game));
        Assert.Equal([found], restored.foundLevelWords.Select(w => w.ToString()));
        Assert.Equal(tileHints, restored.tileHints.ToDictionary(p => p.Key.ToString(), p => p.Value));
        Assert.Equal(letterHints, restored.letterHints.ToDictionary(p => p.Key.ToString(), p => p.Value));
        Assert.Equal(coins, again.Scene.Game.NumCoins);

        // The word list shows the found word and the hinted letter; the grid shows the hinted tiles.
        var listed = game.WordList.WordLetterCells.ToDictionary(c => c.Key.ToString(), c => c.Value.Select(l => l.letterTile).ToList());
        Assert.All(listed[found], t => Assert.True(t.letterText.Active && t.bkgImage.Active));
        var (hinted, index) = letterHints.Single();
        Assert.Equal([index], listed[hinted].Select((t, i) => (t, i)).Where(p => p.t.ShownAsHint).Select(p => p.i));
        Assert.Equal(tileHints.Single().Key.Length, game.Grid.Grid.SelectMany(r => r).Count(c => c.letterTile?.IsHintDisplayed == true));

        // A restored hint counts: the same word takes no second tile hint, so nothing is charged.
        var stock = again.Scene.Game.HintAmounts[HintIds.Tile];
        again.Run(1.1);
        again.Tap(game.TileButton);
        Assert.Equal(stock, again.Scene.Game.HintAmounts[HintIds.Tile]);
        Assert.Equal(coins, again.Scene.Game.NumCoins);

        new LevelBot(again.Runtime, game).PlayLevel();
        Assert.Contains(1, again.Scene.Game.CompletedLevels);
        Assert.Empty(again.Errors);
    }

    [Fact]
    public void A_game_that_dies_right_after_a_find_keeps_the_find_and_the_board()
    {
        using var copy = new TempDirectory();
        using var run = MainRun.Start(data.Path);
        var screen = run.Scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen);
        bot.Settle();
        var first = screen.Controller.SelectableWords[0];
        bot.Drag(Enumerable.Range(0, first.word.Count).Select(first.GetCell).ToList());
        bot.Tick(LevelBot.Frame);
        var board = LevelBot.Text(screen.Controller.ActiveSaveData!.boardData!);

        // The files as they are on disk this instant, as if the process were killed now.
        foreach (var file in Directory.GetFiles(data.Path))
        {
            File.Copy(file, Path.Combine(copy.Path, Path.GetFileName(file)));
        }

        using var again = MainRun.Start(copy.Path);
        again.Tap(again.Home.PlayButton);
        var restored = again.Scene.LevelScreen.Controller.ActiveSaveData!;
        Assert.Equal([first.word.ToString()], restored.foundLevelWords.Select(w => w.ToString()));
        Assert.Equal(board, LevelBot.Text(restored.boardData!));
    }

    [Fact]
    public void The_shuffle_button_moves_every_tile_to_a_new_board_of_the_same_letters_and_charges_one_shuffle()
    {
        using var run = MainRun.Start(data.Path);
        var screen = run.Scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen);
        bot.Settle();
        bot.Tick(1.1);
        var game = run.Scene.Game;
        var stock = game.HintAmounts[HintIds.Shuffle];
        var before = screen.Controller.ActiveSaveData!.boardData!;
        var letters = Letters(LevelBot.Text(before));

        Pointer.Tap(run.Runtime, screen.ShuffleButton);
        bot.Settle();

        var after = screen.Controller.ActiveSaveData!.boardData!;
        Assert.NotSame(before, after);
        Assert.Equal(letters, Letters(LevelBot.Text(after)));
        Assert.Equal(LevelBot.Text(after), BotShown(screen));
        Assert.Equal(stock - 1, game.HintAmounts[HintIds.Shuffle]);
        Assert.NotEmpty(screen.Controller.SelectableWords);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Back_leads_home_and_the_next_level_replaces_the_previous_board_and_word_list()
    {
        using var run = MainRun.Start(data.Path);
        var screen = run.Scene.LevelScreen;
        new LevelBot(run.Runtime, screen).Settle();

        run.Tap(screen.BackButton);
        Assert.Equal(GameIds.MainScreenId, run.Scene.Screens.CurrentScreenId);

        run.Complete(1);
        run.Tap(run.Home.PlayButton);
        var bot = new LevelBot(run.Runtime, screen);
        bot.Settle();
        Assert.Equal(2, screen.Controller.ActiveLevel?.LevelNumber);
        Assert.Equal(["COW", "PIG", "HEN"], screen.WordList.WordLetterCells.Select(c => c.Key.ToString()));
        Assert.All(screen.WordList.WordLetterCells.SelectMany(c => c.Value), c => Assert.False(c.letterTile.letterText.Active && c.letterTile.bkgImage.Active));

        // Level 1's tiles went back to the pool, not hidden under the new ones.
        Assert.Equal(9, screen.Grid.Grid.SelectMany(r => r).Count(c => !c.isBlank));
        Assert.Equal(9, screen.Grid.Descendants<GridLetterTile>().Count(t => t.Group is not { Opacity: 0f }));
    }

    private static string BotShown(GameScreen screen) => new LevelBot(Glyphfall.Engine.Runtime.Current, screen).Shown();

    private static List<string> Letters(string boardText) =>
        [.. boardText.Split('/', '|').Where(c => c != ".").Order(StringComparer.Ordinal)];

    /// <summary>A board's columns as the player sees them, independent of where the block stands.</summary>
    private static class Columns
    {
        /// <summary>Each non-empty column bottom-up, left to right.</summary>
        public static List<string> Of(BoardData board) => Of(LevelBot.Text(board));

        /// <summary>The columns of <paramref name="boardText"/> after removing the cells: holes close, empty columns go.</summary>
        public static List<string> After(string boardText, List<(int Row, int Col)> removed)
        {
            var rows = Parse(boardText);
            foreach (var (row, col) in removed)
            {
                rows[row][col] = ".";
            }

            return Read(rows);
        }

        /// <summary>Every column stands on the bottom row without holes, and no empty column lies between two others.</summary>
        public static bool AreClosed(BoardData board)
        {
            var rows = Parse(LevelBot.Text(board));
            var filled = new List<int>();
            for (var col = 0; col < rows[0].Length; col++)
            {
                var seenEmpty = false;
                for (var row = 0; row < rows.Length; row++)
                {
                    if (rows[row][col] == ".")
                    {
                        seenEmpty = true;
                    }
                    else if (seenEmpty)
                    {
                        return false;
                    }
                }

                if (rows[0][col] != ".")
                {
                    filled.Add(col);
                }
            }

            return filled.Count == 0 || filled[^1] - filled[0] + 1 == filled.Count;
        }

        private static List<string> Of(string boardText) => Read(Parse(boardText));

        private static string[][] Parse(string boardText) => [.. boardText.Split('/').Select(r => r.Split('|'))];

        private static List<string> Read(string[][] rows)
        {
            var columns = new List<string>();
            for (var col = 0; col < rows[0].Length; col++)
            {
                var column = string.Concat(Enumerable.Range(0, rows.Length).Select(r => rows[r][col]).Where(c => c != ".").Select(c => c + ","));
                if (column.Length > 0)
                {
                    columns.Add(column);
                }
            }

            return columns;
        }
    }
}
