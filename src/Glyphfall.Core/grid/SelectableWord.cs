using System.Globalization;
using Glyphfall.Content;

namespace Glyphfall.Grid;

/// <summary>
/// A level word that can be spelled right now as one straight run of tiles. The run goes to the
/// right (<see cref="isVertical"/> false) or upwards (true) from its start cell; a reversed run
/// holds the word from its last character to its first.
/// </summary>
public sealed class SelectableWord
{
    /// <summary>The level's own word, so lookups by it find the level's entries.</summary>
    public readonly EmojiWord word;

    public readonly int startRow;

    public readonly int startCol;

    public readonly bool isVertical;

    public readonly bool isReversed;

    public SelectableWord(EmojiWord word, int startRow, int startCol, bool isVertical, bool isReversed)
    {
        this.word = word;
        this.startRow = startRow;
        this.startCol = startCol;
        this.isVertical = isVertical;
        this.isReversed = isReversed;
        var tiles = 0;
        for (var i = 0; i < word.Count; i++)
        {
            if (!word[i].IsEmpty())
            {
                tiles++;
            }
        }

        TileCount = tiles;
    }

    /// <summary>
    /// Number of tiles in the run: the word's characters without its empty ones, which the board
    /// never holds.
    /// </summary>
    public int TileCount { get; }

    /// <summary>
    /// The cell holding character <paramref name="index"/> of the word. False for an index outside
    /// the word and for an empty character, which has no tile.
    /// </summary>
    public bool TryGetCell(int index, out int row, out int col)
    {
        row = -1;
        col = -1;
        if (index < 0 || index >= word.Count || word[index].IsEmpty())
        {
            return false;
        }

        // Tiles before this character; equal to the index unless the word has empty characters.
        var position = 0;
        for (var i = 0; i < index; i++)
        {
            if (!word[i].IsEmpty())
            {
                position++;
            }
        }

        var offset = isReversed ? TileCount - 1 - position : position;
        row = isVertical ? startRow + offset : startRow;
        col = isVertical ? startCol : startCol + offset;
        return true;
    }

    /// <summary>The cell holding character <paramref name="index"/>; throws where <see cref="TryGetCell"/> gives false.</summary>
    public (int Row, int Col) GetCell(int index) =>
        TryGetCell(index, out var row, out var col)
            ? (row, col)
            : throw new ArgumentOutOfRangeException(nameof(index), index, "The word has no tile for this character.");

    public override string ToString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "{0} row:{1} col{2} isVert:{3} isRev:{4}",
            word.ToString(),
            startRow,
            startCol,
            isVertical,
            isReversed);
}
