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
    /// Visits the characters of every word line as <see cref="Words"/> would make them, without making
    /// them: (0-based word index, character text). Stops when <paramref name="visit"/> returns false.
    /// </summary>
    internal static void VisitCharacters(IReadOnlyList<string?> data, Func<int, ReadOnlySpan<char>, bool> visit)
    {
        for (var i = 1; i < data.Count; i++)
        {
            var line = Clean(data[i]);
            var text = line.AsSpan();
            if (line.Contains(CharSeparator, StringComparison.Ordinal))
            {
                foreach (var range in text.Split(CharSeparator))
                {
                    if (!visit(i - 1, text[range]))
                    {
                        return;
                    }
                }
            }
            else
            {
                for (var u = 0; u < text.Length; u++)
                {
                    if (!visit(i - 1, text.Slice(u, 1)))
                    {
                        return;
                    }
                }
            }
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
        if (line.Contains(CharSeparator, StringComparison.Ordinal))
        {
            foreach (var piece in line.Split(CharSeparator))
            {
                chars.Add(new EmojiChar(piece));
            }
        }
        else
        {
            foreach (var unit in line)
            {
                chars.Add(new EmojiChar(unit.ToString()));
            }
        }

        return new EmojiWord(chars);
    }
}
