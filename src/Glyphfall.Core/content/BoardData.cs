namespace Glyphfall.Content;

/// <summary>
/// A grid of characters. Row 0 is the bottom row and column 0 the left one; a cell without a tile
/// holds an empty character, and the filled cells of every column form one run from row 0 up.
/// </summary>
public sealed class BoardData
{
    /// <summary>The most rows or columns a board may have: the grid cannot show more, and the save keeps no larger board.</summary>
    public const int MaxSide = 64;

    public int rows;
    public int cols;

    /// <summary><see cref="rows"/> rows, each of <see cref="cols"/> characters.</summary>
    public List<List<EmojiChar>> board = [];
}
