using SkiaSharp;

namespace Glyphfall.ContentTool;

/// <summary>
/// The game's icon, drawn here rather than taken from anywhere: a warm rounded tile with a "G" in the
/// tile letter colour and two small tiles falling in from the top right, as a board's tiles fall
/// into a gap. Each size is drawn from the shapes, not scaled from a large picture, so 16 px stays sharp.
/// </summary>
internal static class GameIcon
{
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256, 512];

    private static readonly SKColor BackTop = SKColor.Parse("#F8A870");
    private static readonly SKColor BackBottom = SKColor.Parse("#E0703A");
    private static readonly SKColor TileFace = SKColor.Parse("#FFFDF8");
    private static readonly SKColor TileShadow = SKColor.Parse("#7A4A2A55");
    private static readonly SKColor Letter = SKColor.Parse("#4A3326");

    /// <summary>Writes glyphfall-SIZE.png for every size into <paramref name="iconDirectory"/>; returns the files.</summary>
    public static IReadOnlyList<string> WriteAll(string contentDirectory, string iconDirectory, TextWriter output)
    {
        Directory.CreateDirectory(iconDirectory);
        using var typeface = SKTypeface.FromFile(Path.Combine(contentDirectory, "fonts", "Quicksand-Bold.ttf"))
            ?? throw new InvalidOperationException("the icon needs content/fonts/Quicksand-Bold.ttf");
        var files = new List<string>();
        foreach (var size in Sizes)
        {
            var file = Path.Combine(iconDirectory, $"glyphfall-{size}.png");
            using var bitmap = Render(size, typeface);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            using (var stream = File.Create(file))
            {
                data.SaveTo(stream);
            }

            output.WriteLine($"wrote {file}");
            files.Add(file);
        }

        return files;
    }

    public static SKBitmap Render(int size, SKTypeface typeface)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size / 512f);

        // The rounded square behind everything, a little inset so the corners do not touch the edge.
        using (var back = new SKPaint { IsAntialias = true })
        {
            back.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 16), new SKPoint(0, 496), [BackTop, BackBottom], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(new SKRect(16, 16, 496, 496), 108, 108, back);
        }

        // Two small tiles dropping in, the upper one fainter: the falling motif.
        DrawTile(canvas, new SKRect(330, 46, 442, 158), 24, 0.55f);
        DrawTile(canvas, new SKRect(330, 168, 442, 280), 24, 0.9f);

        // The big letter tile, bottom left.
        DrawTile(canvas, new SKRect(66, 176, 366, 476), 58, 1f);
        using var font = new SKFont(typeface, 250) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var ink = new SKPaint { IsAntialias = true, Color = Letter };
        var bounds = new SKRect();
        font.MeasureText("G", out bounds, ink);
        canvas.DrawText("G", 216 - bounds.MidX, 326 - bounds.MidY, SKTextAlign.Left, font, ink);
        canvas.Flush();
        return bitmap;
    }

    private static void DrawTile(SKCanvas canvas, SKRect rect, float radius, float opacity)
    {
        using var shadow = new SKPaint { IsAntialias = true, Color = TileShadow.WithAlpha((byte)(TileShadow.Alpha * opacity)) };
        var below = rect;
        below.Offset(0, rect.Height * 0.06f);
        canvas.DrawRoundRect(below, radius, radius, shadow);
        using var face = new SKPaint { IsAntialias = true, Color = TileFace.WithAlpha((byte)(255 * opacity)) };
        canvas.DrawRoundRect(rect, radius, radius, face);
    }
}
