namespace Glyphfall.UI;

/// <summary>
/// Every theme item id the game uses, in one place. Themes change colours and pictures, never layout,
/// so an element keeps its size and place and only asks for its colour or picture by one of these.
/// </summary>
public static class ThemeIds
{
    public const string BackgroundTop = "background_top";
    public const string BackgroundBottom = "background_bottom";

    /// <summary>Decorative shapes behind the content (a sun, stars, waves).</summary>
    public const string BackgroundDecoration = "background_decoration";

    /// <summary>Titles and body text on the background and on panels.</summary>
    public const string Text = "text";

    /// <summary>Secondary text: subtitles, prices.</summary>
    public const string TextMuted = "text_muted";

    /// <summary>Cards: popups, list rows.</summary>
    public const string Panel = "panel";

    /// <summary>The dimmed layer behind a popup.</summary>
    public const string Backdrop = "backdrop";

    public const string BoardPanel = "board_panel";
    public const string TileFace = "tile_face";
    public const string TileFaceTop = "tile_face_top";
    public const string TileLetter = "tile_letter";
    public const string TileShadow = "tile_shadow";
    public const string TileSelected = "tile_selected";
    public const string TileSelectedLetter = "tile_selected_letter";
    public const string TileHinted = "tile_hinted";
    public const string TileHintedLetter = "tile_hinted_letter";

    /// <summary>Highlights: the selected row's frame, a switched-on toggle, progress.</summary>
    public const string Accent = "accent";
    public const string AccentTrack = "accent_track";
    public const string ButtonPrimary = "button_primary";
    public const string ButtonPrimaryText = "button_primary_text";
    public const string ButtonSecondary = "button_secondary";
    public const string ButtonSecondaryText = "button_secondary_text";
    public const string ToggleOff = "toggle_off";

    /// <summary>The ids with their kinds, in the order every theme lists its items.</summary>
    public static IReadOnlyList<ItemId> All { get; } =
    [
        new(BackgroundTop, ItemId.Type.Color),
        new(BackgroundBottom, ItemId.Type.Color),
        new(BackgroundDecoration, ItemId.Type.Prefab),
        new(Text, ItemId.Type.Color),
        new(TextMuted, ItemId.Type.Color),
        new(Panel, ItemId.Type.Color),
        new(Backdrop, ItemId.Type.Color),
        new(BoardPanel, ItemId.Type.Color),
        new(TileFace, ItemId.Type.Color),
        new(TileFaceTop, ItemId.Type.Color),
        new(TileLetter, ItemId.Type.Color),
        new(TileShadow, ItemId.Type.Color),
        new(TileSelected, ItemId.Type.Color),
        new(TileSelectedLetter, ItemId.Type.Color),
        new(TileHinted, ItemId.Type.Color),
        new(TileHintedLetter, ItemId.Type.Color),
        new(Accent, ItemId.Type.Color),
        new(AccentTrack, ItemId.Type.Color),
        new(ButtonPrimary, ItemId.Type.Color),
        new(ButtonPrimaryText, ItemId.Type.Color),
        new(ButtonSecondary, ItemId.Type.Color),
        new(ButtonSecondaryText, ItemId.Type.Color),
        new(ToggleOff, ItemId.Type.Color),
    ];
}
