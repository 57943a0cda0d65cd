using Glyphfall.Engine;
using Glyphfall.Platform;
using SkiaSharp;

namespace Glyphfall.Skia;

/// <summary>
/// Decodes pictures (PNG, JPEG, raw RGBA) into raster images and keeps them within a byte budget,
/// least recently drawn first out. A PNG or JPEG is decoded no larger than it is drawn (in steps of
/// an eighth, decoded again when drawn larger); a released picture (a frozen screen capture whose
/// cover went) is dropped at once. A picture that cannot be read is remembered as missing, so it
/// logs one warning and then draws nothing, frame after frame.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    private readonly Dictionary<string, LinkedListNode<Entry>> map = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> order = new();
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    private long bytes;

    public PictureCache(long budgetBytes) => BudgetBytes = budgetBytes;

    /// <summary>The most the decoded pictures may take; lowering it drops the least recently drawn.</summary>
    public long BudgetBytes
    {
        get;
        set
        {
            field = value;
            Trim();
        }
    }

    public long Bytes => bytes;

    public int Count => map.Count;

    /// <summary>The picture at its full size.</summary>
    public SKImage? Get(Picture picture, Log? log) => Get(picture, log, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>The picture decoded large enough to cover <paramref name="drawnWidth"/> × <paramref name="drawnHeight"/> pixels.</summary>
    public SKImage? Get(Picture picture, Log? log, float drawnWidth, float drawnHeight)
    {
        if (picture.IsReleased)
        {
            return null;
        }

        var scale = picture.IsRawRgba ? 1f : Step(picture, drawnWidth, drawnHeight);
        if (map.TryGetValue(picture.Key, out var node))
        {
            if (node.Value.Scale >= scale)
            {
                // Another picture of the same key (the same file loaded again) learns its size here.
                if (picture.Width <= 0 && node.Value.Width > 0)
                {
                    picture.Width = node.Value.Width;
                    picture.Height = node.Value.Height;
                }

                order.Remove(node);
                order.AddFirst(node);
                return node.Value.Image;
            }

            // Drawn larger than it was decoded: decode it again at the new size.
            Forget(picture.Key);
        }

        if (failed.Contains(picture.Key))
        {
            return null;
        }

        var image = Decode(picture, drawnWidth, drawnHeight, ref scale, out var problem);
        if (image is null)
        {
            failed.Add(picture.Key);
            log?.Warning($"[Render] picture {picture.Key} not drawn: {problem}");
            return null;
        }

        var size = (long)image.Width * image.Height * 4;
        map[picture.Key] = order.AddFirst(new Entry(picture.Key, image, size, scale, picture.Width, picture.Height));
        bytes += size;
        picture.Released += Released;
        Trim();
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

    // The scale, in eighths, that covers the drawn size; 1 for a picture whose size is not known yet
    // (it is read on the first decode) or that is drawn at least as large as it is.
    private static float Step(Picture picture, float drawnWidth, float drawnHeight)
    {
        if (picture.Width <= 0 || picture.Height <= 0 || !float.IsFinite(drawnWidth) || !float.IsFinite(drawnHeight))
        {
            return 1f;
        }

        var needed = Math.Max(drawnWidth / picture.Width, drawnHeight / picture.Height);
        return Math.Clamp(MathF.Ceiling(needed * 8f) / 8f, 0.125f, 1f);
    }

    private void Released(Picture picture) => Forget(picture.Key);

    // Never evicts the most recent picture, even when it alone is over budget.
    private void Trim()
    {
        while (bytes > BudgetBytes && order.Count > 1)
        {
            var last = order.Last!.Value;
            order.RemoveLast();
            map.Remove(last.Key);
            bytes -= last.Bytes;
            last.Image.Dispose();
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

    private static SKImage? Decode(Picture picture, float drawnWidth, float drawnHeight, ref float scale, out string problem)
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
            if (codec is null)
            {
                problem = "not a PNG or JPEG image";
                return null;
            }

            // The natural size, for layout and for the next request's scale.
            picture.Width = codec.Info.Width;
            picture.Height = codec.Info.Height;
            scale = Step(picture, drawnWidth, drawnHeight);
            using var bitmap = DecodeScaled(codec, scale);
            if (bitmap is null)
            {
                problem = "damaged image data";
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

    private static SKBitmap? DecodeScaled(SKCodec codec, float scale)
    {
        var full = SKBitmap.Decode(codec);
        if (full is null || scale >= 1f)
        {
            return full;
        }

        var w = Math.Max(1, (int)MathF.Ceiling(full.Width * scale));
        var h = Math.Max(1, (int)MathF.Ceiling(full.Height * scale));
        using (full)
        {
            return full.Resize(new SKImageInfo(w, h, full.ColorType, full.AlphaType), new SKSamplingOptions(SKCubicResampler.Mitchell));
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

        // Converted once to the surface's own format: drawn as straight RGBA, every frame would
        // swizzle and premultiply each pixel again (a whole-window capture costs milliseconds a draw).
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var straight = SKImage.FromPixelCopy(info, rgba, picture.Width * 4);
        if (straight is null)
        {
            problem = "raw pixels could not be copied";
            return null;
        }

        using var native = new SKBitmap(new SKImageInfo(picture.Width, picture.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using var pixels = native.PeekPixels();
        if (!straight.ReadPixels(pixels))
        {
            problem = "raw pixels could not be converted";
            return null;
        }

        native.SetImmutable();
        return SKImage.FromBitmap(native);
    }

    private sealed record Entry(string Key, SKImage Image, long Bytes, float Scale, int Width, int Height);
}
