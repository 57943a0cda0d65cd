using System.Diagnostics.CodeAnalysis;
using Glyphfall.Content;
using Glyphfall.Grid;

namespace Glyphfall.WordBlock;

/// <summary>
/// Picks the word and letter index of a letter or tile hint among the selectable words. A word's
/// first hint of a kind records its last index, so each word takes each kind of hint once, and
/// words never hinted come before words already hinted.
/// </summary>
public static class HintChooser
{
    /// <summary>
    /// Chooses a hint and records it in <paramref name="hintIndicies"/> (word → highest letter
    /// index shown). False, with the map unchanged, when no selectable word can take one.
    /// </summary>
    public static bool SelectHint(
        IReadOnlyList<SelectableWord> selectableWords,
        Dictionary<EmojiWord, int> hintIndicies,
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

        hintIndicies[best.word] = bestIndex;
        hintWord = best;
        hintIndex = bestIndex;
        return true;
    }

    // The index the word's next hint would show, when it is inside the word. Recorded values come
    // from the save file unchecked: a negative one counts as never hinted, and one at or past the
    // last index as used up (adding 1 to int.MaxValue must not wrap round to a valid-looking index).
    private static bool TryNextIndex(Dictionary<EmojiWord, int> hintIndicies, EmojiWord word, int length, out int next)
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
