using System.Numerics;

namespace Glyphfall.Engine;

/// <summary>
/// How the reference canvas sits in a window: scaled uniformly to fit, centred, with bars on the
/// sides that do not match the aspect ratio. Converts window pixels to screen units and back.
/// </summary>
public readonly record struct Viewport(float Scale, float OffsetX, float OffsetY, int PixelWidth, int PixelHeight)
{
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
