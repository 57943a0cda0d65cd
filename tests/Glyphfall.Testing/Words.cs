using Glyphfall.Content;

namespace Glyphfall.Testing;

/// <summary>Word lists written the way levels and tests write them.</summary>
internal static class Words
{
    /// <summary>A word from characters separated by ";" (like a level line), or one character per code unit without it.</summary>
    public static EmojiWord Of(string line) =>
        new(line.Contains(';', StringComparison.Ordinal)
            ? line.Split(';').Select(s => new EmojiChar(s)).ToList()
            : line.Select(u => new EmojiChar(u.ToString())).ToList());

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
