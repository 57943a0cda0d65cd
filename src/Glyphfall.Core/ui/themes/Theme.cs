using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.UI;

/// <summary>A named set of colours, pictures and decorations, bought with coins when locked.</summary>
public sealed class Theme
{
    /// <summary>The theme's name, shown on the theme screen and kept in the save's unlocked list.</summary>
    public string name = string.Empty;

    /// <summary>The picture of the theme's row and unlock popup; null draws a swatch of its colours.</summary>
    public Picture? listItemImage;
    public bool isLocked;
    public int coinsToUnlock;

    /// <summary>One item per entry of <see cref="ThemeManager.ids"/>, in the same order.</summary>
    public List<ThemeItem> themeItems = [];

    public override string ToString() => name;
}

/// <summary>The value of one theme item: a colour, a picture or a maker of decorative nodes, by the id's kind.</summary>
public sealed class ThemeItem
{
    public Color color = Color.White;
    public Picture? image;

    /// <summary>Makes a fresh instance of the item's object each time it is called.</summary>
    public Func<Node>? prefab;
}
