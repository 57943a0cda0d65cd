/*
 * Draws short texts through SkiaRenderer onto a white stage and judges the bitmaps by their
 * pixels: ink size, colour counts and differences between two renders. DrawAlone sets up the scene
 * for the emoji and letter tests, while the outline test builds its own because it renders one
 * stage twice. The renderer comes from the class fixture and is shared, except where a test needs
 * its own font set. Each test owns the bitmaps it gets and disposes them.
 */
using System.Numerics;
using Glyphfall.Engine;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

public sealed class EmojiDrawingTests(RendererFixture fx) : IClassFixture<RendererFixture>
{
    private const float FontSize = 200; // 100 px at the half-size render

    public static TheoryData<string, bool> Emoji => new()
    {
        { "😀", true },
        { "🇩🇪", true },
        { "❤️", true },
        { "👍🏽", true },
        { "1️⃣", true },

        // Noto draws the family as grey silhouettes on a grey tile: colour glyphs without hue.
        { "👨‍👩‍👧‍👦", false },
    };

    [Theory]
    [MemberData(nameof(Emoji))]
    public void An_emoji_draws_as_one_colour_glyph_about_one_em_wide(string emoji, bool hasHue)
    {
        using var bmp = DrawAlone(fx.Renderer, emoji, Color.FromHex("#FF0000"));
        using var inBlue = DrawAlone(fx.Renderer, emoji, Color.FromHex("#0000FF"));

        var ink = Pixels.InkBounds(bmp, SKColors.White);
        // One em is 100 px here, so 0.7 to 1.35 em passes. A sequence that fell apart into two
        // emoji side by side would be near 200 px wide and fail.
        Assert.InRange(ink.Width, 70, 135);
        Assert.InRange(ink.Height, 60, 135);

        // A colour glyph keeps its own colours whatever the text colour; a monochrome fallback
        // glyph or a box would come out red in one picture and blue in the other.
        Assert.Equal(0, Differences(bmp, inBlue));
        if (hasHue)
        {
            Assert.True(Pixels.Count(bmp, Pixels.IsSaturated) > 300, "expected saturated colour pixels");
        }
        else
        {
            // White counts as grey too, so the distance from white keeps the background out of the
            // count.
            Assert.True(Pixels.Count(bmp, c => Pixels.Distance(c, SKColors.White) > 24 && Pixels.IsGrey(c, 12)) > 2000, "expected the grey tile");
        }
    }

    [Fact]
    public void The_bundled_emoji_font_draws_in_colour_too()
    {
        using var fonts = FontSet.Load(fx.ContentDirectory, preferSystemEmoji: false);
        using var renderer = new SkiaRenderer(fonts);

        // Without this check a system emoji font could satisfy the pixel count below and the
        // bundled file would go untested.
        Assert.Equal(EmojiFontSource.Bundled, fonts.EmojiSource);
        Assert.True(FontSet.HasColorGlyphs(fonts.Emoji));
        using var bmp = DrawAlone(renderer, "😀", Color.Black);
        Assert.True(Pixels.Count(bmp, Pixels.IsSaturated) > 300);
    }

    [Fact]
    public void Letters_with_diacritics_draw_in_the_text_colour_without_any_colour_pixels()
    {
        using var bmp = DrawAlone(fx.Renderer, "ÄÖÜäöüß é è ñ", Color.Black, fontSize: 80);

        Assert.True(Pixels.Count(bmp, c => c.Red < 80 && c.Green < 80 && c.Blue < 80) > 500, "expected dark ink");
        // Black text smoothed against white gives only greys, so even one saturated pixel means
        // that a colour glyph or coloured fringe got in.
        Assert.Equal(0, Pixels.Count(bmp, Pixels.IsSaturated));
    }

    [Fact]
    public void Emoji_fade_with_their_opacity_group()
    {
        using var full = DrawAlone(fx.Renderer, "❤️", Color.Black);
        using var faded = DrawAlone(fx.Renderer, "❤️", Color.Black, opacity: 0.3f);

        // The heart's reddest pixel, once faded over white, is much paler.
        static int Reddest(SKBitmap b) => Enumerable.Range(0, b.Width * b.Height).Max(i => { var c = b.GetPixel(i % b.Width, i / b.Width); return c.Red - c.Green; });
        // Red minus green is 0 for white and grows with redness. Fading over white scales it by
        // the opacity: a heart at 200 drops to about 60 at 0.3, under the limit of 100. The lower
        // bound of 20 catches a heart that vanished altogether.
        Assert.True(Reddest(full) > 150);
        Assert.InRange(Reddest(faded), 20, Reddest(full) / 2);
    }

    [Fact]
    public void Text_with_an_outline_shows_the_outline_colour_around_its_letters()
    {
        var stage = Scene.WithBackground(Color.White);
        // White letters on a white stage leave the outline as the only visible ink.
        var text = Scene.Add(stage, new TextElement("t", "O") { FontSize = 200, Color = Color.White, OutlineColor = Color.FromHex("#0000FF"), OutlineWidth = 8, ShrinkToFit = false }, Vector2.Zero, new Vector2(400, 300));
        using var outlined = fx.Render(stage);
        text.OutlineColor = null;
        using var plain = fx.Render(stage);

        Assert.True(Pixels.Count(outlined, c => c.Blue > 200 && c.Red < 60) > 300);
        Assert.Equal(0, Pixels.Count(plain, c => c.Blue > 200 && c.Red < 60));
    }

    private static int Differences(SKBitmap a, SKBitmap b)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                // A distance of up to 2 is let through as rounding noise. Both bitmaps must have
                // the same size, since the loops follow the first.
                n += Pixels.Distance(a.GetPixel(x, y), b.GetPixel(x, y)) > 2 ? 1 : 0;
            }
        }

        return n;
    }

    private static SKBitmap DrawAlone(SkiaRenderer renderer, string text, Color color, float fontSize = FontSize, float opacity = 1f)
    {
        var stage = Scene.WithBackground(Color.White);
        var holder = Scene.Add(stage, new Node("holder"), Vector2.Zero, new Vector2(1000, 400));
        // The opacity goes on the parent's group, not on the text or its colour, so the fade has
        // to reach the glyph through the group.
        holder.EnsureGroup().Opacity = opacity;
        // Shrinking is off so that the font size, and with it the pixel limits in the tests, holds
        // whatever the text's length.
        holder.AddChild(new TextElement("t", text) { FontSize = fontSize, Color = color, ShrinkToFit = false }).Stretch();
        return Offscreen.RenderToBitmap(stage, renderer, Scene.Width, Scene.Height);
    }
}
