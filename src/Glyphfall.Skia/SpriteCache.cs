using SkiaSharp;

namespace Glyphfall.Skia;

/// <summary>
/// Pre-rendered soft shadows and gradient fills at their size in pixels. Skia's CPU blur and
/// gradient shaders cost several nanoseconds a pixel, while blitting a ready image costs a fraction
/// of one; a board of sixty shadowed tiles and a full-screen gradient would not fit a frame otherwise.
/// A sprite is made only for a shape asked for in two consecutive frames, so a shape whose size is
/// being tweened is drawn directly instead of filling the cache with sizes seen once.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    private readonly Dictionary<SpriteKey, LinkedListNode<(SpriteKey Key, SKImage Image, long Bytes)>> map = [];
    private readonly LinkedList<(SpriteKey Key, SKImage Image, long Bytes)> order = new();
    private readonly Dictionary<SpriteKey, long> lastMiss = [];
    private long bytes;
    private long frame;

    public SpriteCache(long budgetBytes) => BudgetBytes = budgetBytes;

    /// <summary>The most the sprites may take; the next one added trims to it.</summary>
    public long BudgetBytes { get; set; }

    public int Count => map.Count;

    /// <summary>Sprites match the target's pixel format: a blit between formats is several times slower.</summary>
    public SKColorType ColorType { get; private set; } = SKImageInfo.PlatformColorType;

    public void NextFrame(SKColorType target)
    {
        if (target != ColorType && target != SKColorType.Unknown)
        {
            Dispose();
            ColorType = target;
        }

        frame++;
        if (lastMiss.Count > 4096)
        {
            lastMiss.Clear();
        }
    }

    /// <summary>
    /// The sprite for a key, or null. On a miss <paramref name="make"/> says whether the key was also
    /// asked for in the previous frame, so that the caller should render it and <see cref="Add"/> it.
    /// </summary>
    public SKImage? Get(in SpriteKey key, out bool make)
    {
        make = false;
        if (map.TryGetValue(key, out var node))
        {
            if (!ReferenceEquals(order.First, node))
            {
                order.Remove(node);
                order.AddFirst(node);
            }

            return node.Value.Image;
        }

        if (lastMiss.TryGetValue(key, out var seen) && seen >= frame - 1)
        {
            lastMiss.Remove(key);
            make = true;
            return null;
        }

        lastMiss[key] = frame;
        return null;
    }

    public void Add(in SpriteKey key, SKImage image)
    {
        var size = (long)image.Width * image.Height * 4;
        map[key] = order.AddFirst((key, image, size));
        bytes += size;
        while (bytes > BudgetBytes && order.Count > 1)
        {
            var last = order.Last!.Value;
            order.RemoveLast();
            map.Remove(last.Key);
            bytes -= last.Bytes;
            last.Image.Dispose();
        }
    }

    /// <summary>A transparent surface to render a sprite into; an <paramref name="opaque"/> one must be painted all over.</summary>
    public SKSurface NewSurface(int width, int height, bool opaque = false)
    {
        var surface = SKSurface.Create(new SKImageInfo(width, height, ColorType, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Could not make a {width}x{height} sprite surface.");
        surface.Canvas.Clear(SKColors.Transparent);
        return surface;
    }

    // A raster surface's snapshot is already a raster image that keeps its pixels after the surface goes.
    public static SKImage Finish(SKSurface surface) => surface.Snapshot();

    public void Dispose()
    {
        foreach (var e in order)
        {
            e.Image.Dispose();
        }

        order.Clear();
        map.Clear();
        lastMiss.Clear();
        bytes = 0;
    }
}

/// <summary>
/// What a sprite shows, in pixels (sizes and places in quarter pixels): the shape's size, corner,
/// blur, colours (a tile's face may have a gradient: its top colour), and where the shape and its
/// shadow sit in the sprite.
/// </summary>
internal readonly record struct SpriteKey(byte Kind, int Width, int Height, int ShapeWidthQ, int ShapeHeightQ, int RadiusQ, int SigmaQ, uint Top, uint Bottom, bool Circle, int ShapeAtQ = 0, int ShadowAtQ = 0, uint FaceTop = 0);
