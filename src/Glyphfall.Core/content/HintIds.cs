namespace Glyphfall.Content;

/// <summary>
/// The ids of the three kinds of hint, each written once. They are also the keys of the save's
/// "hint_amounts" and the daily gift's hint gifts, so their text never changes.
/// </summary>
public static class HintIds
{
    /// <summary>Reveals a letter of a word (the last one first, on a word-block level).</summary>
    public const string Letter = "letter";

    /// <summary>Marks a tile of a word on the board.</summary>
    public const string Tile = "tile";

    /// <summary>Shuffles the board.</summary>
    public const string Shuffle = "shuffle";

    /// <summary>Whether <paramref name="id"/> is one of the three.</summary>
    public static bool IsKnown(string? id) => id is Letter or Tile or Shuffle;
}
