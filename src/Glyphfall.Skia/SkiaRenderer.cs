using System.Numerics;
using Glyphfall.Engine;
using SkiaSharp;

namespace Glyphfall.Skia;

/// <summary>
/// Draws a stage's node tree with SkiaSharp into any canvas (a window's surface or an offscreen
/// bitmap): children after their parent, clipped where a node clips, faded by opacity groups, with
/// the reference canvas scaled into the window and the spare sides filled with calm bars.
/// One renderer belongs to one thread at a time; it keeps paints and caches between frames.
/// </summary>
public sealed class SkiaRenderer : IDisposable
{
    /// <summary>The colour of the bars beside or above a canvas that does not fill the window.</summary>
    public static readonly SKColor LetterboxColor = new(0x1B, 0x1E, 0x27);

    /// <summary>What the frame is cleared to before drawing: the letterbox bars' colour, or transparent for pictures.</summary>
    public SKColor ClearColor { get; set; } = LetterboxColor;

    // Until the first frame tells the window's size.
    private const long PictureBudgetBytes = 128L * 1024 * 1024;
    private const long SpriteBudgetBytes = 48L * 1024 * 1024;

    // Caches follow the window: a screenful of decoded pictures is a few frames' worth of pixels,
    // and sprites (tiles, shadows, gradients) together cover the screen a few times at most.
    private const int PictureFrames = 6;
    private const int SpriteFrames = 4;
    private const long MinimumBudgetBytes = 8L * 1024 * 1024;

    private const float GreyK = 0.7f;
    private const float GreyLift = 0.27f;

    private readonly bool ownsFonts;
    private readonly ShapePainter shapes;
    private readonly TextPainter texts;
    private readonly SpriteCache sprites = new(SpriteBudgetBytes);
    private readonly SKPaint greyPaint;
    private SKCanvas? canvas;
    private SKMatrix baseMatrix;
    private bool plainBase;
    private SKRect drawnArea;
    private SKSurface? greySurface;
    private SKSizeI greySize;
    private SKColorType greyColorType;
    private bool greyActive;
    private (SKCanvas? Canvas, SKMatrix Base) greyOuter;
    private SKRectI greyArea;
    private long sizedForPixels;

    public SkiaRenderer(FontSet fonts)
        : this(fonts, ownsFonts: false)
    {
    }

    /// <summary>Loads the fonts from <c>&lt;contentDirectory&gt;/fonts</c>, and owns them.</summary>
    public SkiaRenderer(string contentDirectory)
        : this(FontSet.Load(contentDirectory), ownsFonts: true)
    {
    }

    private SkiaRenderer(FontSet fonts, bool ownsFonts)
    {
        Fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        this.ownsFonts = ownsFonts;
        Text = new TextShaper(fonts);
        Pictures = new PictureCache(PictureBudgetBytes);
        shapes = new ShapePainter(Pictures, sprites);
        texts = new TextPainter(Text);

        // Disabled buttons: no colour, a little lighter and flatter.
        const float k = GreyK;
        const float lift = GreyLift;
        greyPaint = new SKPaint
        {
            ColorFilter = SKColorFilter.CreateColorMatrix(
            [
                k * 0.2126f, k * 0.7152f, k * 0.0722f, 0, lift,
                k * 0.2126f, k * 0.7152f, k * 0.0722f, 0, lift,
                k * 0.2126f, k * 0.7152f, k * 0.0722f, 0, lift,
                0, 0, 0, 1, 0,
            ]),
        };
    }

    public FontSet Fonts { get; }

    /// <summary>The shaper, also the stage's text measurer.</summary>
    public TextShaper Text { get; }

    internal PictureCache Pictures { get; }

    internal int SpriteCount => sprites.Count;

    /// <summary>Draws the stage into a canvas of <paramref name="pixelWidth"/> × <paramref name="pixelHeight"/>, fitted and letterboxed.</summary>
    public void Render(Stage stage, SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        ArgumentNullException.ThrowIfNull(stage);
        Render(stage, canvas, Viewport.Fit(pixelWidth, pixelHeight, stage.Width, stage.Height));
    }

    /// <summary>Draws the whole stage into a canvas whose pixel size is the viewport's.</summary>
    public void Render(Stage stage, SKCanvas canvas, Viewport viewport) => Render(stage, canvas, viewport, null);

    /// <summary>
    /// Draws the stage into a canvas whose pixel size is the viewport's; with <paramref name="area"/>
    /// only those pixels are cleared and drawn, and the rest of the canvas keeps the last frame.
    /// </summary>
    public void Render(Stage stage, SKCanvas canvas, Viewport viewport, SKRectI? area)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(canvas);
        if (stage.TextMeasurer is ApproximateTextMeasurer)
        {
            stage.TextMeasurer = Text;
        }

        stage.EnsureLayout();
        FitCaches((long)viewport.PixelWidth * viewport.PixelHeight);
        this.canvas = canvas;
        shapes.Begin(canvas, stage.Log);
        texts.Begin(canvas);
        canvas.Save();
        try
        {
            if (area is { } a)
            {
                canvas.ClipRect(SKRect.Create(a.Left, a.Top, a.Width, a.Height));
            }

            baseMatrix = canvas.TotalMatrix;
            canvas.Clear(ClearColor);
            if (viewport.Scale <= 0 || viewport.PixelWidth <= 0 || viewport.PixelHeight <= 0)
            {
                return;
            }

            var s = viewport.Scale;
            canvas.ClipRect(new SKRect(viewport.OffsetX, viewport.OffsetY, viewport.OffsetX + (stage.Width * s), viewport.OffsetY + (stage.Height * s)));
            plainBase = baseMatrix.IsIdentity;
            greyActive = false;
            drawnArea = canvas.LocalClipBounds;

            // Stage space (origin at the centre, y up) to window pixels (origin top left, y down).
            var stageToPixel = new Matrix3x2(s, 0, 0, -s, (stage.Width / 2f * s) + viewport.OffsetX, (stage.Height / 2f * s) + viewport.OffsetY);
            var opacity = stage.Group?.Opacity ?? 1f;
            var children = stage.Children;
            for (var i = 0; i < children.Count; i++)
            {
                DrawNode(children[i], stageToPixel, opacity);
            }
        }
        finally
        {
            canvas.Restore();
            this.canvas = null;
        }
    }

    private void FitCaches(long pixels)
    {
        if (pixels <= 0 || pixels == sizedForPixels)
        {
            return;
        }

        sizedForPixels = pixels;
        Pictures.BudgetBytes = Math.Max(MinimumBudgetBytes, pixels * 4 * PictureFrames);
        sprites.BudgetBytes = Math.Max(MinimumBudgetBytes, pixels * 4 * SpriteFrames);
    }

    /// <summary>A damaged area of the stage (screen units, y down) as the window pixels it touches, a pixel to spare for smoothing; empty for none.</summary>
    public static SKRectI PixelArea(RectF? damage, Viewport viewport)
    {
        if (damage is not { } d || d.Width <= 0 || d.Height <= 0)
        {
            return SKRectI.Empty;
        }

        var topLeft = viewport.ScreenToPixel(new Vector2(d.X, d.Y));
        var bottomRight = viewport.ScreenToPixel(new Vector2(d.X + d.Width, d.Y + d.Height));
        var r = new SKRectI(
            Math.Max(0, (int)MathF.Floor(topLeft.X) - 1),
            Math.Max(0, (int)MathF.Floor(topLeft.Y) - 1),
            Math.Min(viewport.PixelWidth, (int)MathF.Ceiling(bottomRight.X) + 1),
            Math.Min(viewport.PixelHeight, (int)MathF.Ceiling(bottomRight.Y) + 1));
        return r.Width > 0 && r.Height > 0 ? r : SKRectI.Empty;
    }

    public void Dispose()
    {
        shapes.Dispose();
        sprites.Dispose();
        texts.Dispose();
        greyPaint.Dispose();
        greySurface?.Dispose();
        Pictures.Dispose();
        Text.Dispose();
        if (ownsFonts)
        {
            Fonts.Dispose();
        }
    }

    /// <summary>Local space (y up) to pixels, as a Skia matrix for drawing in local space with y down.</summary>
    internal static SKMatrix LocalYDownToPixel(Matrix3x2 m) =>
        new(m.M11, -m.M21, m.M31, m.M12, -m.M22, m.M32, 0, 0, 1);

    /// <summary>A node's rectangle in its local space with y pointing down.</summary>
    internal static SKRect YDown(RectF r) => new(r.X, -(r.Y + r.Height), r.X + r.Width, -r.Y);

    private static SKRect Inflated(SKRect r, float by)
    {
        r.Inflate(by, by);
        return r;
    }

    /// <summary>
    /// Whether a local rectangle (y down) lands wholly outside the pixels being drawn. Only when the
    /// canvas started without a matrix of its own; otherwise Skia's own test decides.
    /// </summary>
    private bool OutsideArea(SKRect r, Matrix3x2 m)
    {
        if (!plainBase)
        {
            return false;
        }

        // Local y down is the node's y up negated: (x, -y) through the node-to-pixel matrix.
        var a = Vector2.Transform(new Vector2(r.Left, -r.Top), m);
        var b = Vector2.Transform(new Vector2(r.Right, -r.Top), m);
        var d = Vector2.Transform(new Vector2(r.Left, -r.Bottom), m);
        var e = Vector2.Transform(new Vector2(r.Right, -r.Bottom), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(d.X, e.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(d.X, e.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(d.Y, e.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(d.Y, e.Y));

        // A NaN corner compares false everywhere and leaves the decision to Skia.
        return maxX < drawnArea.Left || minX > drawnArea.Right || maxY < drawnArea.Top || minY > drawnArea.Bottom;
    }

    private void DrawNode(Node node, Matrix3x2 parentToPixel, float parentOpacity)
    {
        if (!node.Active || node.IsDestroyed)
        {
            return;
        }

        var opacity = parentOpacity * (node.Group?.Opacity ?? 1f);
        if (opacity < 1f / 512f)
        {
            return;
        }

        var m = node.LocalMatrix * parentToPixel;
        if (MathF.Abs(m.GetDeterminant()) < 1e-9f)
        {
            // Scaled to nothing (a pop-in tween's first frame): neither it nor its children show.
            return;
        }

        var c = canvas!;
        var rect = YDown(node.LocalRect);
        var clip = node.ClipChildren && node.Children.Count > 0;

        // Outside the redrawn area (drawing only what changed): skip the node's own painting, but
        // not its children, which may lie elsewhere. Most nodes only hold others: they need no
        // matrix on the canvas, and a node far from the area is told without asking Skia.
        var visible = node.DrawsItself && !OutsideArea(Inflated(rect, 8f + node.DrawMargin), m);
        if (visible || clip)
        {
            c.SetMatrix(baseMatrix.PreConcat(LocalYDownToPixel(m)));
        }

        visible = visible && !c.QuickReject(Inflated(rect, 8f + node.DrawMargin));
        var greyed = visible && node is Button { DrawsGreyed: true };
        var greyedHere = false;
        if (greyed)
        {
            var bounds = ShapePainter.Bounds(node, rect);
            greyedHere = BeginGrey(bounds);
            if (greyedHere)
            {
                c = canvas!;
                c.SetMatrix(baseMatrix.PreConcat(LocalYDownToPixel(m)));
            }
            else
            {
                c.SaveLayer(bounds, greyPaint);
            }
        }

        switch (visible ? node : null)
        {
            case Toggle toggle:
                shapes.DrawToggle(toggle, rect, opacity);
                break;
            case Slider slider:
                shapes.DrawSlider(slider, rect, opacity);
                break;
            case ImageElement image:
                shapes.DrawImage(image, rect, opacity);
                break;
            case RingProgress ring:
                shapes.DrawRing(ring, rect, opacity);
                break;
            case TextElement text:
                texts.Draw(text, rect, opacity);
                break;
        }

        var children = node.Children;
        if (children.Count > 0)
        {
            if (clip)
            {
                c.Save();
                c.ClipRect(rect, SKClipOperation.Intersect, antialias: true);
            }

            for (var i = 0; i < children.Count; i++)
            {
                DrawNode(children[i], m, opacity);
            }

            if (clip)
            {
                c.Restore();
            }
        }

        if (greyedHere)
        {
            EndGrey();
        }
        else if (greyed)
        {
            c.Restore();
        }
    }

    /// <summary>
    /// Turns drawing to the grey layer's surface, covering the pixels of <paramref name="bounds"/>
    /// (local, y down) that can show; false where Skia's own layer must do (inside another grey
    /// layer, under a matrix of the caller's, nothing left to show).
    /// </summary>
    /// <remarks>
    /// Skia composites a layer through a colour matrix at tens of nanoseconds a pixel: four greyed
    /// buttons cost more than the rest of a full frame. The same matrix is applied here to the
    /// premultiplied pixels directly, where it is linear, before an ordinary blend.
    /// </remarks>
    private bool BeginGrey(SKRect bounds)
    {
        var c = canvas!;
        if (greyActive || !plainBase)
        {
            return false;
        }

        var device = c.TotalMatrix.MapRect(bounds);
        var clipped = c.DeviceClipBounds;
        var area = new SKRectI(
            Math.Max(clipped.Left, (int)MathF.Floor(device.Left)),
            Math.Max(clipped.Top, (int)MathF.Floor(device.Top)),
            Math.Min(clipped.Right, (int)MathF.Ceiling(device.Right)),
            Math.Min(clipped.Bottom, (int)MathF.Ceiling(device.Bottom)));
        if (area.Width <= 0 || area.Height <= 0 || area.Width > 4096 || area.Height > 4096)
        {
            return false;
        }

        // One surface, grown to the largest layer asked for: the damaged part of a button changes
        // size from frame to frame, and only that part of the surface is used.
        var colorType = shapes.ColorType;
        if (greySurface is null || greySize.Width < area.Width || greySize.Height < area.Height || greyColorType != colorType)
        {
            var size = greySurface is null || greyColorType != colorType
                ? area.Size
                : new SKSizeI(Math.Max(area.Width, greySize.Width), Math.Max(area.Height, greySize.Height));
            greySurface?.Dispose();
            greySurface = SKSurface.Create(new SKImageInfo(size.Width, size.Height, colorType, SKAlphaType.Premul));
            greySize = size;
            greyColorType = colorType;
            if (greySurface is null)
            {
                return false;
            }
        }

        var g = greySurface.Canvas;
        g.RestoreToCount(1);
        g.ResetMatrix();
        g.Save();
        g.ClipRect(SKRect.Create(area.Width, area.Height));
        g.Clear(SKColors.Transparent);
        greyOuter = (c, baseMatrix);
        greyArea = area;
        greyActive = true;
        canvas = g;
        baseMatrix = SKMatrix.CreateTranslation(-area.Left, -area.Top);
        plainBase = false;
        shapes.Retarget(g);
        texts.Begin(g);
        return true;
    }

    private void EndGrey()
    {
        var area = greyArea;
        greySurface!.Canvas.RestoreToCount(1);
        using (var pixmap = greySurface.PeekPixels())
        {
            Grey(pixmap.GetPixelSpan(), pixmap.RowBytes, area.Width, area.Height, pixmap.ColorType == SKColorType.Rgba8888);
        }

        (canvas, baseMatrix) = greyOuter;
        greyOuter = default;
        greyActive = false;
        plainBase = true;
        var c = canvas!;
        shapes.Retarget(c);
        texts.Begin(c);
        c.SetMatrix(in baseMatrix);
        c.Save();
        c.ClipRect(SKRect.Create(area.Left, area.Top, area.Width, area.Height));
        greySurface.Draw(c, area.Left, area.Top, null);
        c.Restore();
    }

    // The disabled look on premultiplied pixels: grey = k × luma + lift × alpha, alpha kept (the
    // colour matrix on unpremultiplied colour, multiplied through by alpha). Weights in 1/65536.
    private static void Grey(Span<byte> pixels, int rowBytes, int width, int height, bool rgba)
    {
        const int Wr = (int)(GreyK * 0.2126f * 65536f + 0.5f);
        const int Wg = (int)(GreyK * 0.7152f * 65536f + 0.5f);
        const int Wb = (int)(GreyK * 0.0722f * 65536f + 0.5f);
        const int Wa = (int)(GreyLift * 65536f + 0.5f);
        var (ri, bi) = rgba ? (0, 2) : (2, 0);
        for (var y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * rowBytes, width * 4);
            for (var x = 0; x < row.Length; x += 4)
            {
                int a = row[x + 3];
                if (a == 0)
                {
                    continue;
                }

                var v = ((Wr * row[x + ri]) + (Wg * row[x + 1]) + (Wb * row[x + bi]) + (Wa * a) + 32768) >> 16;
                var grey = (byte)Math.Min(v, a);
                row[x] = grey;
                row[x + 1] = grey;
                row[x + 2] = grey;
            }
        }
    }
}
