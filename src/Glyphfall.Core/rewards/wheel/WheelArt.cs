using Glyphfall.Engine;
using Glyphfall.Platform;

namespace FortuneWheel;

/// <summary>
/// The wheel's few shapes, made once as white pictures and tinted by their element: a sector wedge
/// and the pointer's triangle. Drawn here, so the wheel needs no image files and no vector paths.
/// </summary>
public static class WheelArt
{
    public const int WedgeSize = 512;
    public const float SectorDegrees = 45f;

    /// <summary>
    /// The wedge picture's height for its width: it holds only the wedge's own box (the radius across,
    /// 2·sin 22.5° of it high), since drawing cost goes by the pixels a picture covers, clear ones too.
    /// </summary>
    public const float WedgeAspect = 0.78f;

    private static Picture? wedge;
    private static Picture? pointer;

    /// <summary>
    /// A 45° wedge pointing left (180°) with its tip on the picture's right edge, halfway up; laid so
    /// that the tip sits on the wheel's centre. Anti-aliased.
    /// </summary>
    public static Picture Wedge => wedge ??= Rasterize("wheel-wedge", WedgeSize, (int)MathF.Ceiling(WedgeSize * WedgeAspect), InWedge);

    /// <summary>A triangle pointing down.</summary>
    public static Picture Pointer => pointer ??= Rasterize("wheel-pointer", 128, 160, InPointer);

    private static bool InWedge(float x, float y, int w, int h)
    {
        var dx = x - w;
        var dy = (h / 2f) - y;
        var r = MathF.Sqrt((dx * dx) + (dy * dy));
        if (r > w - 1f)
        {
            return false;
        }

        var angle = MathF.Atan2(dy, dx) * 180f / MathF.PI;
        if (angle < 0)
        {
            angle += 360f;
        }

        // A hair wider than 45°, so neighbours overlap instead of leaving a seam.
        return MathF.Abs(angle - 180f) <= (SectorDegrees / 2f) + 0.4f;
    }

    private static bool InPointer(float x, float y, int w, int h)
    {
        // Apex at the bottom centre, base along the top.
        var t = y / h;
        var half = (1f - t) * (w / 2f);
        return MathF.Abs(x - (w / 2f)) <= half;
    }

    private static Picture Rasterize(string key, int w, int h, Func<float, float, int, int, bool> inside)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < 2; sy++)
                {
                    for (var sx = 0; sx < 2; sx++)
                    {
                        if (inside(x + 0.25f + (sx * 0.5f), y + 0.25f + (sy * 0.5f), w, h))
                        {
                            hits++;
                        }
                    }
                }

                if (hits == 0)
                {
                    continue;
                }

                var at = ((y * w) + x) * 4;
                var alpha = (byte)(hits * 255 / 4);

                // Premultiplied white is all channels equal to alpha; straight white is 255. Write straight.
                rgba[at] = 255;
                rgba[at + 1] = 255;
                rgba[at + 2] = 255;
                rgba[at + 3] = alpha;
            }
        }

        return Picture.FromPixels(key, rgba, w, h);
    }
}
