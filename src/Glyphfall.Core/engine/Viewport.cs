using System.Numerics;

namespace Glyphfall.Engine;

/// <summary>
/// How the reference canvas sits in a window: scaled uniformly to fit, centred, with bars on the
/// sides that do not match the aspect ratio. Converts window pixels to screen units and back.
/// </summary>
public readonly record struct Viewport(float Scale, float OffsetX, float OffsetY, int PixelWidth, int PixelHeight)
{
    // Beyond these shapes the canvas stops following the window and bars appear: a strip of a
    // window would otherwise make a canvas of one very long row.
    private const float NarrowestAspect = 1f / 4f;
    private const float WidestAspect = 4f;

    /// <summary>
    /// The canvas for a window of this shape, in reference units: the smallest of the window's shape
    /// that holds the portrait reference (1080 × 1920) when the window is at most square, else the
    /// landscape one (<see cref="Stage.WideReferenceWidth"/> × <see cref="Stage.WideReferenceHeight"/>).
    /// So the canvas fills the window without bars, and a landscape window gets a layout of its own
    /// at a larger scale instead of a portrait column between dark bars.
    /// </summary>
    public static Vector2 CanvasFor(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0)
        {
            return new Vector2(Stage.ReferenceWidth, Stage.ReferenceHeight);
        }

        var aspect = Math.Clamp(pixelWidth / (float)pixelHeight, NarrowestAspect, WidestAspect);
        var (w, h) = aspect <= 1f
            ? (Stage.ReferenceWidth, Stage.ReferenceHeight)
            : (Stage.WideReferenceWidth, Stage.WideReferenceHeight);
        return w / h < aspect ? new Vector2(h * aspect, h) : new Vector2(w, w / aspect);
    }

    /// <summary>The canvas for the window and how it fits there.</summary>
    public static Viewport ForWindow(int pixelWidth, int pixelHeight)
    {
        var canvas = CanvasFor(pixelWidth, pixelHeight);
        return Fit(pixelWidth, pixelHeight, canvas.X, canvas.Y);
    }

    public static Viewport Fit(int pixelWidth, int pixelHeight, float referenceWidth = Stage.ReferenceWidth, float referenceHeight = Stage.ReferenceHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0)
        {
            return new Viewport(1f, 0, 0, Math.Max(0, pixelWidth), Math.Max(0, pixelHeight));
        }

        var scale = Math.Min(pixelWidth / referenceWidth, pixelHeight / referenceHeight);
        var ox = (pixelWidth - (referenceWidth * scale)) / 2f;
        var oy = (pixelHeight - (referenceHeight * scale)) / 2f;
        return new Viewport(scale, ox, oy, pixelWidth, pixelHeight);
    }

    /// <summary>Window pixels (top-left origin) to screen units of the reference canvas.</summary>
    public Vector2 PixelToScreen(Vector2 pixel) => new((pixel.X - OffsetX) / Scale, (pixel.Y - OffsetY) / Scale);

    public Vector2 ScreenToPixel(Vector2 screen) => new((screen.X * Scale) + OffsetX, (screen.Y * Scale) + OffsetY);
}
