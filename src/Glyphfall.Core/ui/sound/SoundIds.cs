namespace Glyphfall.UI;

/// <summary>
/// The ids of the game's sounds, each written once. An id is also its file's name,
/// <c>content/sounds/&lt;id&gt;.wav</c>, so the spellings (some hyphens, some underscores) stay as the files have them.
/// </summary>
public static class SoundIds
{
    public const string ButtonClick = "btn-click";
    public const string TileSelected = "tile-selected";
    public const string TileDeselected = "tile-deselected";
    public const string WordCorrect = "word_correct";
    public const string WordInvalid = "word_invalid";
    public const string WordAlreadyFound = "word_already_found";
    public const string WordExtra = "word_extra";
    public const string HintUsed = "hint_used";
    public const string Coin = "coin";
    public const string CoinsAwarded = "coins-awarded";
    public const string LevelComplete = "level_complete";
    public const string PopupOpen = "popup_open";
    public const string PopupClose = "popup_close";
    public const string Shuffle = "shuffle";
    public const string WheelTick = "wheel_tick";
    public const string Gift = "gift";

    /// <summary>The background music, which loops from the start.</summary>
    public const string Music = "music";

    /// <summary>Every sound effect, in the order the main scene registers them.</summary>
    public static IReadOnlyList<string> Effects { get; } =
    [
        ButtonClick, TileSelected, TileDeselected, WordCorrect, WordInvalid, WordAlreadyFound,
        WordExtra, HintUsed, Coin, CoinsAwarded, LevelComplete, PopupOpen,
        PopupClose, Shuffle, WheelTick, Gift,
    ];
}
