using Glyphfall.Content;
using Glyphfall.Grid;
using Glyphfall.Tests.Board;

namespace Glyphfall.Tests.WordBlock;

internal static class Boards
{
    /// <summary>
    /// A board from its rows written top row first, as it looks; each row is split like a level
    /// line ("A;🐱" or "CAT"), and "." is an empty cell.
    /// </summary>
    public static BoardData FromRows(params string[] rowsTopDown)
    {
        var rows = rowsTopDown
            .Reverse()
            .Select(line => Words.Of(line).Value.Select(c => c.Value == "." ? new EmojiChar(string.Empty) : c).ToList())
            .ToList();
        return new BoardData { rows = rows.Count, cols = rows.Count == 0 ? 0 : rows.Max(r => r.Count), board = rows };
    }

    /// <summary>The character run a record stands for, read in the word's order.</summary>
    public static List<EmojiChar> Read(BoardData board, SelectableWord record)
    {
        var read = new List<EmojiChar>();
        for (var i = 0; i < record.word.Count; i++)
        {
            if (record.TryGetCell(i, out var row, out var col))
            {
                read.Add(board.board[row][col]);
            }
        }

        return read;
    }
}
