using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform.Headless;
using Glyphfall.Question;
using Glyphfall.Scenes;
using Glyphfall.Services;
using Glyphfall.Skia;
using Glyphfall.UI;
using SkiaSharp;

namespace Glyphfall.Benchmarks;

/// <summary>
/// The game as the desktop host runs it, minus the window and the audio, on the question screen:
/// the content's embedded database and file store, the scenes loaded from "Start" into "Main", and
/// the content's FULL MOON level (nine positions, eight letters, its picture loaded) on screen, drawn
/// every frame into a 720 × 1280 raster surface. <see cref="RestoreLevel"/> puts the level back
/// untouched, its board in the order the content gives.
/// </summary>
internal sealed class QuestionScreenFixture : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;
    public const double FrameSeconds = 1.0 / 60;

    private const int MaxFrames = 60 * 30;
    private const int LevelNumber = 13;

    private readonly HeadlessDevice device;
    private readonly EmbeddedDatabase database;
    private readonly EmbeddedFileStore files;
    private readonly FontSet fonts;
    private readonly SkiaRenderer renderer;
    private readonly SKSurface surface;
    private readonly LevelQuestionData level;

    public QuestionScreenFixture()
    {
        var content = ContentLocator.Find();
        device = new HeadlessDevice();
        Runtime = Runtime.StartHeadless(seed: 1, device);
        Runtime.ContentDirectory = content;
        database = new EmbeddedDatabase(
            Path.Combine(content, "database.json"),
            Runtime.Log,
            Runtime.Post,
            new EmbeddedDatabaseOptions { WatchFile = false, PollFile = false });
        Runtime.Backends.Database = database;
        files = new EmbeddedFileStore(Path.Combine(content, "storage"), device.DataDirectory, Runtime.Log, Runtime.Post);
        Runtime.Backends.FileStore = files;

        fonts = FontSet.Load(content);
        renderer = new SkiaRenderer(fonts);
        surface = SKSurface.Create(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));

        GameScenes.RegisterAll(Runtime);
        Runtime.Scenes.LoadSceneAsync(GameScenes.Start);
        RunUntil(() => Runtime.Scenes.CurrentRoot is MainScene { Game.IsActive: true }, "the Main scene");
        Scene = (MainScene)Runtime.Scenes.CurrentRoot!;
        RunUntil(() => Scene.Popups.activePopups.Contains(Scene.Welcome), "the welcome popup");
        Scene.Popups.CloseActivePopup();
        RunUntil(() => Scene.Popups.activePopups.Count == 0 && !Scene.Screens.IsAnimating, "the popup to close");

        if (!Scene.Game.GetPackAndLevel(LevelNumber, out var pack, out var found) || found is not LevelQuestionData question)
        {
            throw new InvalidOperationException($"Level {LevelNumber} of the content is not a picture level");
        }

        level = question;
        Scene.Game.StartLevel(pack, level);
        RunUntil(() => Controller.IsReady && !Scene.Screens.IsAnimating && level.Image.Sprite is not null, "the picture level and its picture");
        RestoreLevel();
    }

    public Runtime Runtime { get; }

    public MainScene Scene { get; }

    public GameQuestionScreen Screen => Scene.QuestionScreen;

    public GameQuestionController Controller => Screen.Controller;

    /// <summary>True while a board tile moves or pops, or the answer row shakes or flashes.</summary>
    public bool IsMoving => Screen.Board.IsAnimating || Screen.Slots.IsAnimating;

    /// <summary>One frame of the host's loop: the game's tick, then a full redraw.</summary>
    public void Frame()
    {
        Runtime.Tick(FrameSeconds);
        renderer.Render(Runtime.Stage, surface.Canvas, Width, Height);
        surface.Canvas.Flush();
    }

    /// <summary>The game's tick alone, as in a frame the host does not redraw.</summary>
    public void Tick() => Runtime.Tick(FrameSeconds);

    /// <summary>The level untouched, restored and at rest, frame by frame as the game would.</summary>
    public void RestoreLevel()
    {
        Controller.SetupGame(level, new SaveDataLevelQuestion());
        RunUntil(() => Controller.IsReady && !IsMoving, "the level to be restored");
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    /// <summary>The shuffle hint, as the game state applies it.</summary>
    public void Shuffle()
    {
        if (!Controller.ShuffleBoard())
        {
            throw new InvalidOperationException("The board did not shuffle");
        }
    }

    /// <summary>Spells the answer backwards, tile by tile as taps would, so the row shakes.</summary>
    public void SpellWrong()
    {
        var answer = level.CorrectWord;
        for (var i = answer.Length - 1; i >= 0; i--)
        {
            if (!Controller.TypeLetter(answer[i].ToString()))
            {
                throw new InvalidOperationException($"No tile {answer[i]} on the board");
            }
        }

        if (!Screen.Slots.IsShaking)
        {
            throw new InvalidOperationException("The wrong word did not shake the row");
        }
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
}
