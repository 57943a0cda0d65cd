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

    private readonly bool ownsFonts;
    private readonly ShapePainter shapes;
    private readonly TextPainter texts;
    private readonly SpriteCache sprites = new(SpriteBudgetBytes);
    private readonly SKPaint greyPaint;
    private SKCanvas? canvas;
    private SKMatrix baseMatrix;
    private bool plainBase;
    private SKRect drawnArea;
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
        const float k = 0.7f;
        const float lift = 0.27f;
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
        var greyed = visible && node is Button { IsInteractive: false };
        if (greyed)
        {
            c.SaveLayer(ShapePainter.Bounds(node, rect), greyPaint);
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

        if (greyed)
        {
            c.Restore();
        }
    }
}
