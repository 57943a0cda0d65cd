using Glyphfall.Board;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
using Glyphfall.Scenes;
using Glyphfall.Services;
using Glyphfall.Skia;
using Glyphfall.State;
using Glyphfall.UI;
using Glyphfall.WordBlock;
using SkiaSharp;

namespace Glyphfall.Benchmarks;

/// <summary>
/// The game as the desktop host runs it, minus the window, the audio and the online services: a
/// headless runtime over a throwaway data directory, the content folder's tuning and embedded
/// database, the scenes loaded from "Start" into "Main", and a Skia renderer drawing every frame
/// into a 720 × 1280 raster surface. On top of that, a ten-word level on the game screen with a
/// fixed board that <see cref="RestoreLevel"/> puts back whenever it is asked.
/// </summary>
internal sealed class GameScreenFixture : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;
    public const double FrameSeconds = 1.0 / 60;

    private const int MaxFrames = 60 * 30;

    // Ten words with emoji among the letters, as the content's levels have: a 10 × 7 board, 55 tiles.
    private static readonly string[] LevelLines =
    [
        "At the zoo", "🐯;T;I;G;E;R", "Z;E;B;R;A", "M;O;N;K;E;Y", "G;I;R;A;F;F;E", "🦁;L;I;O;N",
        "B;E;A;R", "W;O;L;F", "R;A;B;B;I;T", "P;A;R;R;O;T", "D;O;N;K;E;Y",
    ];

    private readonly HeadlessDevice device;
    private readonly EmbeddedDatabase database;
    private readonly FontSet fonts;
    private readonly SkiaRenderer renderer;
    private readonly SKSurface surface;
    private readonly LevelEmotionData level;
    private readonly BoardData board;
    private readonly SaveDataLevelEmotion progress;

    public GameScreenFixture()
    {
        var content = ContentLocator.Find();
        device = new HeadlessDevice();
        Runtime = Runtime.Start(seed: 1, device);
        Runtime.ContentDirectory = content;

        // The real database file, read once: nothing edits it while we measure.
        database = new EmbeddedDatabase(
            Path.Combine(content, "database.json"),
            Runtime.Log,
            Runtime.Post,
            new EmbeddedDatabaseOptions { WatchFile = false, PollFile = false });
        Runtime.Backends.Database = database;

        fonts = FontSet.Load(content);
        renderer = new SkiaRenderer(fonts);
        surface = SKSurface.Create(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));

        GameScenes.RegisterAll(Runtime);
        Runtime.Scenes.LoadSceneAsync(GameScenes.Start);
        RunUntil(() => Runtime.Scenes.CurrentRoot is MainScene { Game.IsActive: true }, "the Main scene");
        Scene = (MainScene)Runtime.Scenes.CurrentRoot!;

        // A first game opens level 1 with the welcome popup over it; the player closes it.
        RunUntil(() => Scene.Popups.activePopups.Contains(Scene.Welcome), "the welcome popup");
        Scene.Popups.CloseActivePopup();
        RunUntil(() => Controller.ActiveSaveData?.boardData is not null && Scene.LevelScreen.Grid.NumTilesMoving == 0, "level 1's board");
        RunUntil(() => Scene.Popups.activePopups.Count == 0 && !Scene.Screens.IsAnimating, "the popup to close");

        level = new LevelEmotionData(99, LevelLines);
        board = MakeFullBoard(level);
        progress = new SaveDataLevelEmotion { wordsInLevel = [.. level.Words] };
        RestoreLevel();
    }

    public Runtime Runtime { get; }

    /// <summary>The fake device, whose wall clock the statistics date their days by.</summary>
    public HeadlessDevice Device => device;

    public MainScene Scene { get; }

    public GameController Controller => Scene.LevelScreen.Controller;

    public int TilesMoving => Scene.LevelScreen.Grid.NumTilesMoving;

    /// <summary>One frame of the host's loop: the game's tick, then a redraw of what changed into the kept frame.</summary>
    public void Frame()
    {
        Runtime.Tick(FrameSeconds);
        var viewport = Viewport.Fit(Width, Height);
        var area = SkiaRenderer.PixelArea(Runtime.Stage.TakeDamage(), viewport);
        if (!area.IsEmpty)
        {
            renderer.Render(Runtime.Stage, surface.Canvas, viewport, area);
            surface.Canvas.Flush();
        }
    }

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

    public void Dispose()
    {
        Runtime.Dispose();
        database.Dispose();
        surface.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        device.Dispose();
    }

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

    private void RunUntil(Func<bool> done, string what)
    {
        for (var i = 0; i < MaxFrames; i++)
        {
            if (done())
            {
                return;
            }

            Frame();
        }

        var errors = string.Join(Environment.NewLine, Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        throw new InvalidOperationException($"Waited {MaxFrames} frames for {what}. Errors:{Environment.NewLine}{errors}");
    }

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
