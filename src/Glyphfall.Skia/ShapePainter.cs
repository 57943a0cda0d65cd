using Glyphfall.Engine;
using Glyphfall.Platform;
using SkiaSharp;

namespace Glyphfall.Skia;

/// <summary>
/// Draws the shaped elements (panels, tiles, pictures, toggles, sliders, rings) in a node's local
/// space with y down. Paints and blur filters are kept between frames so a frame allocates little.
/// </summary>
internal sealed class ShapePainter : IDisposable
{
    private static readonly SKSamplingOptions PictureSampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);
    private static readonly SKSamplingOptions LinearSampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    // Sprites are blitted pixel for pixel on whole device pixels, so nearest sampling is exact and cheapest.
    private static readonly SKSamplingOptions SpriteSampling = SKSamplingOptions.Default;

    // Up to about 128 × 128 pixels.
    private const float SmallShapePixels = 128f * 128f;
    private const float WideRectPixels = 256f;
    private const float MinCoverage = 1f / 1024f;

    private readonly PictureCache pictures;
    private readonly SpriteCache sprites;
    private readonly SKPaint blit = new();
    private readonly SKPaint fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    private readonly Dictionary<int, SKMaskFilter> blurs = [];
    private readonly Dictionary<uint, SKColorFilter> tints = [];
    private SKCanvas? canvas;
    private Log? log;
    private IntPtr lastSurface;
    private SKColorType lastColorType;

    public ShapePainter(PictureCache pictures, SpriteCache sprites)
    {
        this.pictures = pictures;
        this.sprites = sprites;
    }

    public void Begin(SKCanvas target, Log? targetLog)
    {
        canvas = target;
        log = targetLog;
        sprites.NextFrame(TargetColorType(target));
    }

    /// <summary>Draws into another canvas of the same frame (a layer); the sprites stay as they are.</summary>
    public void Retarget(SKCanvas target) => canvas = target;

    /// <summary>The pixel format of this frame's target, which sprites and layers follow.</summary>
    public SKColorType ColorType => sprites.ColorType;

    private SKColorType TargetColorType(SKCanvas target)
    {
        // Asked once per surface: the host draws into the same one frame after frame.
        var surface = target.Surface;
        if (surface is null)
        {
            return SKImageInfo.PlatformColorType;
        }

        if (surface.Handle != lastSurface)
        {
            using var pixels = surface.PeekPixels();
            lastSurface = surface.Handle;
            lastColorType = pixels?.ColorType ?? SKImageInfo.PlatformColorType;
        }

        return lastColorType;
    }

    /// <summary>Where a node and its shadow can draw, for sizing a layer.</summary>
    public static SKRect Bounds(Node node, SKRect rect)
    {
        var margin = 8f;
        if (node is ImageElement { ShadowColor.A: > 0 } e)
        {
            margin += (e.ShadowBlur * 1.5f) + Math.Max(Math.Abs(e.ShadowOffset.X), Math.Abs(e.ShadowOffset.Y));
        }

        var r = rect;
        r.Inflate(margin, margin);
        return r;
    }

    public void DrawImage(ImageElement e, SKRect r, float opacity)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        if (e.Circle && e.Picture is null && e.SweepDegrees is > 0f and < 360f)
        {
            DrawSlice(e, r, opacity);
            return;
        }

        var radius = Radius(e.CornerRadius, r);
        if (e.ShadowColor.A > 0 && e.Picture is null && e.GradientTop is null or { A: 255 } && e.Color.A == 255 && e.ShadowBlur > 0
            && opacity >= 1f && TryTileSprite(r, radius, e))
        {
            DrawOutline(e, r, radius, opacity);
            return;
        }

        if (e.ShadowColor.A > 0)
        {
            DrawShadow(r, radius, e.Circle, e, opacity);
        }

        if (e.Picture is { } picture)
        {
            DrawPicture(picture, e, r, radius, opacity);
        }
        else
        {
            // A small outlined shape is a slot of the word list or a key: many alike, at rest.
            // Other small shapes often move (coins, sparkles), and a sprite made for every place
            // they pass would cost more than drawing them.
            var rimmed = e.OutlineColor is { A: > 0 } && e.OutlineWidth > 0;
            Fill(r, radius, e.Circle, e.Color, e.GradientTop, opacity, spriteIfSmall: rimmed);
        }

        DrawOutline(e, r, radius, opacity);
    }

    public void DrawToggle(Toggle t, SKRect r, float opacity)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        var radius = r.Height / 2f;
        if (t.ShadowColor.A > 0)
        {
            DrawShadow(r, radius, false, t, opacity);
        }

        Fill(r, radius, false, t.IsOn ? t.OnColor : t.OffColor, null, opacity);
        DrawOutline(t, r, radius, opacity);

        // The knob: a white disc with a small soft shadow, on the right when on.
        var inset = r.Height * 0.1f;
        var d = r.Height - (2 * inset);
        var cx = t.IsOn ? r.Right - inset - (d / 2f) : r.Left + inset + (d / 2f);
        var knob = new SKRect(cx - (d / 2f), r.Top + inset, cx + (d / 2f), r.Bottom - inset);
        var c = canvas!;
        fill.Color = Sk(new Color(0, 0, 0, 60), opacity);
        fill.MaskFilter = Blur(d * 0.06f);
        c.DrawOval(Offset(knob, 0, d * 0.04f), fill);
        fill.MaskFilter = null;
        fill.Color = Sk(Color.White, opacity);
        c.DrawOval(knob, fill);
    }

    public void DrawSlider(Slider s, SKRect r, float opacity)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        var radius = s.CornerRadius > 0 ? Radius(s.CornerRadius, r) : r.Height / 2f;
        if (s.ShadowColor.A > 0)
        {
            DrawShadow(r, radius, false, s, opacity);
        }

        Fill(r, radius, false, s.Color, s.GradientTop, opacity);
        if (s.Value > 0)
        {
            // The fill is a pill that slides in from the left inside the track, so a small value
            // shows a sliver with a round end rather than a squashed blob.
            var c = canvas!;
            var filled = r.Width * s.Value;
            var pill = Math.Max(filled, r.Height);
            c.Save();
            c.ClipRoundRect(new SKRoundRect(r, radius, radius), SKClipOperation.Intersect, antialias: true);
            Fill(new SKRect(r.Left + filled - pill, r.Top, r.Left + filled, r.Bottom), radius, false, s.FillColor, null, opacity);
            c.Restore();
        }

        DrawOutline(s, r, radius, opacity);
    }

    public void DrawRing(RingProgress ring, SKRect r, float opacity)
    {
        var thickness = Math.Max(0f, ring.Thickness);
        var d = Math.Min(r.Width, r.Height) - thickness;
        if (d <= 0 || thickness <= 0)
        {
            return;
        }

        var oval = new SKRect(r.MidX - (d / 2f), r.MidY - (d / 2f), r.MidX + (d / 2f), r.MidY + (d / 2f));
        var c = canvas!;
        stroke.StrokeWidth = thickness;
        stroke.StrokeCap = SKStrokeCap.Butt;
        if (ring.TrackColor.A > 0)
        {
            stroke.Color = Sk(ring.TrackColor, opacity);
            c.DrawOval(oval, stroke);
        }

        if (ring.Value <= 0 || ring.Color.A == 0)
        {
            return;
        }

        stroke.Color = Sk(ring.Color, opacity);
        if (ring.Value >= 1f)
        {
            c.DrawOval(oval, stroke);
            return;
        }

        // Clockwise from twelve o'clock; Skia's angles run clockwise in a y-down space.
        stroke.StrokeCap = SKStrokeCap.Round;
        c.DrawArc(oval, -90f, 360f * ring.Value, false, stroke);
        stroke.StrokeCap = SKStrokeCap.Butt;
    }

    public void Dispose()
    {
        blit.Dispose();
        fill.Dispose();
        stroke.Dispose();
        foreach (var b in blurs.Values)
        {
            b.Dispose();
        }

        foreach (var t in tints.Values)
        {
            t.Dispose();
        }

        blurs.Clear();
        tints.Clear();
    }

    internal static SKColor Sk(Color c, float opacity) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * opacity), 0f, 255f));

    private static float Radius(float cornerRadius, SKRect r) => Math.Clamp(cornerRadius, 0f, Math.Min(r.Width, r.Height) / 2f);

    private static SKRect Offset(SKRect r, float dx, float dy) => new(r.Left + dx, r.Top + dy, r.Right + dx, r.Bottom + dy);

    private void Fill(SKRect r, float radius, bool circle, Color color, Color? top, float opacity, bool spriteIfSmall = false)
    {
        if (top is { } t)
        {
            if (t.A == 0 && color.A == 0)
            {
                return;
            }

            if (TryGradientSprite(r, radius, circle, t, color, opacity))
            {
                return;
            }

            using var shader = SKShader.CreateLinearGradient(
                new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [Sk(t, opacity), Sk(color, opacity)], SKShaderTileMode.Clamp);
            fill.Color = SKColors.Black;
            fill.Shader = shader;
            DrawShape(r, radius, circle, fill);
            fill.Shader = null;
            return;
        }

        if (color.A == 0)
        {
            return;
        }

        // A small rounded shape is cheaper blitted than filled along its curved edges; a plain
        // rectangle or a large panel fills faster than any blit.
        if (spriteIfSmall && (circle || radius > 0) && IsSmall(r) && TrySolidSprite(r, radius, circle, color, opacity))
        {
            return;
        }

        fill.Color = Sk(color, opacity);
        DrawShape(r, radius, circle, fill);
    }

    private bool IsSmall(SKRect r)
    {
        var m = canvas!.TotalMatrix;
        return r.Width * r.Height * MathF.Abs((m.ScaleX * m.ScaleY) - (m.SkewX * m.SkewY)) <= SmallShapePixels;
    }

    // A pie slice as one solid path: far cheaper than a rotated, filtered picture of the same shape.
    private void DrawSlice(ImageElement e, SKRect r, float opacity)
    {
        if (e.Color.A == 0)
        {
            return;
        }

        // The canvas has y down here, so the game's counter-clockwise angles turn negative. An arc
        // through the centre is the slice's path without a path object per slice and frame.
        fill.Color = Sk(e.Color, opacity);
        canvas!.DrawArc(r, -e.StartDegrees, -e.SweepDegrees, useCenter: true, fill);
    }

    private void DrawShadow(SKRect r, float radius, bool circle, ImageElement e, float opacity)
    {
        // Blurred shapes of a rounded rectangle hit Skia's cached nine-patch path, so sixty tiles
        // with shadows stay cheap; the filter itself is kept per blur size.
        var shadow = Offset(r, e.ShadowOffset.X, -e.ShadowOffset.Y);
        var sigma = e.ShadowBlur / 2f;
        if (sigma > 0 && TryShadowSprite(shadow, radius, circle, sigma, e.ShadowColor, opacity))
        {
            return;
        }

        fill.Color = Sk(e.ShadowColor, opacity);
        fill.MaskFilter = sigma > 0 ? Blur(sigma) : null;
        DrawShape(shadow, radius, circle, fill);
        fill.MaskFilter = null;
    }

    private bool TryShadowSprite(SKRect r, float radius, bool circle, float sigma, Color color, float opacity)
    {
        if (!TryDevice(r, out var device, out var scale))
        {
            return false;
        }

        var sigmaQ = Quarter(sigma * scale);
        var pad = (int)MathF.Ceiling(sigmaQ / 4f * 3f) + 1;
        var wq = Quarter(device.Width);
        var hq = Quarter(device.Height);
        var key = new SpriteKey(1, (int)MathF.Ceiling(wq / 4f) + (2 * pad), (int)MathF.Ceiling(hq / 4f) + (2 * pad), wq, hq, Quarter(radius * scale), sigmaQ, Packed(color), 0, circle);
        var sprite = sprites.Get(key, out var make);
        if (sprite is null && make)
        {
            using var surface = sprites.NewSurface(key.Width, key.Height);
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigmaQ / 4f);
            using var paint = new SKPaint { IsAntialias = true, Color = Sk(color, 1f), MaskFilter = blur };
            DrawShape(surface.Canvas, new SKRect(pad, pad, pad + (wq / 4f), pad + (hq / 4f)), key.RadiusQ / 4f, circle, paint);
            sprite = SpriteCache.Finish(surface);
            sprites.Add(key, sprite);
        }

        return sprite is not null && Blit(sprite, MathF.Round(device.Left) - pad, MathF.Round(device.Top) - pad, opacity);
    }

    /// <summary>
    /// An opaque tile and its shadow as one sprite: the board's tiles are many, alike, and each
    /// would otherwise cost a shadow blit and an anti-aliased fill. The tile keeps its quarter-pixel
    /// phase so its edges sit where a direct draw puts them. Faded tiles draw in two parts, so the
    /// shadow shows through them as it does when drawn directly.
    /// </summary>
    private bool TryTileSprite(SKRect r, float radius, ImageElement e)
    {
        if (!TryDevice(r, out var tile, out var scale))
        {
            return false;
        }

        var sigma = e.ShadowBlur / 2f * scale;
        var sigmaQ = Quarter(sigma);
        var pad = (3f * sigmaQ / 4f) + 1f;
        var shadow = canvas!.TotalMatrix.MapRect(Offset(r, e.ShadowOffset.X, -e.ShadowOffset.Y));
        var x0 = MathF.Floor(Math.Min(tile.Left, shadow.Left - pad));
        var y0 = MathF.Floor(Math.Min(tile.Top, shadow.Top - pad));
        var x1 = MathF.Ceiling(Math.Max(tile.Right, shadow.Right + pad));
        var y1 = MathF.Ceiling(Math.Max(tile.Bottom, shadow.Bottom + pad));
        var tileAt = (Quarter(tile.Left - x0) << 16) | Quarter(tile.Top - y0);
        var shadowAt = (Quarter(shadow.Left - x0) << 16) | Quarter(shadow.Top - y0);
        var top = e.GradientTop ?? e.Color;
        var key = new SpriteKey(3, (int)(x1 - x0), (int)(y1 - y0), Quarter(tile.Width), Quarter(tile.Height), Quarter(radius * scale), sigmaQ, Packed(e.ShadowColor), Packed(e.Color), e.Circle, tileAt, shadowAt, Packed(top));
        var sprite = sprites.Get(key, out var make);
        if (sprite is null && make)
        {
            using var surface = sprites.NewSurface(key.Width, key.Height);
            var w = key.ShapeWidthQ / 4f;
            var h = key.ShapeHeightQ / 4f;
            var rr = key.RadiusQ / 4f;
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigmaQ / 4f);
            using var paint = new SKPaint { IsAntialias = true, Color = Sk(e.ShadowColor, 1f), MaskFilter = blur };
            var sx = (shadowAt >> 16) / 4f;
            var sy = (shadowAt & 0xFFFF) / 4f;
            DrawShape(surface.Canvas, new SKRect(sx, sy, sx + w, sy + h), rr, e.Circle, paint);
            paint.MaskFilter = null;
            paint.Color = Sk(e.Color, 1f);
            var tx = (tileAt >> 16) / 4f;
            var ty = (tileAt & 0xFFFF) / 4f;
            var face = new SKRect(tx, ty, tx + w, ty + h);
            using var shader = top == e.Color
                ? null
                : SKShader.CreateLinearGradient(new SKPoint(0, face.Top), new SKPoint(0, face.Bottom), [Sk(top, 1f), Sk(e.Color, 1f)], SKShaderTileMode.Clamp);
            if (shader is not null)
            {
                paint.Color = SKColors.Black;
                paint.Shader = shader;
            }

            DrawShape(surface.Canvas, face, rr, e.Circle, paint);
            sprite = SpriteCache.Finish(surface);
            sprites.Add(key, sprite);
        }

        return sprite is not null && Blit(sprite, x0, y0, 1f);
    }

    private bool TryGradientSprite(SKRect r, float radius, bool circle, Color top, Color bottom, float opacity)
    {
        if (!TryDevice(r, out var device, out var scale))
        {
            return false;
        }

        // Wide enough to be a screen's background, which may slide; a smaller panel keeps a
        // sprite with its phase, with no edges to draw directly.
        if (!circle && Quarter(radius * scale) == 0 && device.Width >= WideRectPixels)
        {
            return TryRectGradient(device, top, bottom, opacity);
        }

        // Unlike a blurred shadow, a panel's edge shows a half-pixel snap, so the sprite carries
        // the shape's position within its pixel to a quarter pixel.
        var x0 = MathF.Floor(device.Left);
        var y0 = MathF.Floor(device.Top);
        var phaseX = Quarter(device.Left - x0);
        var phaseY = Quarter(device.Top - y0);
        var wq = Quarter(device.Width);
        var hq = Quarter(device.Height);
        var key = new SpriteKey(2, (int)MathF.Ceiling((phaseX + wq) / 4f), (int)MathF.Ceiling((phaseY + hq) / 4f), wq, hq, Quarter(radius * scale), (phaseX << 8) | phaseY, Packed(top), Packed(bottom), circle);
        if (key.Width <= 0 || key.Height <= 0)
        {
            return true;
        }

        var sprite = sprites.Get(key, out var make);
        if (sprite is null && make)
        {
            using var surface = sprites.NewSurface(key.Width, key.Height);
            var shape = new SKRect(phaseX / 4f, phaseY / 4f, (phaseX + wq) / 4f, (phaseY + hq) / 4f);
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, shape.Top), new SKPoint(0, shape.Bottom), [Sk(top, 1f), Sk(bottom, 1f)], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { IsAntialias = true, Shader = shader };
            DrawShape(surface.Canvas, shape, key.RadiusQ / 4f, circle, paint);
            sprite = SpriteCache.Finish(surface);
            sprites.Add(key, sprite);
        }

        return sprite is not null && Blit(sprite, x0, y0, opacity);
    }

    /// <summary>
    /// A small rounded shape of one colour as a sprite, drawn at its exact place within its pixel
    /// (see <see cref="TryOutlineSprite"/>): its straight edges often meet a neighbour's.
    /// </summary>
    private bool TrySolidSprite(SKRect r, float radius, bool circle, Color color, float opacity)
    {
        if (!TryDevice(r, out var device, out var scale))
        {
            return false;
        }

        var at = new SKPoint(MathF.Floor(device.Left), MathF.Floor(device.Top));
        var shape = Offset(device, -at.X, -at.Y);
        var corner = radius * scale;
        var key = ExactKey(6, shape, corner, color, circle);
        if (key.Width <= 0 || key.Height <= 0)
        {
            return true;
        }

        var sprite = sprites.Get(key, out var make);
        if (sprite is null && make)
        {
            using var surface = sprites.NewSurface(key.Width, key.Height);
            using var paint = new SKPaint { IsAntialias = true, Color = Sk(color, 1f) };
            DrawShape(surface.Canvas, shape, corner, circle, paint);
            sprite = SpriteCache.Finish(surface);
            sprites.Add(key, sprite);
        }

        return sprite is not null && Blit(sprite, at.X, at.Y, opacity);
    }

    /// <summary>
    /// A rectangle with a gradient from top to bottom (a screen's background): every whole column
    /// inside it has the same pixels, so the sprite holds those columns alone and keeps only the
    /// rectangle's place within its pixel vertically. A screen sliding sideways then blits the same
    /// sprite at every step, and only the columns its edges cut are drawn directly.
    /// </summary>
    private bool TryRectGradient(SKRect device, Color top, Color bottom, float opacity)
    {
        var left = MathF.Ceiling(device.Left);
        var right = MathF.Floor(device.Right);
        if (right - left < 1f)
        {
            return false;
        }

        // The top and bottom edges at their very place within their pixels, as drawn directly.
        var y0 = MathF.Floor(device.Top);
        var phaseY = device.Top - y0;
        var height = device.Height;

        // One pixel wider than the widest run of whole columns, so both runs a moving rectangle
        // covers (one column more or less, by its phase) come from the same sprite.
        var rows = (int)MathF.Ceiling(phaseY + height - MinCoverage);
        var key = new SpriteKey(5, (int)MathF.Ceiling(device.Width) + 1, rows, 0, BitConverter.SingleToInt32Bits(height), 0, BitConverter.SingleToInt32Bits(phaseY), Packed(top), Packed(bottom), false);
        if (key.Height <= 0)
        {
            return true;
        }

        var sprite = sprites.Get(key, out var make);
        if (sprite is null && make)
        {
            // On whole pixels, in opaque colours, the sprite covers all of its pixels: marked
            // opaque, it is copied rather than blended.
            var opaque = top.A == 255 && bottom.A == 255 && phaseY <= MinCoverage && MathF.Abs(phaseY + height - rows) <= MinCoverage;
            using var surface = sprites.NewSurface(key.Width, key.Height, opaque);
            var shape = new SKRect(0, phaseY, key.Width, phaseY + height);
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, shape.Top), new SKPoint(0, shape.Bottom), [Sk(top, 1f), Sk(bottom, 1f)], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { IsAntialias = true, Shader = shader };
            surface.Canvas.DrawRect(shape, paint);
            sprite = SpriteCache.Finish(surface);
            sprites.Add(key, sprite);
        }

        if (sprite is null)
        {
            return false;
        }

        var c = canvas!;
        var m = c.TotalMatrix;
        blit.Color = new SKColor(255, 255, 255, (byte)Math.Clamp(MathF.Round(255f * opacity), 0f, 255f));
        c.ResetMatrix();
        c.DrawImage(sprite, SKRect.Create(0, 0, right - left, key.Height), SKRect.Create(left, y0, right - left, key.Height), SpriteSampling, blit);
        c.SetMatrix(in m);
        // A sliver of a column (a stage scale that lands a hair past a whole pixel) covers nothing.
        if (left - device.Left > MinCoverage)
        {
            DrawGradientColumn(left - 1f, device, top, bottom, opacity);
        }

        if (device.Right - right > MinCoverage)
        {
            DrawGradientColumn(right, device, top, bottom, opacity);
        }

        return true;
    }

    private void DrawGradientColumn(float x, SKRect device, Color top, Color bottom, float opacity)
    {
        var c = canvas!;
        c.Save();
        c.ResetMatrix();
        c.ClipRect(new SKRect(x, device.Top - 1f, x + 1f, device.Bottom + 1f));
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, device.Top), new SKPoint(0, device.Bottom), [Sk(top, opacity), Sk(bottom, opacity)], SKShaderTileMode.Clamp);
        fill.Color = SKColors.Black;
        fill.Shader = shader;
        c.DrawRect(device, fill);
        fill.Shader = null;
        c.Restore();
    }

    /// <summary>
    /// An outline as a sprite: Skia strokes a rounded rectangle by building its path anew at every
    /// draw, which for a word list of empty slots costs more than the rest of a frame. The sprite
    /// draws the rim at the very place within its pixel that a direct draw would (Skia's smoothing
    /// samples edges on a fine grid, so even a sixteenth of a pixel moves a rim's edge visibly); a
    /// shape that moves makes new keys and is drawn directly, as the two-frame rule has it.
    /// </summary>
    private bool TryOutlineSprite(SKRect r, float radius, bool circle, float width, Color color, float opacity)
    {
        if (!TryDevice(r, out var device, out var scale))
        {
            return false;
        }

        var at = new SKPoint(MathF.Floor(device.Left), MathF.Floor(device.Top));
        var shape = Offset(device, -at.X, -at.Y);
        var rim = width * scale;
        var corner = radius * scale;
        var key = ExactKey(4, shape, corner, color, circle, rim);
        if (key.Width <= 0 || key.Height <= 0)
        {
            return true;
        }

        var sprite = sprites.Get(key, out var make);
        if (sprite is null && make)
        {
            using var surface = sprites.NewSurface(key.Width, key.Height);
            var inner = new SKRect(shape.Left + (rim / 2f), shape.Top + (rim / 2f), shape.Right - (rim / 2f), shape.Bottom - (rim / 2f));
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rim, Color = Sk(color, 1f) };
            DrawShape(surface.Canvas, inner, Math.Max(0f, corner - (rim / 2f)), circle, paint);
            sprite = SpriteCache.Finish(surface);
            sprites.Add(key, sprite);
        }

        return sprite is not null && Blit(sprite, at.X, at.Y, opacity);
    }

    /// <summary>A sprite key for a shape at its exact place within its first pixel (the sprite's size, then the values' bits).</summary>
    private static SpriteKey ExactKey(byte kind, SKRect shape, float corner, Color color, bool circle, float extra = 0f) =>
        new(
            kind,
            (int)MathF.Ceiling(shape.Right) + 1,
            (int)MathF.Ceiling(shape.Bottom) + 1,
            BitConverter.SingleToInt32Bits(shape.Width),
            BitConverter.SingleToInt32Bits(shape.Height),
            BitConverter.SingleToInt32Bits(corner),
            BitConverter.SingleToInt32Bits(shape.Left),
            Packed(color),
            (uint)BitConverter.SingleToInt32Bits(extra),
            circle,
            BitConverter.SingleToInt32Bits(shape.Top));

    /// <summary>
    /// The rectangle in device pixels, when the canvas only scales (the same in x and y) and moves:
    /// a rotated or squashed node draws its shapes directly.
    /// </summary>
    private bool TryDevice(SKRect r, out SKRect device, out float scale)
    {
        var m = canvas!.TotalMatrix;
        scale = m.ScaleX;
        device = default;
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || m.ScaleX <= 0 || MathF.Abs(m.ScaleY - m.ScaleX) > m.ScaleX * 0.001f)
        {
            return false;
        }

        device = m.MapRect(r);
        return device.Width * device.Height <= 4096f * 4096f;
    }

    private bool Blit(SKImage sprite, float x, float y, float opacity)
    {
        var c = canvas!;
        var m = c.TotalMatrix;
        blit.Color = new SKColor(255, 255, 255, (byte)Math.Clamp(MathF.Round(255f * opacity), 0f, 255f));
        c.ResetMatrix();
        c.DrawImage(sprite, x, y, SpriteSampling, blit);
        c.SetMatrix(in m);
        return true;
    }

    private static int Quarter(float v) => (int)MathF.Round(v * 4f);

    private static uint Packed(Color c) => ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;

    private void DrawOutline(ImageElement e, SKRect r, float radius, float opacity)
    {
        if (e.OutlineColor is not { A: > 0 } color || e.OutlineWidth <= 0)
        {
            return;
        }

        // Inside the rectangle, so an outlined tile keeps its size.
        var w = Math.Min(e.OutlineWidth, Math.Min(r.Width, r.Height) / 2f);
        if (TryOutlineSprite(r, radius, e.Circle, w, color, opacity))
        {
            return;
        }

        var inner = new SKRect(r.Left + (w / 2f), r.Top + (w / 2f), r.Right - (w / 2f), r.Bottom - (w / 2f));
        stroke.StrokeWidth = w;
        stroke.Color = Sk(color, opacity);
        DrawShape(inner, Math.Max(0f, radius - (w / 2f)), e.Circle, stroke);
    }

    private void DrawPicture(Picture picture, ImageElement e, SKRect r, float radius, float opacity)
    {
        var drawn = canvas!.TotalMatrix.MapRect(r);
        var image = pictures.Get(picture, log, drawn.Width, drawn.Height);
        if (image is null || e.Color.A == 0)
        {
            return;
        }

        var dst = picture.Width > 0 && picture.Height > 0 ? Fitted(e.Fit, r, picture.Width, picture.Height) : Fitted(e.Fit, r, image.Width, image.Height);
        var c = canvas!;
        var clip = e.Circle || radius > 0 || e.Fit == PictureFit.Cover;
        if (clip)
        {
            c.Save();
            if (e.Circle)
            {
                using var oval = new SKPathBuilder();
                oval.AddOval(r);
                using var path = oval.Detach();
                c.ClipPath(path, SKClipOperation.Intersect, antialias: true);
            }
            else
            {
                c.ClipRoundRect(new SKRoundRect(r, radius, radius), SKClipOperation.Intersect, antialias: true);
            }
        }

        fill.Color = new SKColor(255, 255, 255, (byte)Math.Clamp(MathF.Round(e.Color.A * opacity), 0f, 255f));
        fill.ColorFilter = e.Color is { R: 255, G: 255, B: 255 } ? null : Tint(e.Color);
        c.DrawImage(image, dst, SamplingFor(c, dst, image), fill);
        fill.ColorFilter = null;
        if (clip)
        {
            c.Restore();
        }
    }

    // Mipmaps only pay where a picture is drawn at under half its size: a raster image builds its
    // levels again at every draw, which for a 512-pixel picture costs more than the rest of a frame.
    private static SKSamplingOptions SamplingFor(SKCanvas canvas, SKRect dst, SKImage image)
    {
        var m = canvas.TotalMatrix;
        var scale = Math.Max(Math.Abs(m.ScaleX) + Math.Abs(m.SkewY), Math.Abs(m.ScaleY) + Math.Abs(m.SkewX));
        var drawn = Math.Min(dst.Width * scale / image.Width, dst.Height * scale / image.Height);
        return drawn >= 0.5f ? LinearSampling : PictureSampling;
    }

    internal static SKRect Fitted(PictureFit fit, SKRect r, int width, int height)
    {
        if (fit == PictureFit.Stretch || width <= 0 || height <= 0)
        {
            return r;
        }

        var sx = r.Width / width;
        var sy = r.Height / height;
        var scale = fit == PictureFit.Contain ? Math.Min(sx, sy) : Math.Max(sx, sy);
        var w = width * scale;
        var h = height * scale;
        return new SKRect(r.MidX - (w / 2f), r.MidY - (h / 2f), r.MidX + (w / 2f), r.MidY + (h / 2f));
    }

    private void DrawShape(SKRect r, float radius, bool circle, SKPaint paint) => DrawShape(canvas!, r, radius, circle, paint);

    private static void DrawShape(SKCanvas c, SKRect r, float radius, bool circle, SKPaint paint)
    {
        if (circle)
        {
            c.DrawOval(r, paint);
        }
        else if (radius > 0)
        {
            c.DrawRoundRect(r, radius, radius, paint);
        }
        else
        {
            c.DrawRect(r, paint);
        }
    }

    private SKMaskFilter Blur(float sigma)
    {
        // Quarter-unit steps: tweened blurs would otherwise make a new filter every frame.
        var key = (int)MathF.Round(sigma * 4f);
        if (!blurs.TryGetValue(key, out var filter))
        {
            filter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(key, 1) / 4f);
            blurs[key] = filter;
        }

        return filter;
    }

    private SKColorFilter Tint(Color color)
    {
        var key = ((uint)color.R << 16) | ((uint)color.G << 8) | color.B;
        if (!tints.TryGetValue(key, out var filter))
        {
            if (tints.Count > 256)
            {
                foreach (var t in tints.Values)
                {
                    t.Dispose();
                }

                tints.Clear();
            }

            filter = SKColorFilter.CreateBlendMode(new SKColor(color.R, color.G, color.B), SKBlendMode.Modulate);
            tints[key] = filter;
        }

        return filter;
    }
}
