using Glyphfall.Content;

namespace Glyphfall.Tests.State;

internal static class W
{
    /// <summary>A word from its characters separated by ";".</summary>
    public static EmojiWord Of(string chars) => new(chars.Split(';').Select(c => new EmojiChar(c)).ToList());

    /// <summary>A board from its rows, bottom row first, cells separated by ";" ("" for an empty cell).</summary>
    public static BoardData Board(params string[] rows)
    {
        var board = new BoardData { rows = rows.Length, cols = rows[0].Split(';').Length };
        foreach (var row in rows)
        {
            board.board.Add(row.Split(';').Select(c => new EmojiChar(c)).ToList());
        }

        return board;
    }

    public static string[][] Cells(BoardData board) =>
        board.board.Select(row => row.Select(c => c.ToString()).ToArray()).ToArray();
}
