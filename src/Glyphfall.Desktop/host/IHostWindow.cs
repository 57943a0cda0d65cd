using Glyphfall.Engine;
using Glyphfall.Skia;
using SkiaSharp;

namespace Glyphfall.Desktop.Host;

/// <summary>What the window asks of the frame loop after its events were handled.</summary>
[Flags]
internal enum WindowChange
{
    None = 0,

    /// <summary>The window was closed or the system asked the program to end.</summary>
    Quit = 1,

    /// <summary>The picture on screen is stale (resized, exposed, the renderer lost its textures).</summary>
    Redraw = 2,

    /// <summary>The player left the game: the window was minimised or lost the focus.</summary>
    Paused = 4,

    /// <summary>The player came back: the window got the focus again or was restored.</summary>
    Resumed = 8,

    /// <summary>Something happened (input, posted work): the next frame is due at its normal time.</summary>
    Input = 16,
}

/// <summary>The window as the frame loop sees it; the real one is SDL's, tests bring their own.</summary>
internal interface IHostWindow : IDisposable
{
    /// <summary>The drawable size in pixels (larger than the window's size in points on a high-density display).</summary>
    (int Width, int Height) PixelSize { get; }

    /// <summary>Waits up to <paramref name="timeoutMs"/> for an event, then handles every pending one.</summary>
    WindowChange PumpEvents(int timeoutMs);

    /// <summary>Ends a wait in <see cref="PumpEvents"/> early; callable from any thread.</summary>
    void Wake();

    /// <summary>Where frames are drawn on the GPU; null where the frame loop draws into its own bitmap and uploads it.</summary>
    GlFrameTarget? Gpu => null;

    /// <summary>Copies an area of a frame of exactly <see cref="PixelSize"/> to the window's buffer.</summary>
    void Upload(SKBitmap frame, SKRectI area);

    /// <summary>Shows what was uploaded; <paramref name="area"/> is the part that changed since the last present.</summary>
    void Present(SKRectI area);
}

/// <summary>Draws the stage, letterbox bars included; the real one is the Skia renderer.</summary>
internal interface IFrameRenderer
{
    /// <summary>Draws the pixels of <paramref name="area"/>; the rest of the canvas keeps the last frame.</summary>
    void Render(Stage stage, SKCanvas canvas, Viewport viewport, SKRectI area);

    /// <summary>Renders the stage offscreen at the given pixel size into a PNG file.</summary>
    void SavePng(Stage stage, int width, int height, string path);
}
