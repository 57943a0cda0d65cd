using System.Diagnostics.CodeAnalysis;
using Glyphfall.Content;
using Glyphfall.Grid;

namespace Glyphfall.WordBlock;

/// <summary>
/// Picks the word and letter index of a letter or tile hint among the selectable words. A word's
/// first hint of a kind shows its last index, so (once the level's progress records it) each word
/// takes each kind of hint once, and words never hinted come before words already hinted.
/// </summary>
public static class HintChooser
{
    /// <summary>
    /// Chooses a hint by what <paramref name="hintIndicies"/> holds (word → highest letter index
    /// shown); the caller records it in the level's progress. False when no selectable word can take one.
    /// </summary>
    public static bool SelectHint(
        IReadOnlyList<SelectableWord> selectableWords,
        IReadOnlyDictionary<EmojiWord, int> hintIndicies,
        [NotNullWhen(true)] out SelectableWord? hintWord,
        out int hintIndex)
    {
        ArgumentNullException.ThrowIfNull(selectableWords);
        ArgumentNullException.ThrowIfNull(hintIndicies);
        SelectableWord? best = null;
        var bestIndex = int.MaxValue;
        for (var i = 0; i < selectableWords.Count; i++)
        {
            var candidate = selectableWords[i];
            var length = candidate.word.Count;
            if (!TryNextIndex(hintIndicies, candidate.word, length, out var next))
            {
                continue;
            }

            if (next < bestIndex)
            {
                best = candidate;
                bestIndex = next;
            }
        }

        if (best is null)
        {
            hintWord = null;
            hintIndex = 0;
            return false;
        }

        if (bestIndex == 0)
        {
            // A first hint shows the whole word (tiles) or its last letter.
            bestIndex = best.word.Count - 1;
        }

        hintWord = best;
        hintIndex = bestIndex;
        return true;
    }

    /// <summary>Whether some selectable word can still take a hint of the kind <paramref name="hintIndicies"/> records.</summary>
    public static bool CanHint(IReadOnlyList<SelectableWord> selectableWords, IReadOnlyDictionary<EmojiWord, int> hintIndicies)
    {
        ArgumentNullException.ThrowIfNull(selectableWords);
        ArgumentNullException.ThrowIfNull(hintIndicies);
        return selectableWords.Any(w => TryNextIndex(hintIndicies, w.word, w.word.Count, out _));
    }

    // The index the word's next hint would show, when it is inside the word. Recorded values come
    // from the save file unchecked: a negative one counts as never hinted, and one at or past the
    // last index as used up (adding 1 to int.MaxValue must not wrap round to a valid-looking index).
    private static bool TryNextIndex(IReadOnlyDictionary<EmojiWord, int> hintIndicies, EmojiWord word, int length, out int next)
    {
        next = 0;
        if (hintIndicies.TryGetValue(word, out var recorded) && recorded >= 0)
        {
            if (recorded >= length - 1)
            {
                return false;
            }

            next = recorded + 1;
        }

        return next < length;
    }
}
