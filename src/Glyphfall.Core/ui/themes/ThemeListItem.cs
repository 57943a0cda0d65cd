/*
 * Builds a row's fixed child elements once in the constructor, then fills and switches them in
 * Setup each time the row is given a theme. Setup takes the locked and selected states from its
 * caller and never asks the theme manager, so a row shows a snapshot until it is set up again.
 * Theme colours reach the row through Widgets rather than through Setup.
 */
using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// One row of the theme screen: the theme's preview, its name, its price and a lock while locked, and
/// an accent frame with a tick when it is the active theme. Rows come from a pool and are set up again
/// for whichever theme they show.
/// </summary>
public sealed class ThemeListItem : Button
{
    public const float Height = 220f;

    public readonly ThemeSwatch picture;
    public readonly TextElement nameText;
    public readonly TextElement priceText;
    public readonly TextElement lockMarker;
    public readonly ImageElement selectedFrame;
    public readonly TextElement selectedMark;

    public ThemeListItem(string name = "theme_item")
        : base(name)
    {
        SizeDelta = new Vector2(900, Height);
        CornerRadius = 40f;
        ShadowColor = new Color(0, 0, 0, 36);
        ShadowOffset = new Vector2(0, -6);
        ShadowBlur = 16;
        PressedScale = 0.97f;
        Widgets.Themed(this, ThemeIds.Panel);

        picture = new ThemeSwatch(Height - 48f);
        // The 172 swatch leaves 24 above and below in the 220 row; 24 + 86 = 110 adds half its
        // size to the same left margin.
        picture.Place(new Vector2(0, 0.5f), picture.SizeDelta, new Vector2(24 + ((Height - 48f) / 2f), 0));
        AddChild(picture);

        var textLeft = Height + 8f;
        nameText = Widgets.Label("name", string.Empty, 56, ThemeIds.Text, bold: true);
        nameText.Align = TextAlign.Left;
        nameText.Stretch(left: textLeft, right: 140, bottom: Height / 2f);
        AddChild(nameText);

        priceText = Widgets.Label("price", string.Empty, 42, ThemeIds.TextMuted);
        priceText.Align = TextAlign.Left;
        priceText.Stretch(left: textLeft, right: 140, top: Height / 2f);
        AddChild(priceText);

        lockMarker = new TextElement("lock", "🔒") { FontSize = 64 };
        lockMarker.Place(new Vector2(1, 0.5f), new Vector2(110, 110), new Vector2(-80, 0));
        AddChild(lockMarker);

        selectedMark = Widgets.Label("selected_mark", "✓", 72, ThemeIds.Accent, bold: true);
        // Shares the lock's place, so Setup must never show both.
        selectedMark.Place(new Vector2(1, 0.5f), new Vector2(110, 110), new Vector2(-80, 0));
        AddChild(selectedMark);

        // The fill stays transparent and only the outline is themed, or the frame would cover the
        // row; it takes no raycasts, leaving presses to the button.
        selectedFrame = new ImageElement("selected_frame") { Color = Color.Transparent, CornerRadius = 40f, OutlineWidth = 8f, RaycastTarget = false };
        selectedFrame.Stretch();
        Widgets.Themed(selectedFrame, ThemeIds.Accent, ColorSlot.Outline);
        AddChild(selectedFrame);
    }

    /// <summary>The index of the theme the row shows.</summary>
    public int Index { get; private set; } = -1;

    /// <summary>
    /// Null, with Index at -1, until the first Setup.
    /// </summary>
    public Theme? Theme { get; private set; }

    /// <summary>
    /// Read back from the marker, so unlocking the theme changes nothing here before the next
    /// Setup.
    /// </summary>
    public bool IsLocked => lockMarker.Active;

    public bool IsSelected => selectedFrame.Active;

    public void Setup(int index, Theme theme, IReadOnlyList<ItemId> ids, bool locked, bool selected)
    {
        ArgumentNullException.ThrowIfNull(theme);
        Index = index;
        Theme = theme;
        picture.Show(theme, ids);
        nameText.Text = theme.name;
        // Locked wins over selected: a row that is both shows its price, lock and frame, but no
        // tick.
        priceText.Text = locked ? $"🪙 {theme.coinsToUnlock}" : selected ? "In use" : "Tap to use";
        lockMarker.Active = locked;
        selectedFrame.Active = selected;
        selectedMark.Active = selected && !locked;
    }
}
