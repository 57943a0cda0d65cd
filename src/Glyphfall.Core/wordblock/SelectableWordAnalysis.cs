using Glyphfall.Content;
using Glyphfall.Grid;

namespace Glyphfall.WordBlock;

/// <summary>
/// Finds, for the level words not yet found, the straight runs of tiles on the board that spell
/// them. Runs are read to the right and upwards only; a word lying right to left or standing top
/// to bottom is found as a reversed run. A word is recorded at most twice: once read in its own
/// order and once read backwards.
/// </summary>
/// <remarks>
/// One instance keeps its maps, lists and letter buffer between runs, so a run after every found
/// word allocates only the records it returns. Not thread-safe: one instance per controller.
/// </remarks>
public sealed class SelectableWordAnalysis
{
    // The words taking part in the current run, by id; their tile characters sit in `letters`
    // from starts[id] for lengths[id] characters.
    private readonly List<EmojiWord> words = [];
    private readonly List<int> starts = [];
    private readonly List<int> lengths = [];
    private EmojiChar[] letters = new EmojiChar[64];

    // First character → ids of the words beginning with it, and last character → ids of the
    // words ending with it, both in level order.
    private readonly Dictionary<EmojiChar, List<int>> remainingWords = [];
    private readonly Dictionary<EmojiChar, List<int>> remainingWordsReversed = [];
    private readonly Stack<List<int>> spareLists = new();

    // Candidate copies of one search.
    private readonly List<int> forwardCandidates = [];
    private readonly List<int> reversedCandidates = [];

    /// <summary>The result of the last run; cleared and refilled by every run.</summary>
    public List<SelectableWord> SelectableWords { get; } = [];

    /// <summary>
    /// Recomputes <see cref="SelectableWords"/> for the board and returns it. Words without
    /// characters have no run and are left out; a word's empty characters are skipped, as the
    /// board never holds them.
    /// </summary>
    public List<SelectableWord> UpdateSelectableWords(
        IReadOnlyList<EmojiWord> levelWords,
        IReadOnlyCollection<EmojiWord> foundWords,
        BoardData boardData)
    {
        ArgumentNullException.ThrowIfNull(levelWords);
        ArgumentNullException.ThrowIfNull(foundWords);
        ArgumentNullException.ThrowIfNull(boardData);
        SelectableWords.Clear();
        Reset();
        for (var i = 0; i < levelWords.Count; i++)
        {
            var word = levelWords[i];
            if (!WordProgress.IsFound(word, foundWords))
            {
                AddRemainingWord(word);
            }
        }

        var board = boardData.board;
        for (var row = 0; row < board.Count; row++)
        {
            var cells = board[row];
            for (var col = 0; col < cells.Count; col++)
            {
                var c = cells[col];

                // Word characters are never empty, so an empty cell starts nothing.
                if (c.IsEmpty())
                {
                    continue;
                }

                var hasForward = remainingWords.TryGetValue(c, out var forward);
                var hasReversed = remainingWordsReversed.TryGetValue(c, out var reversed);
                if (!hasForward && !hasReversed)
                {
                    continue;
                }

                CheckForWords(board, row, col, forward, reversed, isVertical: false);

                // The search to the right may have removed this character's keys.
                hasForward = remainingWords.TryGetValue(c, out forward);
                hasReversed = remainingWordsReversed.TryGetValue(c, out reversed);
                if (hasForward || hasReversed)
                {
                    CheckForWords(board, row, col, forward, reversed, isVertical: true);
                }
            }
        }

        return SelectableWords;
    }

    private void Reset()
    {
        ReleaseLists(remainingWords);
        ReleaseLists(remainingWordsReversed);
        words.Clear();
        starts.Clear();
        lengths.Clear();
    }

    private void ReleaseLists(Dictionary<EmojiChar, List<int>> map)
    {
        foreach (var list in map.Values)
        {
            list.Clear();
            spareLists.Push(list);
        }

        map.Clear();
    }

    private void AddRemainingWord(EmojiWord word)
    {
        var tiles = 0;
        for (var i = 0; i < word.Count; i++)
        {
            if (!word[i].IsEmpty())
            {
                tiles++;
            }
        }

        if (tiles == 0)
        {
            return;
        }

        var start = starts.Count == 0 ? 0 : starts[^1] + lengths[^1];
        if (start + tiles > letters.Length)
        {
            Array.Resize(ref letters, Math.Max(letters.Length * 2, start + tiles));
        }

        var at = start;
        for (var i = 0; i < word.Count; i++)
        {
            if (!word[i].IsEmpty())
            {
                letters[at++] = word[i];
            }
        }

        var id = words.Count;
        words.Add(word);
        starts.Add(start);
        lengths.Add(tiles);
        ListFor(remainingWords, letters[start]).Add(id);
        ListFor(remainingWordsReversed, letters[start + tiles - 1]).Add(id);
    }

    private List<int> ListFor(Dictionary<EmojiChar, List<int>> map, EmojiChar key)
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = spareLists.Count > 0 ? spareLists.Pop() : [];
            map.Add(key, list);
        }

        return list;
    }

    /// <summary>
    /// Searches from one cell to the right or upwards and records at most one word: the shortest
    /// candidate that completes, forward candidates before reversed ones at the same length,
    /// earlier level words before later ones.
    /// </summary>
    private void CheckForWords(
        List<List<EmojiChar>> board,
        int row,
        int col,
        List<int>? forwardWords,
        List<int>? reversedWords,
        bool isVertical)
    {
        var start = board[row][col];
        CopyCandidates(forwardWords, forwardCandidates);
        CopyCandidates(reversedWords, reversedCandidates);

        // Step 0 tests the start cell itself: it always matches (the map key), and it completes
        // a one-character word, which has no further cell to test.
        var found = -1;
        var reversed = false;
        for (var k = 0; ; k++)
        {
            EmojiChar n;
            if (k == 0)
            {
                n = start;
            }
            else if (!TryGetCell(board, isVertical ? row + k : row, isVertical ? col : col + k, out n))
            {
                break;
            }

            if (forwardCandidates.Count > 0 && CheckWords(forwardCandidates, n, k, reverse: false, out found))
            {
                break;
            }

            if (reversedCandidates.Count > 0 && CheckWords(reversedCandidates, n, k, reverse: true, out found))
            {
                reversed = true;
                break;
            }

            if (forwardCandidates.Count == 0 && reversedCandidates.Count == 0)
            {
                break;
            }
        }

        if (found < 0)
        {
            return;
        }

        SelectableWords.Add(CreateSelectableWord(words[found], row, col, isVertical, reversed));
        RemoveWordHelper(found, start, remainingWords);
        RemoveWordHelper(found, start, remainingWordsReversed);
    }

    private static void CopyCandidates(List<int>? source, List<int> into)
    {
        into.Clear();
        if (source is not null)
        {
            into.AddRange(source);
        }
    }

    private static bool TryGetCell(List<List<EmojiChar>> board, int row, int col, out EmojiChar cell)
    {
        if (row < board.Count && col < board[row].Count)
        {
            cell = board[row][col];
            return true;
        }

        cell = default;
        return false;
    }

    /// <summary>
    /// Tests letter <paramref name="letterIndex"/> of each candidate (counted from the end when
    /// <paramref name="reverse"/>) against the board letter; a mismatch leaves the list. Success
    /// at the first candidate that matches and ends here.
    /// </summary>
    private bool CheckWords(List<int> candidates, EmojiChar boardLetter, int letterIndex, bool reverse, out int wordOnBoard)
    {
        var i = 0;
        while (i < candidates.Count)
        {
            var id = candidates[i];
            var length = lengths[id];
            var j = reverse ? length - 1 - letterIndex : letterIndex;

            // Ordinal on the characters' values; an empty cell never equals a word character.
            if (!letters[starts[id] + j].Equals(boardLetter))
            {
                candidates.RemoveAt(i);
                continue;
            }

            if (length == letterIndex + 1)
            {
                wordOnBoard = id;
                return true;
            }

            i++;
        }

        wordOnBoard = -1;
        return false;
    }

    private static SelectableWord CreateSelectableWord(EmojiWord word, int startRow, int startCol, bool isVertical, bool isReversed) =>
        new(word, startRow, startCol, isVertical, isReversed);

    /// <summary>
    /// Removes from the list under <paramref name="letter"/> its first word equal to the recorded
    /// one (the entry on the left side of word equality), and the key once its list is empty.
    /// </summary>
    private void RemoveWordHelper(int recorded, EmojiChar letter, Dictionary<EmojiChar, List<int>> map)
    {
        if (!map.TryGetValue(letter, out var list))
        {
            return;
        }

        var word = words[recorded];
        for (var i = 0; i < list.Count; i++)
        {
            if (words[list[i]].Equals(word))
            {
                list.RemoveAt(i);
                break;
            }
        }

        if (list.Count == 0)
        {
            map.Remove(letter);
            spareLists.Push(list);
        }
    }
}
