using SkiaSharp;

namespace Glyphfall.Skia.Tests;

public sealed class TextShaperTests(RendererFixture fx) : IClassFixture<RendererFixture>
{
    private TextShaper Shaper => fx.Renderer.Text;

    [Theory]
    [InlineData("😀")]
    [InlineData("👨‍👩‍👧‍👦")]
    [InlineData("🇩🇪")]
    [InlineData("❤️")]
    [InlineData("👍🏽")]
    [InlineData("1️⃣")]
    public void An_emoji_sequence_is_one_cluster_shaped_to_one_glyph_of_the_emoji_face(string emoji)
    {
        var layout = Shaper.Layout(emoji, 100, bold: false);

        var cluster = Assert.Single(layout.Clusters);
        Assert.Equal(FontRole.Emoji, cluster.Role);
        Assert.Same(fx.Fonts.Emoji, cluster.Typeface);
        var glyph = Assert.Single(cluster.Glyphs);
        Assert.NotEqual(0, glyph);
        Assert.Equal(emoji.Length, cluster.Length);

        // Noto's advance is 1.25 em; a string of boxes would be several times that.
        Assert.InRange(layout.Width, 90, 140);
    }

    [Theory]
    [InlineData("ÄÖÜäöüß é è ñ", false)]
    [InlineData("ÄÖÜäöüß é è ñ", true)]
    [InlineData("Ça coûte déjà cher, señor", false)]
    public void Letters_with_diacritics_take_the_ui_face_with_real_glyphs(string text, bool bold)
    {
        var layout = Shaper.Layout(text, 60, bold);
        var face = bold ? fx.Fonts.Bold : fx.Fonts.Regular;

        foreach (var c in layout.Clusters)
        {
            Assert.Equal(FontRole.Text, c.Role);
            Assert.Same(face, c.Typeface);
            if (text[c.Start] != ' ')
            {
                Assert.NotEmpty(c.Glyphs);
                Assert.All(c.Glyphs, g => Assert.NotEqual(0, g));
            }
        }
    }

    [Fact]
    public void A_decomposed_accent_stays_with_its_letter_in_one_cluster()
    {
        var layout = Shaper.Layout("e\u0301", 60, bold: false);

        var cluster = Assert.Single(layout.Clusters);
        Assert.Equal(FontRole.Text, cluster.Role);
        Assert.All(cluster.Glyphs, g => Assert.NotEqual(0, g));
    }

    [Theory]
    [InlineData("Ж")] // Cyrillic
    [InlineData("中")] // CJK
    [InlineData("א")] // Hebrew
    public void A_character_the_ui_face_lacks_goes_to_the_system_face_that_has_it(string text)
    {
        using var system = SKFontManager.Default.MatchCharacter(char.ConvertToUtf32(text, 0));
        var expected = system is not null && FontSet.Covers(system, char.ConvertToUtf32(text, 0)) ? FontRole.Fallback : FontRole.Text;

        var cluster = Assert.Single(Shaper.Layout(text, 60, bold: false).Clusters);

        Assert.Equal(expected, cluster.Role);
        if (expected == FontRole.Fallback)
        {
            Assert.True(FontSet.Covers(cluster.Typeface, char.ConvertToUtf32(text, 0)));
            Assert.All(cluster.Glyphs, g => Assert.NotEqual(0, g));
        }
    }

    [Fact]
    public void Mixed_text_keeps_its_clusters_in_order_with_each_emoji_in_the_emoji_face()
    {
        var layout = Shaper.Layout("Hi👋🏽 ok🇫🇷!", 50, bold: false);

        Assert.Equal(["H", "i", "👋🏽", " ", "o", "k", "🇫🇷", "!"], layout.Clusters.Select(c => layout.Text.Substring(c.Start, c.Length)));
        Assert.Equal(
            [FontRole.Text, FontRole.Text, FontRole.Emoji, FontRole.Text, FontRole.Text, FontRole.Text, FontRole.Emoji, FontRole.Text],
            layout.Clusters.Select(c => c.Role));
        for (var i = 1; i < layout.Clusters.Count; i++)
        {
            Assert.True(layout.Clusters[i].X > layout.Clusters[i - 1].X, $"cluster {i} is not right of cluster {i - 1}");
        }

        var line = Assert.Single(layout.Lines);
        Assert.NotNull(line.Glyphs);
        Assert.NotNull(line.EmojiGlyphs);
    }

    [Fact]
    public void Wrapped_text_breaks_at_spaces_and_every_line_fits_the_width()
    {
        const string text = "Ziehe über eine Reihe von Feldern, um ein Wort zu bilden";
        var layout = Shaper.Layout(text, 40, bold: false, wrapWidth: 300);

        Assert.True(layout.Lines.Count >= 3);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 300, $"a line is {l.Width} wide"));
        var rejoined = string.Join(" ", layout.Lines.Select(l => text.Substring(l.Start, l.Length).Trim()));
        Assert.Equal(text, rejoined);
        Assert.Equal(layout.Lines.Count * layout.LineHeight, layout.Height, 3);
    }

    [Fact]
    public void A_word_longer_than_the_width_keeps_a_line_of_its_own_rather_than_being_cut()
    {
        var layout = Shaper.Layout("a Donaudampfschifffahrt b", 40, bold: false, wrapWidth: 120);

        Assert.Equal(["a", "Donaudampfschifffahrt", "b"], layout.Lines.Select(l => layout.Text.Substring(l.Start, l.Length).Trim()));
    }

    [Fact]
    public void Line_breaks_in_the_text_start_new_lines_even_without_wrapping()
    {
        var layout = Shaper.Layout("eins\nzwei\r\ndrei", 40, bold: false);

        Assert.Equal(["eins", "zwei", "drei"], layout.Lines.Select(l => layout.Text.Substring(l.Start, l.Length)));
        Assert.True(layout.Lines[1].Baseline > layout.Lines[0].Baseline);
    }

    [Theory]
    [InlineData("A", 20f, 100f)] // fits: unchanged
    [InlineData("WORTWORTWORT", 20f, -1f)] // shrinks to fit the width
    [InlineData("WORTWORTWORT", 80f, 80f)] // never below the minimum, even if it overflows
    public void Shrinking_to_fit_lowers_the_size_until_the_text_fits_the_width(string text, float min, float expected)
    {
        var layout = Shaper.LayoutInBox(text, 100, bold: true, wrap: false, shrink: true, minFontSize: min, width: 300, height: 100);

        if (expected > 0)
        {
            Assert.Equal(expected, layout.FontSize, 2);
        }
        else
        {
            Assert.InRange(layout.FontSize, min, 99);
            Assert.InRange(layout.Width, 290, 300.5f);
        }
    }

    [Fact]
    public void Shrinking_wrapped_text_fits_its_lines_into_the_height()
    {
        const string text = "Gefundene Wörter verschwinden und die Felder darüber fallen nach unten";
        var natural = Shaper.Layout(text, 60, bold: false, wrapWidth: 400);
        var fitted = Shaper.LayoutInBox(text, 60, bold: false, wrap: true, shrink: true, minFontSize: 10, width: 400, height: 160);

        Assert.True(natural.Height > 160);
        Assert.True(fitted.FontSize < 60);
        Assert.True(fitted.Height <= 160, $"height {fitted.Height}");
        Assert.All(fitted.Lines, l => Assert.True(l.Width <= 400));
    }

    [Fact]
    public void Layouts_are_cached_by_text_size_weight_and_wrap_width()
    {
        var a = Shaper.Layout("Kachel", 48, bold: false);

        Assert.Same(a, Shaper.Layout("Kachel", 48, bold: false));
        Assert.NotSame(a, Shaper.Layout("Kachel", 48, bold: true));
        Assert.NotSame(a, Shaper.Layout("Kachel", 49, bold: false));
        Assert.NotSame(a, Shaper.Layout("Kachel", 48, bold: false, wrapWidth: 100));
    }

    [Fact]
    public void The_layout_cache_is_bounded()
    {
        using var shaper = new TextShaper(fx.Fonts, layoutCacheCapacity: 8);
        for (var i = 0; i < 50; i++)
        {
            shaper.Layout($"Wort {i}", 40, bold: false);
        }

        Assert.Equal(8, shaper.CachedLayoutCount);
        Assert.Equal(shaper.Layout("Wort 1", 40, false).Width, shaper.Measure("Wort 1", 40, false).X);
    }

    [Fact]
    public void The_renderer_installs_its_shaper_as_the_stages_text_measurer()
    {
        var stage = RendererFixture.NewStage();
        using var _ = fx.Render(stage, 54, 96);

        Assert.Same(fx.Renderer.Text, stage.TextMeasurer);
        var size = stage.TextMeasurer.Measure("Hallo", 50, bold: false);
        Assert.Equal(Shaper.Layout("Hallo", 50, false).Width, size.X);
        Assert.True(size.Y >= 50);
    }
}
