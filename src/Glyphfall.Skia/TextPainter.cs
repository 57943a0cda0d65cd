/*
 * Paints text elements onto the canvas last given to Begin, which must be called before Draw
 * reaches any visible text. Draw takes a layout from the shaper, aligns it in the box and paints
 * it line by line. Both paints are reused and recoloured by each call, so calls must not overlap.
 */
using Glyphfall.Engine;
using SkiaSharp;

namespace Glyphfall.Skia;

/// <summary>Draws text elements from cached layouts: outline, then letters, then colour emoji.</summary>
internal sealed class TextPainter : IDisposable
{
    private readonly TextShaper shaper;
    private readonly SKPaint fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint outline = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round };
    private SKCanvas? canvas;

    public TextPainter(TextShaper shaper) => this.shaper = shaper;

    public void Begin(SKCanvas target) => canvas = target;

    public void Draw(TextElement t, SKRect r, float opacity)
    {
        if (t.Text.Length == 0 || t.FontSize <= 0 || t.Color.A == 0)
        {
            return;
        }

        var layout = shaper.LayoutInBox(t.Text, t.DrawnFontSize, t.Bold, t.Wrap, t.ShrinkToFit, t.MinFontSize, r.Width, r.Height);
        // Nothing is clipped here: a layout 120 high in a box from 0 to 100 starts at -10 when
        // centred and -20 when bottom-aligned.
        var top = t.VerticalAlign switch
        {
            TextVerticalAlign.Top => r.Top,
            TextVerticalAlign.Bottom => r.Bottom - layout.Height,
            _ => r.MidY - (layout.Height / 2f),
        };

        var c = canvas!;
        var outlined = t.OutlineColor is { A: > 0 } && t.OutlineWidth > 0;
        if (outlined)
        {
            outline.Color = ShapePainter.Sk(t.OutlineColor!.Value, opacity);
            // A stroke straddles the glyph edge, so a width of 3 needs a stroke of 6; the fill
            // drawn afterwards covers the inner half.
            outline.StrokeWidth = t.OutlineWidth * 2f;
        }

        fill.Color = ShapePainter.Sk(t.Color, opacity);
        var lines = layout.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // Line widths leave out trailing spaces, so those hang past the right edge instead of
            // shifting the letters.
            var x = t.Align switch
            {
                TextAlign.Left => r.Left,
                TextAlign.Right => r.Right - line.Width,
                _ => r.MidX - (line.Width / 2f),
            };
            var y = top + line.Baseline;
            if (line.Glyphs is { } glyphs)
            {
                if (outlined)
                {
                    c.DrawText(glyphs, x, y, outline);
                }

                c.DrawText(glyphs, x, y, fill);
            }

            if (line.EmojiGlyphs is { } emoji)
            {
                // Colour glyphs keep their own colours; the paint only carries the fade.
                var a = fill.Color.Alpha;
                fill.Color = new SKColor(255, 255, 255, a);
                c.DrawText(emoji, x, y, fill);
                // The next line's letters use this same paint and would otherwise come out white.
                fill.Color = ShapePainter.Sk(t.Color, opacity);
            }
        }
    }

    /// <summary>
    /// Releases only the paints created here; the shaper was passed in and stays usable.
    /// </summary>
    public void Dispose()
    {
        fill.Dispose();
        outline.Dispose();
    }
}
