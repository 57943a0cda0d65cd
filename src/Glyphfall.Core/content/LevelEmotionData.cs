namespace Glyphfall.Content;

/// <summary>An emoji word-block level: a hint line followed by one line per word.</summary>
public sealed class LevelEmotionData : AbstractLevelData
{
    public const char CharSeparator = ';';

    private readonly IReadOnlyList<string?> lines;
    private List<EmojiWord>? words;
    private int numLettersInLevel = -1;
    private int maxWordLength = -1;

    /// <summary>
    /// Lines are never rejected. A word line with ";" is split at every ";" (pieces untrimmed,
    /// empty ones kept); a line without it gives one character per UTF-16 code unit, which suits
    /// single-unit letters only.
    /// </summary>
    public LevelEmotionData(int levelNumber, IReadOnlyList<string?> data)
        : base(LevelType.Emoji, levelNumber)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Kept, not copied: the catalogue's lines do not change once read.
        lines = data;
        if (lines.Count > 0)
        {
            Hint = Clean(lines[0]);
        }
    }

    /// <summary>
    /// The level's words in line order, read from the lines on first use: every delivery of a large
    /// catalogue makes thousands of levels, of which a player opens a few.
    /// </summary>
    public List<EmojiWord> Words => words ??= ParseWords(lines);

    /// <summary>Sum of the character counts of all words; computed once.</summary>
    public int NumLettersInLevel
    {
        get
        {
            if (numLettersInLevel == -1)
            {
                var sum = 0;
                foreach (var word in Words)
                {
                    sum += word.Count;
                }

                numLettersInLevel = sum;
            }

            return numLettersInLevel;
        }
    }

    /// <summary>Largest character count of any word; <see cref="int.MinValue"/> for a level without words.</summary>
    public int MaxWordLength
    {
        get
        {
            if (maxWordLength == -1)
            {
                var max = int.MinValue;
                foreach (var word in Words)
                {
                    max = Math.Max(max, word.Count);
                }

                maxWordLength = max;
            }

            return maxWordLength;
        }
    }

    /// <summary>True when some level word, taken as the left side of word equality, equals <paramref name="word"/>.</summary>
    public bool IsWordInLevel(EmojiWord word)
    {
        foreach (var levelWord in Words)
        {
            if (levelWord.Equals(word))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The characters of one word line as <see cref="Words"/> makes them, without making them:
    /// the catalogue checks every level's characters, and makes the words of the few played.
    /// </summary>
    internal static WordLinePieces Characters(string? line) => new(Clean(line));

    /// <summary>The pieces of a cleaned word line: split at every ";", or one per UTF-16 code unit.</summary>
    internal ref struct WordLinePieces
    {
        private readonly string line;
        private readonly bool split;
        private int next;

        public WordLinePieces(string line)
        {
            this.line = line;
            split = line.Contains(CharSeparator, StringComparison.Ordinal);
        }

        public ReadOnlySpan<char> Current { get; private set; }

        public readonly WordLinePieces GetEnumerator() => this;

        public bool MoveNext()
        {
            if (!split)
            {
                if (next >= line.Length)
                {
                    return false;
                }

                Current = line.AsSpan(next++, 1);
                return true;
            }

            // Split keeps empty pieces, including one after a trailing ";".
            if (next > line.Length)
            {
                return false;
            }

            var end = line.IndexOf(CharSeparator, next);
            if (end < 0)
            {
                end = line.Length;
            }

            Current = line.AsSpan(next, end - next);
            next = end + 1;
            return true;
        }
    }

    private static List<EmojiWord> ParseWords(IReadOnlyList<string?> data)
    {
        var parsed = new List<EmojiWord>(Math.Max(0, data.Count - 1));
        for (var i = 1; i < data.Count; i++)
        {
            parsed.Add(ParseWordLine(Clean(data[i])));
        }

        return parsed;
    }

    private static string Clean(string? line) => (line ?? string.Empty).Replace("\r", string.Empty, StringComparison.Ordinal).Trim();

    private static EmojiWord ParseWordLine(string line)
    {
        var chars = new List<EmojiChar>(line.Length);
        foreach (var piece in new WordLinePieces(line))
        {
            chars.Add(new EmojiChar(piece.ToString()));
        }

        return new EmojiWord(chars);
    }
}
