using Glyphfall.Engine;
using Glyphfall.Platform;

namespace FortuneWheel;

/// <summary>
/// The wheel's pointer, made once as a white picture and tinted by its element, so the wheel needs no
/// image files. (Sectors are slices the renderer fills as shapes: a picture of a wedge costs far more
/// to draw turned.)
/// </summary>
public static class WheelArt
{
    public const float SectorDegrees = 45f;

    private static Picture? pointer;

    /// <summary>A triangle pointing down.</summary>
    public static Picture Pointer => pointer ??= Rasterize("wheel-pointer", 128, 160, InPointer);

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
