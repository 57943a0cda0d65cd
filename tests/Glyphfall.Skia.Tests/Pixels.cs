using SkiaSharp;

namespace Glyphfall.Skia.Tests;

/// <summary>Questions tests ask of a rendered bitmap.</summary>
internal static class Pixels
{
    /// <summary>A pixel that is clearly coloured: its channels differ, as no grey or tinted-grey pixel's do.</summary>
    public static bool IsSaturated(SKColor c) =>
        c.Alpha > 128 && Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 60
        && c.Red != c.Green && c.Green != c.Blue;

    public static bool IsGrey(SKColor c, int tolerance = 6) =>
        Math.Abs(c.Red - c.Green) <= tolerance && Math.Abs(c.Green - c.Blue) <= tolerance;

    public static int Count(SKBitmap bmp, SKRectI area, Func<SKColor, bool> predicate)
    {
        var n = 0;
        for (var y = Math.Max(0, area.Top); y < Math.Min(bmp.Height, area.Bottom); y++)
        {
            for (var x = Math.Max(0, area.Left); x < Math.Min(bmp.Width, area.Right); x++)
            {
                if (predicate(bmp.GetPixel(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    public static int Count(SKBitmap bmp, Func<SKColor, bool> predicate) => Count(bmp, new SKRectI(0, 0, bmp.Width, bmp.Height), predicate);

    /// <summary>The box around every pixel that differs from <paramref name="background"/> by more than a little.</summary>
    public static SKRectI InkBounds(SKBitmap bmp, SKColor background, int tolerance = 24)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = 0; y < bmp.Height; y++)
        {
            for (var x = 0; x < bmp.Width; x++)
            {
                if (Distance(bmp.GetPixel(x, y), background) > tolerance)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        return right < 0 ? SKRectI.Empty : new SKRectI(left, top, right + 1, bottom + 1);
    }

    public static int Distance(SKColor a, SKColor b) =>
        Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));

    public static void AssertNear(SKColor expected, SKColor actual, int tolerance = 8)
    {
        Assert.True(Distance(expected, actual) <= tolerance && Math.Abs(expected.Alpha - actual.Alpha) <= tolerance, $"expected about {expected}, got {actual}");
    }
}
