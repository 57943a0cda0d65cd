using Glyphfall.Content;

namespace Glyphfall.WordBlock;

/// <summary>Which of a level's words are still to be found.</summary>
public static class WordProgress
{
    /// <summary>
    /// True when some found word equals <paramref name="word"/>, the found word on the left side
    /// of word equality (as the progress's sets compare).
    /// </summary>
    public static bool IsFound(EmojiWord word, IReadOnlyCollection<EmojiWord> foundWords)
    {
        ArgumentNullException.ThrowIfNull(foundWords);

        // The progress's own sets hash consistently with word equality and compare stored key first.
        if (foundWords is HashSet<EmojiWord> set
            && (ReferenceEquals(set.Comparer, EmojiWordComparer.Instance) || set.Comparer == EqualityComparer<EmojiWord>.Default))
        {
            return set.Contains(word);
        }

        foreach (var found in foundWords)
        {
            if (found.Equals(word))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The level words not yet found, in level order (words without characters included).</summary>
    public static List<EmojiWord> RemainingWords(IReadOnlyList<EmojiWord> levelWords, IReadOnlyCollection<EmojiWord> foundWords)
    {
        ArgumentNullException.ThrowIfNull(levelWords);
        var remaining = new List<EmojiWord>(levelWords.Count);
        for (var i = 0; i < levelWords.Count; i++)
        {
            if (!IsFound(levelWords[i], foundWords))
            {
                remaining.Add(levelWords[i]);
            }
        }

        return remaining;
    }
}
