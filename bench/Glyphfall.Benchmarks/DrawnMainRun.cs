using Glyphfall.Engine;
using Glyphfall.Scenes;
using Glyphfall.Services;
using Glyphfall.Skia;
using SkiaSharp;

namespace Glyphfall.Benchmarks;

/// <summary>
/// The game as the desktop host runs it, minus the window, the audio and the online services: the
/// tests' <see cref="MainRun"/> over a throwaway data directory with the content folder's tuning, the
/// embedded database over a catalogue file (read once, not watched: nothing edits it while we
/// measure), optionally the content's file store, and a Skia renderer drawing every frame into a
/// 720 × 1280 raster surface. The first game's welcome popup is left to the fixture.
/// </summary>
internal sealed class DrawnMainRun : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;

    private readonly MainRun run;
    private readonly EmbeddedDatabase database;
    private readonly FontSet fonts;
    private readonly SkiaRenderer renderer;
    private readonly SKSurface surface;
    private readonly bool damageOnly;

    /// <param name="databaseFile">The catalogue; the content's database.json when null.</param>
    /// <param name="withFileStore">Serve the content's pictures through the embedded file store.</param>
    /// <param name="damageOnly">Redraw only what changed into the kept frame, as the host does; else the whole frame.</param>
    public DrawnMainRun(string? databaseFile = null, bool withFileStore = false, bool damageOnly = false)
    {
        var content = ContentLocator.Find();
        EmbeddedDatabase? opened = null;
        run = MainRun.Start(
            dataDirectory: null,
            runtime =>
            {
                runtime.ContentDirectory = content;
                opened = new EmbeddedDatabase(
                    databaseFile ?? Path.Combine(content, "database.json"),
                    runtime.Log,
                    runtime.Post,
                    new EmbeddedDatabaseOptions { WatchFile = false, PollFile = false });
                runtime.Backends.Database = opened;
                if (withFileStore)
                {
                    runtime.Backends.FileStore = new EmbeddedFileStore(Path.Combine(content, "storage"), runtime.Device.DataDirectory, runtime.Log, runtime.Post);
                }
            },
            keepWelcome: true);
        database = opened!;
        this.damageOnly = damageOnly;

        fonts = FontSet.Load(content);
        renderer = new SkiaRenderer(fonts);
        surface = SKSurface.Create(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        run.AfterFrame = Draw;
    }

    public Runtime Runtime => run.Runtime;

    public MainScene Scene => run.Scene;

    /// <summary>One frame of the host's loop: the game's tick, then the redraw.</summary>
    public void Frame() => run.Frame();

    /// <summary>The game's tick alone, as in a frame the host does not redraw.</summary>
    public void Tick() => Runtime.Tick(MainRun.FrameSeconds);

    /// <summary>Frame after frame until <paramref name="done"/> holds; fails, with the errors logged, after a minute of game time.</summary>
    public void RunUntil(Func<bool> done, string what) => run.RunUntil(done, what);

    /// <summary>Closes the first game's greeting as the player does, once it shows.</summary>
    public void CloseWelcome()
    {
        RunUntil(() => Scene.Popups.activePopups.Contains(Scene.Welcome), "the welcome popup");
        Scene.Popups.CloseActivePopup();
    }

    public void Dispose()
    {
        run.Dispose();
        database.Dispose();
        surface.Dispose();
        renderer.Dispose();
        fonts.Dispose();
    }

    private void Draw()
    {
        if (!damageOnly)
        {
            renderer.Render(Runtime.Stage, surface.Canvas, Width, Height);
            surface.Canvas.Flush();
            return;
        }

        var viewport = Viewport.Fit(Width, Height);
        var area = SkiaRenderer.PixelArea(Runtime.Stage.TakeDamage(), viewport);
        if (!area.IsEmpty)
        {
            renderer.Render(Runtime.Stage, surface.Canvas, viewport, area);
            surface.Canvas.Flush();
        }
    }
}
