using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Tests.UI;

public sealed class ThemeCatalogTests
{
    public static TheoryData<string> ThemeNames => [ThemeCatalog.SunriseName, ThemeCatalog.NightName, ThemeCatalog.HarbourName];

    private static Color ColorOf(Theme theme, string id) =>
        theme.themeItems[ThemeIds.All.ToList().FindIndex(i => i.id == id)].color;

    private static Theme Named(string name) => ThemeCatalog.CreateThemes().Single(t => t.name == name);

    /// <summary>The contrast ratio of two colours as the accessibility guidelines define it (1 to 21).</summary>
    private static double Contrast(Color a, Color b)
    {
        static double Channel(byte c)
        {
            var s = c / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        static double Luminance(Color c) => (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void Sunrise_is_the_start_scene_palette()
    {
        var sunrise = Named(ThemeCatalog.SunriseName);
        Assert.Equal(
            [Palette.BackgroundTop, Palette.BackgroundBottom, Palette.Title, Palette.Subtitle, Palette.TileFace, Palette.TileFaceTop,
             Palette.TileLetter, Palette.TileShadow, Palette.Accent, Palette.AccentTrack, Palette.BoardPanel],
            new[]
            {
                ThemeIds.BackgroundTop, ThemeIds.BackgroundBottom, ThemeIds.Text, ThemeIds.TextMuted, ThemeIds.TileFace, ThemeIds.TileFaceTop,
                ThemeIds.TileLetter, ThemeIds.TileShadow, ThemeIds.Accent, ThemeIds.AccentTrack, ThemeIds.BoardPanel,
            }.Select(id => ColorOf(sunrise, id)));
        Assert.Equal(ThemeCatalog.SunriseName, ThemeCatalog.CreateThemes()[0].name);
    }

    [Fact]
    public void Only_Night_is_sold_and_the_colour_safe_theme_is_free()
    {
        Assert.Equal([(false, 0), (true, ThemeCatalog.NightPrice), (false, 0)], ThemeCatalog.CreateThemes().Select(t => (t.isLocked, t.coinsToUnlock)));
    }

    [Fact]
    public void Harbour_uses_only_blues_oranges_and_near_greys()
    {
        var harbour = Named(ThemeCatalog.HarbourName);
        foreach (var (id, item) in ThemeIds.All.Zip(harbour.themeItems).Where(p => p.First.type == ItemId.Type.Color))
        {
            var (hue, saturation) = HueAndSaturation(item.color);
            var blue = hue is >= 195 and <= 225;
            var orange = hue is >= 20 and <= 40;
            Assert.True(saturation < 0.15 || blue || orange, $"{id.id} {item.color} has hue {hue:0} at saturation {saturation:0.00}");
        }
    }

    [Fact]
    public void Harbour_keeps_orange_for_the_selected_tiles_and_draws_its_controls_in_blue()
    {
        // Slots, switches and progress bars in the orange of a selection read as selected on blue.
        var harbour = Named(ThemeCatalog.HarbourName);
        var orange = ThemeIds.All.Zip(harbour.themeItems)
            .Where(p => p.First.type == ItemId.Type.Color && HueAndSaturation(p.Second.color) is { Saturation: >= 0.15, Hue: >= 20 and <= 40 })
            .Select(p => p.First.id);
        Assert.Equal([ThemeIds.TileSelected], orange);

        // A switch that is on differs from one that is off by more than its hue.
        Assert.True(Contrast(ColorOf(harbour, ThemeIds.Accent), ColorOf(harbour, ThemeIds.ToggleOff)) >= 1.5);
    }

    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void Letters_read_clearly_on_normal_selected_and_hinted_tiles_and_the_three_tiles_differ_in_lightness(string name)
    {
        var theme = Named(name);
        (string Face, string Letter)[] tiles =
        [
            (ThemeIds.TileFace, ThemeIds.TileLetter),
            (ThemeIds.TileSelected, ThemeIds.TileSelectedLetter),
            (ThemeIds.TileHinted, ThemeIds.TileHintedLetter),
        ];
        foreach (var (face, letter) in tiles)
        {
            Assert.True(Contrast(ColorOf(theme, face), ColorOf(theme, letter)) >= 4.5, $"{name}: {letter} on {face}");
        }

        // Telling the states apart must not rest on hue alone.
        for (var i = 0; i < tiles.Length; i++)
        {
            for (var j = i + 1; j < tiles.Length; j++)
            {
                var ratio = Contrast(ColorOf(theme, tiles[i].Face), ColorOf(theme, tiles[j].Face));
                Assert.True(ratio >= 1.3, $"{name}: {tiles[i].Face} and {tiles[j].Face} differ by only {ratio:0.00}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void Text_reads_clearly_on_panels_and_backgrounds_and_button_captions_on_their_buttons(string name)
    {
        var theme = Named(name);
        (string Fore, string Back, double Minimum)[] pairs =
        [
            (ThemeIds.Text, ThemeIds.Panel, 4.5),
            (ThemeIds.Text, ThemeIds.BackgroundTop, 4.5),
            (ThemeIds.Text, ThemeIds.BackgroundBottom, 4.5),
            (ThemeIds.TextMuted, ThemeIds.Panel, 4.5),

            // Captions are large and bold, for which 3 is enough.
            (ThemeIds.ButtonPrimaryText, ThemeIds.ButtonPrimary, 3),
            (ThemeIds.ButtonSecondaryText, ThemeIds.ButtonSecondary, 3),
        ];
        foreach (var (fore, back, minimum) in pairs)
        {
            var ratio = Contrast(ColorOf(theme, fore), ColorOf(theme, back));
            Assert.True(ratio >= minimum, $"{name}: {fore} on {back} is {ratio:0.00}");
        }
    }

    [Fact]
    public void Every_theme_has_an_item_for_every_id_and_a_decoration()
    {
        foreach (var theme in ThemeCatalog.CreateThemes())
        {
            Assert.Equal(ThemeIds.All.Count, theme.themeItems.Count);
            var decoration = theme.themeItems[ThemeIds.All.ToList().FindIndex(i => i.id == ThemeIds.BackgroundDecoration)].prefab;
            Assert.NotNull(decoration);
            Assert.NotSame(decoration(), decoration());
        }

        Assert.Equal(ThemeIds.All.Count, ThemeIds.All.Select(i => i.id).Distinct().Count());
    }

    private static (double Hue, double Saturation) HueAndSaturation(Color c)
    {
        double r = c.R / 255.0, g = c.G / 255.0, b = c.B / 255.0;
        var max = Math.Max(r, Math.Max(g, b));
        var min = Math.Min(r, Math.Min(g, b));
        var d = max - min;
        var saturation = max == 0 ? 0 : d / max;
        if (d == 0)
        {
            return (0, saturation);
        }

        var hue = max == r ? 60 * (((g - b) / d) % 6) : max == g ? 60 * (((b - r) / d) + 2) : 60 * (((r - g) / d) + 4);
        return (hue < 0 ? hue + 360 : hue, saturation);
    }
}
