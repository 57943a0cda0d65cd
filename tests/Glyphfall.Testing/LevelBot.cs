using System.Numerics;
using Glyphfall.Board;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Question;
using Glyphfall.Scenes;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.Testing;

/// <summary>
/// Plays levels on the real game screens as a player would, with nothing but pointer events. On an
/// emoji level it waits for the board, asks the selectable-word analysis which run spells a word,
/// drags across those tiles and waits for them to settle; on a picture level it taps the board's
/// tiles in the answer's order. Either way until the level-complete panel shows. Long runs (soak
/// tests) reuse it; it only ever advances the game clock.
/// </summary>
internal sealed class LevelBot(Runtime runtime, GameScreen screen, GameQuestionScreen? questionScreen = null)
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>Frames a level may take to settle before the bot gives up.</summary>
    public int MaxSettleFrames { get; init; } = 1200;

    public GameController Controller => screen.Controller;

    public GridHandler Grid => screen.Grid;

    /// <summary>Called after every word found, once the board has settled, with the run that was dragged.</summary>
    public Action<SelectableWord, List<(int Row, int Col)>>? AfterFind { get; init; }

    /// <summary>Closes any popup with its own button (the welcome greeting opens on a first game).</summary>
    public void ClosePopups()
    {
        var popups = PopupManager.Instance;
        for (var guard = 0; popups is not null && popups.activePopups.Count > 0 && guard < 8; guard++)
        {
            var popup = popups.activePopups[^1];
            var button = popup.Descendants<Button>().FirstOrDefault(b => b.Name is "close_button" or "ok_button" or "confirm_button");
            if (button is null)
            {
                popups.CloseActivePopup();
            }
            else
            {
                Pointer.Tap(runtime, button);
            }

            Tick(0.6);
        }
    }

    /// <summary>Advances the clock until a board is shown and nothing moves or is being built.</summary>
    public void Settle()
    {
        var idle = 0;
        for (var frame = 0; frame < MaxSettleFrames; frame++)
        {
            var job = Controller.BoardJobs.Active?.Worker;
            job?.WaitForTestCompletion(TimeSpan.FromMilliseconds(50));
            runtime.Tick(Frame);
            // Tiles falling in on a new board are not counted as moves; the grid is deaf until they land.
            var busy = Controller.BoardJobs.Active is not null || Grid.NumTilesMoving > 0
                || (!Controller.IsLevelComplete && (Controller.ActiveSaveData?.boardData is null || !Grid.IsCatchingInput))
                || Grid.Grid.Any(row => row.Any(c => c.letterTile?.IsMoving == true));
            idle = busy ? 0 : idle + 1;

            // A few quiet frames: a column shift or a shuffle waiting for falls starts a frame later.
            if (idle >= 3)
            {
                return;
            }
        }

        Assert.Fail($"level {Controller.ActiveLevel?.LevelNumber} did not settle: {Grid.NumTilesMoving} tiles moving, board job {(Controller.BoardJobs.Active is null ? "none" : "running")}");
    }

    /// <summary>Plays the level on the screen to its completion panel; returns the number of drags.</summary>
    public int PlayLevel()
    {
        ClosePopups();
        Settle();
        var level = Controller.ActiveLevel ?? throw new InvalidOperationException("no level is set up");
        var drags = 0;
        var limit = (level.Words.Count * 3) + 3;
        while (!Controller.IsLevelComplete)
        {
            Assert.True(drags < limit, $"level {level.LevelNumber}: still not complete after {drags} drags");
            Assert.NotEmpty(Controller.SelectableWords);
            var word = Controller.SelectableWords[0];
            var cells = Enumerable.Range(0, word.word.Count).Select(word.GetCell).ToList();
            Drag(cells);
            drags++;
            Settle();
            AfterFind?.Invoke(word, cells);
        }

        WaitForPanel(screen.CompletePanel);
        return drags;
    }

    /// <summary>
    /// Waits until the completion panel takes presses (after the last letters landed and any message
    /// was read) and its bar has moved; fails when it never does.
    /// </summary>
    public void WaitForPanel(LevelCompleteHandler panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        for (var frame = 0; !panel.IsInteractive; frame++)
        {
            Assert.True(frame < MaxSettleFrames, "the level-complete panel never took presses");
            runtime.Tick(Frame);
        }

        Tick(panel.progressBarAnimDuration + 0.2);
    }

    /// <summary>Presses the completion panel's continue button and waits for the next level's board.</summary>
    public void Continue()
    {
        var panel = OnQuestionScreen ? questionScreen!.CompletePanel : screen.CompletePanel;
        var button = panel.Descendants<Button>().Single(b => b.Name == "continue");
        Pointer.Tap(runtime, button);
        Tick(Controller.fadeDuration + 0.8);
        ClosePopups();
    }

    /// <summary>True while the picture-level screen is the one shown.</summary>
    public bool OnQuestionScreen => questionScreen is not null && ScreenManager.Instance?.CurrentScreenId == GameIds.GameQuestionScreenId;

    public GameQuestionController? QuestionController => questionScreen?.Controller;

    /// <summary>The level set up on the screen shown.</summary>
    public AbstractLevelData? ActiveLevel => OnQuestionScreen ? QuestionController!.ActiveLevel : Controller.ActiveLevel;

    /// <summary>Plays the level on whichever level screen is shown; returns the drags or the taps it took.</summary>
    public int PlayCurrentLevel() => OnQuestionScreen ? PlayQuestionLevel() : PlayLevel();

    /// <summary>Waits until the picture level's board is restored, its screen is in place and nothing moves.</summary>
    public void SettleQuestion()
    {
        var q = questionScreen ?? throw new InvalidOperationException("the bot has no question screen");
        var idle = 0;
        for (var frame = 0; frame < MaxSettleFrames; frame++)
        {
            runtime.Tick(Frame);
            var busy = !(q.Controller.IsReady || q.Controller.IsLevelComplete) || q.Board.IsAnimating || q.Slots.IsAnimating || q.IsTransitioning;
            idle = busy ? 0 : idle + 1;
            if (idle >= 3)
            {
                return;
            }
        }

        Assert.Fail($"picture level {q.Controller.ActiveLevel?.LevelNumber} did not settle");
    }

    /// <summary>
    /// Plays the picture level on its screen to the completion panel: letters the player left in the
    /// slots go back with the cancel button, then each empty slot gets the board tile of its letter,
    /// in the answer's order. Returns the number of taps on letter tiles.
    /// </summary>
    public int PlayQuestionLevel()
    {
        var q = questionScreen ?? throw new InvalidOperationException("the bot has no question screen");
        ClosePopups();
        SettleQuestion();
        var level = q.Controller.ActiveLevel ?? throw new InvalidOperationException("no picture level is set up");
        if (q.CancelButton.ActiveInHierarchy)
        {
            Pointer.Tap(runtime, q.CancelButton);
            runtime.Tick(Frame);
        }

        var taps = 0;
        var answer = level.CorrectWord;
        for (var i = 0; i < q.Slots.CorrectWordTiles.Count && !q.Controller.IsLevelComplete; i++)
        {
            if (q.Slots.SelectedTiles[i] is not null)
            {
                continue;
            }

            var letter = answer[i].ToString();
            var tile = q.Board.Tiles.FirstOrDefault(t => t.IsShown && t.Letter == letter);
            Assert.True(tile is not null, $"picture level {level.LevelNumber}: no tile {letter} on the board for slot {i}");
            Pointer.Tap(runtime, tile);
            runtime.Tick(Frame);
            taps++;
            Assert.Same(tile, q.Slots.SelectedTiles[i]);
        }

        Assert.True(q.Controller.IsLevelComplete, $"picture level {level.LevelNumber} is not complete after {taps} taps");
        WaitForPanel(q.CompletePanel);
        return taps;
    }

    /// <summary>A press on the first cell, a move over every following cell and a release on the last.</summary>
    public void Drag(IReadOnlyList<(int Row, int Col)> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var input = runtime.Stage.Input;
        input.PointerDown(PointerEvent.MouseId, At(cells[0]));
        foreach (var cell in cells.Skip(1))
        {
            input.PointerMove(PointerEvent.MouseId, At(cell));
        }

        input.PointerUp(PointerEvent.MouseId, At(cells[^1]));
        runtime.Tick(Frame);
    }

    /// <summary>The screen point of a cell's tile.</summary>
    public Vector2 At((int Row, int Col) cell)
    {
        var tile = Grid.Grid[cell.Row][cell.Col].letterTile;
        Assert.NotNull(tile);
        return Stage.LocalToScreen(tile, Vector2.Zero);
    }

    public void Tick(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += Frame)
        {
            runtime.Tick(Frame);
        }
    }

    /// <summary>The board's characters, row 0 first, each row joined by "|", empty positions as ".".</summary>
    public static string Text(BoardData board)
    {
        ArgumentNullException.ThrowIfNull(board);
        return string.Join("/", board.board.Select(row => string.Join("|", row.Select(c => string.IsNullOrEmpty(c.Value) ? "." : c.Value))));
    }

    /// <summary>What the grid shows: each cell's tile letter where a tile stands on it at the cell's place, "." for a blank cell.</summary>
    public string Shown()
    {
        var rows = new List<string>();
        foreach (var row in Grid.Grid)
        {
            var cells = new List<string>();
            foreach (var cell in row)
            {
                if (cell.isBlank || cell.letterTile is null)
                {
                    cells.Add(".");
                    continue;
                }

                var at = Grid.GetCellPosition(cell.row, cell.col);
                Assert.True(Vector2.Distance(at, cell.letterTile.AnchoredPosition) < 0.5f, $"the tile of {cell} stands at {cell.letterTile.AnchoredPosition}, not at {at}");
                cells.Add(cell.letter.Value ?? string.Empty);
            }

            rows.Add(string.Join("|", cells));
        }

        return string.Join("/", rows);
    }
}
