using Glyphfall.Board;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Platform.Headless;
using Glyphfall.Scenes;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.Benchmarks;

/// <summary>
/// The game as the desktop host runs it (<see cref="DrawnMainRun"/>, redrawing what changed each
/// frame) and on it a ten-word level on the game screen with a fixed board that
/// <see cref="RestoreLevel"/> puts back whenever it is asked.
/// </summary>
internal sealed class GameScreenFixture : IDisposable
{
    // Ten words with emoji among the letters, as the content's levels have: a 10 × 7 board, 55 tiles.
    private static readonly string[] LevelLines =
    [
        "At the zoo", "🐯;T;I;G;E;R", "Z;E;B;R;A", "M;O;N;K;E;Y", "G;I;R;A;F;F;E", "🦁;L;I;O;N",
        "B;E;A;R", "W;O;L;F", "R;A;B;B;I;T", "P;A;R;R;O;T", "D;O;N;K;E;Y",
    ];

    private readonly DrawnMainRun run = new(damageOnly: true);
    private readonly LevelEmotionData level;
    private readonly BoardData board;
    private readonly SaveDataLevelEmotion progress;

    public GameScreenFixture()
    {
        // A first game opens level 1 with the welcome popup over it; the player closes it.
        run.CloseWelcome();
        RunUntil(() => Controller.ActiveSaveData?.boardData is not null && Scene.LevelScreen.Grid.NumTilesMoving == 0, "level 1's board");
        RunUntil(() => Scene.Popups.activePopups.Count == 0 && !Scene.Screens.IsAnimating, "the popup to close");

        level = new LevelEmotionData(99, LevelLines);
        board = MakeFullBoard(level);
        progress = new SaveDataLevelEmotion { wordsInLevel = [.. level.Words] };
        RestoreLevel();
    }

    public Runtime Runtime => run.Runtime;

    /// <summary>The fake device, whose wall clock the statistics date their days by.</summary>
    public HeadlessDevice Device => (HeadlessDevice)run.Runtime.Device;

    public MainScene Scene => run.Scene;

    public GameController Controller => Scene.LevelScreen.Controller;

    public int TilesMoving => Scene.LevelScreen.Grid.NumTilesMoving;

    /// <summary>One frame of the host's loop: the game's tick, then a redraw of what changed into the kept frame.</summary>
    public void Frame() => run.Frame();

    /// <summary>
    /// The level with its untouched board and nothing found, and every animation of the last round
    /// (flying letters, coins, the buttons' fade-in) played out, frame by frame as the game would.
    /// </summary>
    public void RestoreLevel()
    {
        progress.boardData = Copy(board);
        progress.foundLevelWords.Clear();
        progress.foundExtraWords.Clear();
        Controller.SetupGame(level, progress);
        if (Scene.Screens.CurrentScreenId != GameIds.GameScreenId)
        {
            throw new InvalidOperationException($"The game screen is not showing (\"{Scene.Screens.CurrentScreenId}\")");
        }

        // The buttons fade in over a second after a setup; the letters of the last word fly for about as long.
        for (var i = 0; i < 75; i++)
        {
            Frame();
        }

        RunUntil(IsQuiet, "the level to settle");
    }

    /// <summary>
    /// Finds, as a player's release would, the selectable word with the most tiles above it, so the
    /// most tiles fall; returns how many move.
    /// </summary>
    public int FindWordWithMostFalling()
    {
        var grid = Scene.LevelScreen.Grid;
        var best = MostFalling(Controller.SelectableWords, progress.boardData!, out _)
            ?? throw new InvalidOperationException("The board has no selectable word");

        var positions = new List<int[]>(best.TileCount);
        for (var i = 0; i < best.word.Count; i++)
        {
            var (row, col) = best.GetCell(i);
            positions.Add([row, col]);
        }

        Controller.OnGridHandlerWordSelected(best.word, positions);
        if (grid.NumTilesMoving == 0)
        {
            throw new InvalidOperationException($"Finding {best.word} moved no tile");
        }

        return grid.NumTilesMoving;
    }

    public void Dispose() => run.Dispose();

    private bool IsQuiet() =>
        TilesMoving == 0
        && Controller.AnimationContainer is { Children.Count: 0 }
        && Scene.LevelScreen.ButtonsGroup.Group is { Opacity: >= 1f }
        && Scene.Popups.activePopups.Count == 0;

    private static SelectableWord? MostFalling(IEnumerable<SelectableWord> words, BoardData board, out int falling)
    {
        SelectableWord? best = null;
        falling = -1;
        foreach (var word in words)
        {
            var above = TilesAbove(word, board);
            if (above > falling)
            {
                best = word;
                falling = above;
            }
        }

        return best;
    }

    private static int TilesAbove(SelectableWord word, BoardData board)
    {
        var cells = board.board;
        var count = 0;
        var columns = new HashSet<int>();
        for (var i = 0; i < word.word.Count; i++)
        {
            var (row, col) = word.GetCell(i);
            if (!columns.Add(col))
            {
                continue;
            }

            // A vertical run: only what sits above its top tile falls.
            var top = word.isVertical ? word.startRow + word.TileCount - 1 : row;
            for (var r = top + 1; r < cells.Count && !cells[r][col].IsEmpty(); r++)
            {
                count++;
            }
        }

        return count;
    }

    private void RunUntil(Func<bool> done, string what) => run.RunUntil(done, what);

    /// <summary>
    /// A board of the size the controller asks for, every row and column used, on which some word
    /// can be found that lets at least half of the tiles fall: the heavy case, not a word on top.
    /// </summary>
    private static BoardData MakeFullBoard(LevelEmotionData level)
    {
        var cols = level.MaxWordLength;
        var rows = Math.Max(level.Words.Count, cols + 2);
        var analysis = new SelectableWordAnalysis();
        var noneFound = new HashSet<EmojiWord>(EmojiWordComparer.Instance);
        for (var seed = 1; seed <= 1000; seed++)
        {
            if (BoardCreator.Create(level.Words, rows, cols, seed, randomX: false) is not { } made || made.rows != rows || made.cols != cols)
            {
                continue;
            }

            var tiles = made.board.Sum(r => r.Count(c => !c.IsEmpty()));
            if (MostFalling(analysis.UpdateSelectableWords(level.Words, noneFound, made), made, out var falling) is not null && falling * 2 >= tiles)
            {
                return made;
            }
        }

        throw new InvalidOperationException($"No full {rows} × {cols} board with a heavy fall in 1000 seeds");
    }

    private static BoardData Copy(BoardData source) =>
        new() { rows = source.rows, cols = source.cols, board = [.. source.board.Select(r => r.ToList())] };
}
