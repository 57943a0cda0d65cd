/*
 * Forwards both the frame loop's drawing and its PNG screenshots to one wrapped SkiaRenderer.
 */
using Glyphfall.Engine;
using Glyphfall.Skia;
using SkiaSharp;

namespace Glyphfall.Desktop.Host;

/// <summary>The Skia renderer behind the frame loop's interface.</summary>
internal sealed class SkiaFrameRenderer(SkiaRenderer renderer) : IFrameRenderer, IDisposable
{
    /// <summary>
    /// The returned interface is not IDisposable, so a caller must cast to release the renderer.
    /// </summary>
    public static IFrameRenderer Create(string contentDirectory) => new SkiaFrameRenderer(new SkiaRenderer(contentDirectory));

    public void Render(Stage stage, SKCanvas canvas, Viewport viewport, SKRectI area) => renderer.Render(stage, canvas, viewport, area);

    public void SavePng(Stage stage, int width, int height, string path) => Offscreen.RenderToPng(stage, renderer, width, height, path);

    /// <summary>
    /// Ends the wrapped renderer too, so whoever passed it in must not draw with it afterwards.
    /// </summary>
    public void Dispose() => renderer.Dispose();
}
