using Glyphfall.Content;
using Glyphfall.Grid;

namespace Glyphfall.Testing;

/// <summary>Word lists written the way levels and tests write them.</summary>
internal static class Words
{
    /// <summary>A word from characters separated by ";" (like a level line), or one character per code unit without it.</summary>
    public static EmojiWord Of(string line) =>
        new(line.Contains(';', StringComparison.Ordinal)
            ? line.Split(';').Select(s => new EmojiChar(s)).ToList()
            : line.Select(u => new EmojiChar(u.ToString())).ToList());

    /// <summary>A word from its characters as given: "DOG" alone is one character of three letters.</summary>
    public static EmojiWord FromChars(params string[] chars) => new(chars.Select(c => new EmojiChar(c)).ToList());

    public static List<EmojiWord> List(params string[] lines) => lines.Select(Of).ToList();

    /// <summary>Columns = longest word, rows = max(number of words, longest word + 2): the sizes a level asks for.</summary>
    public static (int Rows, int Cols) LevelSizes(IReadOnlyList<EmojiWord> words)
    {
        var longest = words.Count == 0 ? 0 : words.Max(w => w.Count);
        return (Math.Max(words.Count, longest + 2), longest);
    }

    private static readonly string[] Alphabet = ["A", "B", "C", "E", "😀", "🐱", "👍🏽", "👨‍👩‍👧"];

    /// <summary>Random word lists over a small alphabet, so letters repeat, with emoji of several code units.</summary>
    public static List<EmojiWord> RandomList(Random rand, int maxWords = 12, int maxLength = 7)
    {
        var words = new List<EmojiWord>();
        var count = rand.Next(1, maxWords + 1);
        for (var i = 0; i < count; i++)
        {
            var length = rand.Next(1, maxLength + 1);
            var chars = new List<EmojiChar>();
            for (var j = 0; j < length; j++)
            {
                chars.Add(new EmojiChar(Alphabet[rand.Next(Alphabet.Length)]));
            }

            words.Add(new EmojiWord(chars));
        }

        return words;
    }
}

/// <summary>
/// Boards written as they look: rows TOP ROW FIRST, cells separated by single spaces ("🐱 A ."),
/// "." for an empty cell. The board data itself keeps row 0 at the bottom, where tiles rest, so
/// <c>FromRows("D O G", "C A T")</c> puts C,A,T in row 0.
/// </summary>
internal static class Boards
{
    public static BoardData FromRows(params string[] rowsTopFirst)
    {
        var rows = rowsTopFirst.Reverse().Select(r => r.Split(' ').Select(c => new EmojiChar(c == "." ? string.Empty : c)).ToList()).ToList();
        if (rows.Count > 0 && rows.Any(r => r.Count != rows[0].Count))
        {
            throw new ArgumentException($"rows of different lengths: {string.Join(" / ", rowsTopFirst)}", nameof(rowsTopFirst));
        }

        return new BoardData { rows = rows.Count, cols = rows.Count == 0 ? 0 : rows[0].Count, board = rows };
    }

    /// <summary>The board in the notation <see cref="FromRows"/> reads, rows joined by "/".</summary>
    public static string Text(BoardData board) =>
        string.Join("/", board.board.AsEnumerable().Reverse().Select(r => string.Join(" ", r.Select(c => c.IsEmpty() ? "." : c.ToString()))));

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
