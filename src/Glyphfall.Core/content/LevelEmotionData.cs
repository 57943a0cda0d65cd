namespace Glyphfall.Content;

/// <summary>An emoji word-block level: a hint line followed by one line per word.</summary>
public sealed class LevelEmotionData : AbstractLevelData
{
    public const char CharSeparator = ';';

    private readonly List<EmojiWord> words = [];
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
        if (data.Count == 0)
        {
            return;
        }

        Hint = Clean(data[0]);
        for (var i = 1; i < data.Count; i++)
        {
            words.Add(ParseWordLine(Clean(data[i])));
        }
    }

    /// <summary>The level's words in line order.</summary>
    public List<EmojiWord> Words => words;

    /// <summary>Sum of the character counts of all words; computed once.</summary>
    public int NumLettersInLevel
    {
        get
        {
            if (numLettersInLevel == -1)
            {
                var sum = 0;
                foreach (var word in words)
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
                foreach (var word in words)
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
        foreach (var levelWord in words)
        {
            if (levelWord.Equals(word))
            {
                return true;
            }
        }

        return false;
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
