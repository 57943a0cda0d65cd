using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// The game's themes: Sunrise, the bright default (the colours of the start scene); Night, a dark one
/// bought with coins; and Harbour, a colour-safe one in blues and oranges only, free for everyone.
/// </summary>
public static class ThemeCatalog
{
    public const string SunriseName = "Sunrise";
    public const string NightName = "Night";
    public const string HarbourName = "Harbour";
    /// <summary>Set so that a player without bought hints can afford it within the first three packs (docs/content.md).</summary>
    public const int NightPrice = 350;

    /// <summary>Gives a manager the game's ids and themes.</summary>
    public static ThemeManager Configure(ThemeManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        manager.ids = CreateIds();
        manager.themes = CreateThemes();
        return manager;
    }

    /// <summary>A fresh copy of <see cref="ThemeIds.All"/>.</summary>
    public static List<ItemId> CreateIds() => ThemeIds.All.Select(i => new ItemId(i.id, i.type)).ToList();

    public static List<Theme> CreateThemes() => [Sunrise(), Night(), Harbour()];

    /// <summary>
    /// A colour of the default theme: what an element shows before (or without) a theme manager, so a
    /// scene built with no themes still looks like Sunrise.
    /// </summary>
    public static Color? DefaultColor(string id)
    {
        var index = ThemeIds.All.ToList().FindIndex(i => i.id == id && i.type == ItemId.Type.Color);
        return index >= 0 ? DefaultTheme.themeItems[index].color : null;
    }

    private static Theme DefaultTheme { get; } = Sunrise();

    public static Theme Sunrise() => Build(SunriseName, coinsToUnlock: 0, ThemeDecorations.Sun, new Dictionary<string, string>
    {
        [ThemeIds.BackgroundTop] = "#FDF3E3",
        [ThemeIds.BackgroundBottom] = "#F6C9A8",
        [ThemeIds.Text] = "#5B3A29",
        [ThemeIds.TextMuted] = "#8A6552",
        [ThemeIds.Panel] = "#FFFFFF",
        [ThemeIds.Backdrop] = "#2B1A1080",
        [ThemeIds.BoardPanel] = "#FFFFFF59",
        [ThemeIds.TileFace] = "#FFFFFF",
        [ThemeIds.TileFaceTop] = "#FFFDF8",
        [ThemeIds.TileLetter] = "#4A3326",
        [ThemeIds.TileShadow] = "#7A4A2A40",
        [ThemeIds.TileSelected] = "#FFB870",
        [ThemeIds.TileSelectedLetter] = "#4A3326",
        [ThemeIds.TileHinted] = "#6FB3E8",
        [ThemeIds.TileHintedLetter] = "#3A2418",
        [ThemeIds.Accent] = "#F08A4B",
        [ThemeIds.AccentTrack] = "#F08A4B33",
        [ThemeIds.ButtonPrimary] = "#C85A24",
        [ThemeIds.ButtonPrimaryText] = "#FFFFFF",
        [ThemeIds.ButtonSecondary] = "#F6E7DA",
        [ThemeIds.ButtonSecondaryText] = "#5B3A29",
        [ThemeIds.ToggleOff] = "#D9CCC2",
    });

    public static Theme Night() => Build(NightName, coinsToUnlock: NightPrice, ThemeDecorations.Stars, new Dictionary<string, string>
    {
        [ThemeIds.BackgroundTop] = "#2B3160",
        [ThemeIds.BackgroundBottom] = "#12152E",
        [ThemeIds.Text] = "#F1EEFF",
        [ThemeIds.TextMuted] = "#B7B3D9",
        [ThemeIds.Panel] = "#262B55",
        [ThemeIds.Backdrop] = "#05061299",
        [ThemeIds.BoardPanel] = "#FFFFFF14",
        [ThemeIds.TileFace] = "#3A4175",
        [ThemeIds.TileFaceTop] = "#454D86",
        [ThemeIds.TileLetter] = "#FFFFFF",
        [ThemeIds.TileShadow] = "#00000066",
        [ThemeIds.TileSelected] = "#FFC857",
        [ThemeIds.TileSelectedLetter] = "#1B1E3A",
        [ThemeIds.TileHinted] = "#4FA3E0",
        [ThemeIds.TileHintedLetter] = "#12152E",
        [ThemeIds.Accent] = "#9D8CFF",
        [ThemeIds.AccentTrack] = "#9D8CFF33",
        [ThemeIds.ButtonPrimary] = "#9D8CFF",
        [ThemeIds.ButtonPrimaryText] = "#12152E",
        [ThemeIds.ButtonSecondary] = "#3A4175",
        [ThemeIds.ButtonSecondaryText] = "#F1EEFF",
        [ThemeIds.ToggleOff] = "#555C8F",
    });

    /// <summary>
    /// Blues and oranges only: selected tiles are orange, hinted ones deep blue, and they differ in
    /// lightness too. Orange is kept for the selection; slots, switches and progress are blue.
    /// </summary>
    public static Theme Harbour() => Build(HarbourName, coinsToUnlock: 0, ThemeDecorations.Waves, new Dictionary<string, string>
    {
        [ThemeIds.BackgroundTop] = "#EAF4FC",
        [ThemeIds.BackgroundBottom] = "#B9D8F2",
        [ThemeIds.Text] = "#0D3559",
        [ThemeIds.TextMuted] = "#3D6486",
        [ThemeIds.Panel] = "#FFFFFF",
        [ThemeIds.Backdrop] = "#0D355980",
        [ThemeIds.BoardPanel] = "#FFFFFF66",
        [ThemeIds.TileFace] = "#FFFFFF",
        [ThemeIds.TileFaceTop] = "#F7FBFF",
        [ThemeIds.TileLetter] = "#0D3559",
        [ThemeIds.TileShadow] = "#0D355940",
        [ThemeIds.TileSelected] = "#F5A040",
        [ThemeIds.TileSelectedLetter] = "#0D3559",
        [ThemeIds.TileHinted] = "#1F6FB8",
        [ThemeIds.TileHintedLetter] = "#FFFFFF",
        [ThemeIds.Accent] = "#2D7FC4",
        [ThemeIds.AccentTrack] = "#2D7FC433",
        [ThemeIds.ButtonPrimary] = "#1F6FB8",
        [ThemeIds.ButtonPrimaryText] = "#FFFFFF",
        [ThemeIds.ButtonSecondary] = "#DCEAF7",
        [ThemeIds.ButtonSecondaryText] = "#0D3559",
        [ThemeIds.ToggleOff] = "#9DB3C8",
    });

    private static Theme Build(string name, int coinsToUnlock, Func<Node> decoration, Dictionary<string, string> colors)
    {
        var items = new List<ThemeItem>();
        foreach (var id in ThemeIds.All)
        {
            items.Add(id.type switch
            {
                ItemId.Type.Color when colors.TryGetValue(id.id, out var hex) => new ThemeItem { color = Color.FromHex(hex) },
                ItemId.Type.Color => throw new InvalidOperationException($"Theme {name} has no colour for \"{id.id}\"."),
                ItemId.Type.Image => new ThemeItem(),
                _ => new ThemeItem { prefab = decoration },
            });
        }

        return new Theme { name = name, isLocked = coinsToUnlock > 0, coinsToUnlock = coinsToUnlock, themeItems = items };
    }
}
