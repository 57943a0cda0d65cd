using Glyphfall.Engine;
using Glyphfall.Platform;
using SkiaSharp;

namespace Glyphfall.Skia;

/// <summary>
/// Decodes pictures (PNG, JPEG, raw RGBA) into raster images and keeps them within a byte budget,
/// least recently drawn first out. A picture that cannot be read is remembered as missing, so it
/// logs one warning and then draws nothing, frame after frame.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    private readonly Dictionary<string, LinkedListNode<Entry>> map = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> order = new();
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    private long bytes;

    public PictureCache(long budgetBytes) => BudgetBytes = budgetBytes;

    public long BudgetBytes { get; }

    public int Count => map.Count;

    public SKImage? Get(Picture picture, Log? log)
    {
        if (map.TryGetValue(picture.Key, out var node))
        {
            order.Remove(node);
            order.AddFirst(node);
            return node.Value.Image;
        }

        if (failed.Contains(picture.Key))
        {
            return null;
        }

        var image = Decode(picture, out var problem);
        if (image is null)
        {
            failed.Add(picture.Key);
            log?.Warning($"[Render] picture {picture.Key} not drawn: {problem}");
            return null;
        }

        picture.Width = image.Width;
        picture.Height = image.Height;
        var size = (long)image.Width * image.Height * 4;
        map[picture.Key] = order.AddFirst(new Entry(picture.Key, image, size));
        bytes += size;

        // Never evict the picture just decoded, even when it alone is over budget.
        while (bytes > BudgetBytes && order.Count > 1)
        {
            var last = order.Last!.Value;
            order.RemoveLast();
            map.Remove(last.Key);
            bytes -= last.Bytes;
            last.Image.Dispose();
        }

        return image;
    }

    /// <summary>Forgets a picture (for example after its file was replaced), and that it failed.</summary>
    public void Forget(string key)
    {
        failed.Remove(key);
        if (map.Remove(key, out var node))
        {
            order.Remove(node);
            bytes -= node.Value.Bytes;
            node.Value.Image.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var e in order)
        {
            e.Image.Dispose();
        }

        order.Clear();
        map.Clear();
        bytes = 0;
    }

    private static SKImage? Decode(Picture picture, out string problem)
    {
        problem = string.Empty;
        try
        {
            if (picture.IsRawRgba)
            {
                return FromRgba(picture, out problem);
            }

            byte[] data;
            if (picture.Bytes is { } b)
            {
                data = b;
            }
            else if (picture.FilePath is { } path)
            {
                if (!File.Exists(path))
                {
                    problem = $"file not found ({path})";
                    return null;
                }

                data = File.ReadAllBytes(path);
            }
            else
            {
                problem = "no data";
                return null;
            }

            // SKBitmap.Decode throws on data no codec recognises, so ask for the codec first.
            using var encoded = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(encoded);
            using var bitmap = codec is null ? null : SKBitmap.Decode(codec);
            if (bitmap is null)
            {
                problem = codec is null ? "not a PNG or JPEG image" : "damaged image data";
                return null;
            }

            // A raster copy: drawing never decodes again.
            return SKImage.FromBitmap(bitmap);
        }
        catch (IOException e)
        {
            problem = e.Message;
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private static SKImage? FromRgba(Picture picture, out string problem)
    {
        problem = string.Empty;
        var rgba = picture.Bytes;
        if (rgba is null || picture.Width <= 0 || picture.Height <= 0 || rgba.Length < picture.Width * picture.Height * 4)
        {
            problem = $"raw pixels do not match {picture.Width}x{picture.Height}";
            return null;
        }

        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        return SKImage.FromPixelCopy(info, rgba, picture.Width * 4);
    }

    private sealed record Entry(string Key, SKImage Image, long Bytes);
}
