using System.Numerics;
using Glyphfall.Board;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Platform.Headless;
using Glyphfall.Scenes;
using Glyphfall.State;
using Glyphfall.UI;
using Glyphfall.WordBlock;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

/// <summary>Game-screen tests share the process-wide runtime, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameScreenCollection : ICollectionFixture<RendererFixture>
{
    public const string Name = "game screen";
}

/// <summary>
/// The real "Main" scene (a <see cref="MainRun"/> over a throwaway data folder) driven only by the
/// game clock and pointer events, and rendered with Skia. A fresh run is a first game: level 1 opens
/// with the welcome popup over it. Disposing it closes the application and deletes its data.
/// </summary>
internal sealed class GameScreenRun : IDisposable
{
    public const double Frame = MainRun.FrameSeconds;

    /// <summary>Frames a board may take to be built and come to rest before the run gives up.</summary>
    public const int MaxSettleFrames = 1200;

    /// <summary>Where the PNGs go when someone wants to look at them; unset, nothing is written.</summary>
    public const string ScreenshotsVariable = "GLYPHFALL_SCREENSHOTS";

    // The board job runs on a thread of its own; a real-time bound keeps a stuck job from hanging a test.
    private static readonly TimeSpan BoardJobTimeout = TimeSpan.FromSeconds(20);

    private readonly MainRun main;
    private readonly RendererFixture renderer;

    private GameScreenRun(RendererFixture renderer, Action<Runtime>? configure)
    {
        this.renderer = renderer;
        main = MainRun.Start(
            dataDirectory: null,
            runtime =>
            {
                runtime.ContentDirectory = renderer.ContentDirectory;
                configure?.Invoke(runtime);
            },
            keepWelcome: true);
    }

    public Runtime Runtime => main.Runtime;

    /// <summary>The fake device, whose wall clock a test moves.</summary>
    public HeadlessDevice Device => main.Device;

    public MainScene Scene => main.Scene;

    public GameScreen Screen => Scene.LevelScreen;

    public GameManager Game => Scene.Game;

    public GameController Controller => Screen.Controller;

    public GridHandler Grid => Screen.Grid;

    public List<string> Errors => main.Errors;

    /// <summary>Called after every frame the run ticks, as a host draws after each tick.</summary>
    public Action? AfterFrame
    {
        get => main.AfterFrame;
        set => main.AfterFrame = value;
    }

    /// <param name="configure">Runs once the content is served, before the game starts.</param>
    public static GameScreenRun Start(RendererFixture renderer, Action<Runtime>? configure = null) => new(renderer, configure);

    /// <summary>One frame of the game, then whatever draws it.</summary>
    public void Step() => main.Frame();

    public void Tick(double seconds) => main.Run(seconds);

    /// <summary>Advances the clock until a board is shown and no tile moves; fails after <see cref="MaxSettleFrames"/>.</summary>
    public void Settle()
    {
        var quiet = 0;
        for (var frame = 0; frame < MaxSettleFrames; frame++)
        {
            if (Controller.BoardJobs.Active?.Worker is { } job)
            {
                Assert.True(SpinWait.SpinUntil(() => job.Stopped, BoardJobTimeout), "the board job did not finish");
            }

            Step();
            // The grid stops catching input while a new board's tiles fall in.
            var busy = Controller.BoardJobs.Active is not null || Grid.NumTilesMoving > 0
                || (!Controller.IsLevelComplete && (Controller.ActiveSaveData?.boardData is null || !Grid.IsCatchingInput));
            quiet = busy ? 0 : quiet + 1;

            // A few quiet frames: a column shift waiting for falls starts a frame later.
            if (quiet >= 3)
            {
                return;
            }
        }

        Assert.Fail($"level {Controller.ActiveLevel?.LevelNumber} did not settle: {Grid.NumTilesMoving} tiles moving, input {(Grid.IsCatchingInput ? "on" : "off")}");
    }

    /// <summary>Starts a level as the level list does, and waits for its board; any popup is closed first.</summary>
    public void Play(int packIndex, int levelIndex)
    {
        CloseWelcome();
        Game.StartLevel(packIndex, levelIndex);
        Settle();

        // The screen swipe and the board's fade-in end after the tiles have landed.
        Tick(1);
    }

    /// <summary>Closes the first game's greeting with its OK button, as the player does.</summary>
    public void CloseWelcome() => main.CloseWelcome();

    /// <summary>A press and release at the node's centre, and one frame.</summary>
    public void Tap(Node node) => main.Tap(node, Frame);

    /// <summary>The cells of the first word the board lets the player drag, in drag order.</summary>
    public List<(int Row, int Col)> FirstWordCells()
    {
        Assert.NotEmpty(Controller.SelectableWords);
        var word = Controller.SelectableWords[0];
        return [.. Enumerable.Range(0, word.word.Count).Select(word.GetCell)];
    }

    /// <summary>A press on the first cell and a move over each following one, frame by frame, not released.</summary>
    public void Press(IReadOnlyList<(int Row, int Col)> cells)
    {
        var input = Runtime.Stage.Input;
        input.PointerDown(PointerEvent.MouseId, At(cells[0]));
        Step();
        foreach (var cell in cells.Skip(1))
        {
            input.PointerMove(PointerEvent.MouseId, At(cell));
            Step();
        }
    }

    public void Release((int Row, int Col) cell)
    {
        Runtime.Stage.Input.PointerUp(PointerEvent.MouseId, At(cell));
        Step();
    }

    /// <summary>Drags across the cells and lets go on the last, then waits until the board is at rest.</summary>
    public void Find(IReadOnlyList<(int Row, int Col)> cells)
    {
        Press(cells);
        Release(cells[^1]);
        Settle();
    }

    public GridLetterTile Tile((int Row, int Col) cell) =>
        Grid.Grid[cell.Row][cell.Col].letterTile ?? throw new InvalidOperationException($"no tile on {cell}");

    /// <summary>The screen point of a cell's tile (its pivot is its centre).</summary>
    public Vector2 At((int Row, int Col) cell) => Stage.LocalToScreen(Tile(cell), Vector2.Zero);

    /// <summary>Every cell of the grid that holds a letter, with its tile.</summary>
    public IEnumerable<((int Row, int Col) Cell, GridLetterTile Tile)> Tiles() =>
        from row in Grid.Grid
        from cell in row
        where !cell.isBlank && cell.letterTile is not null && !string.IsNullOrEmpty(cell.letter.Value)
        select ((cell.row, cell.col), cell.letterTile!);

    /// <summary>The stage drawn by the raster path, checked against the GPU path where OpenGL can be had.</summary>
    public SKBitmap Render(int width, int height)
    {
        var bitmap = Offscreen.RenderToBitmap(Runtime.Stage, renderer.Renderer, width, height);
        GlParity.AssertMatches(Runtime.Stage, renderer.Renderer, bitmap);
        return bitmap;
    }

    /// <summary>Writes the bitmap as <paramref name="name"/>.png into the screenshot folder, when one is named.</summary>
    public static void Save(SKBitmap bitmap, string name)
    {
        var folder = Environment.GetEnvironmentVariable(ScreenshotsVariable);
        if (string.IsNullOrWhiteSpace(folder))
        {
            return;
        }

        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), Offscreen.EncodePng(bitmap));
    }

    /// <summary>
    /// The pixel rectangle of a node in a bitmap of <paramref name="bitmapWidth"/> pixels across,
    /// shrunk by <paramref name="inset"/> of its size on every side.
    /// </summary>
    public static SKRectI PixelRect(Node node, int bitmapWidth, float inset = 0f)
    {
        var screen = LevelCompleteHandler.ScreenRect(node);
        var s = bitmapWidth / Stage.ReferenceWidth;
        var dx = screen.Width * inset;
        var dy = screen.Height * inset;
        return new SKRectI(
            (int)MathF.Ceiling((screen.X + dx) * s),
            (int)MathF.Ceiling((screen.Y + dy) * s),
            (int)MathF.Floor((screen.X + screen.Width - dx) * s),
            (int)MathF.Floor((screen.Y + screen.Height - dy) * s));
    }

    public void Dispose() => main.Dispose();
}
