using Glyphfall.Engine;
using Glyphfall.Platform.Headless;
using Glyphfall.Services;
using Glyphfall.Skia;
using SkiaSharp;

namespace Glyphfall.Benchmarks;

/// <summary>
/// The game as the desktop host runs it, minus the window, the audio and the online services: a
/// headless runtime over a data directory, the embedded database over a catalogue file (read when
/// asked, not watched), the embedded file store over the content's pictures, background work on the thread pool, and a Skia renderer drawing each frame's
/// damage into a kept raster surface.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;

    private readonly FontSet fonts;
    private readonly SkiaRenderer renderer;
    private readonly Viewport viewport;

    public HeadlessGame(string content, string databaseFile, string dataDirectory, int width, int height)
    {
        Device = new HeadlessDevice(dataDirectory);
        Runtime = Runtime.StartHeadless(seed: 1, Device);
        Runtime.ContentDirectory = content;
        Runtime.BackgroundRunner = work => Task.Run(work);
        Database = new EmbeddedDatabase(databaseFile, Runtime.Log, Runtime.Post, new EmbeddedDatabaseOptions { WatchFile = false, PollFile = false });
        Runtime.Backends.Database = Database;

        // Pictures are copied from the content's store into the data directory, as the desktop host does.
        Runtime.Backends.FileStore = new EmbeddedFileStore(Path.Combine(content, "storage"), dataDirectory, Runtime.Log, Runtime.Post);
        fonts = FontSet.Load(content);
        renderer = new SkiaRenderer(fonts);
        Surface = SKSurface.Create(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        viewport = Viewport.Fit(width, height);
    }

    public HeadlessDevice Device { get; }

    /// <summary>The renderer, whose caches a probe may report.</summary>
    public SkiaRenderer Renderer => renderer;

    public Runtime Runtime { get; }

    public EmbeddedDatabase Database { get; }

    /// <summary>The kept frame, redrawn where it changed.</summary>
    public SKSurface Surface { get; }

    /// <summary>One frame of the host's loop: the game's tick, then a redraw of what changed.</summary>
    public void Frame()
    {
        Runtime.Tick(FrameSeconds);
        Draw();
    }

    /// <summary>Redraws what changed since the last drawing; returns the pixels redrawn.</summary>
    public SKRectI Draw()
    {
        var area = SkiaRenderer.PixelArea(Runtime.Stage.TakeDamage(), viewport);
        if (!area.IsEmpty)
        {
            renderer.Render(Runtime.Stage, Surface.Canvas, viewport, area);
            Surface.Canvas.Flush();
        }

        return area;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, at most thirty seconds of them.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        for (var i = 0; i < 60 * 30; i++)
        {
            if (done())
            {
                return;
            }

            Frame();
        }

        throw new InvalidOperationException($"Timed out waiting for {what}");
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Database.Dispose();
        Surface.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        Device.Dispose();
    }
}
