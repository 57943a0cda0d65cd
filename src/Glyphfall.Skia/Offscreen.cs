using Glyphfall.Engine;
using SkiaSharp;

namespace Glyphfall.Skia;

/// <summary>Renders a stage without a window: for tests, screenshots and the README's pictures.</summary>
public static class Offscreen
{
    /// <summary>
    /// A new bitmap of the given size with the stage drawn in it; the caller disposes it. It is in the
    /// platform's native pixel order (BGRA on most machines), which Skia draws fastest into.
    /// </summary>
    public static SKBitmap RenderToBitmap(Stage stage, SkiaRenderer renderer, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            renderer.Render(stage, canvas, width, height);
            canvas.Flush();
        }

        return bitmap;
    }

    /// <summary>Renders the stage and writes it as a PNG, creating the folder if needed.</summary>
    public static void RenderToPng(Stage stage, SkiaRenderer renderer, int width, int height, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var bitmap = RenderToBitmap(stage, renderer, width, height);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        File.WriteAllBytes(path, EncodePng(bitmap));
    }

    public static byte[] EncodePng(SKBitmap bitmap)
    {
        ArgumentNullException.ThrowIfNull(bitmap);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"The {bitmap.Width}x{bitmap.Height} bitmap could not be encoded as PNG.");
        return data.ToArray();
    }
}
