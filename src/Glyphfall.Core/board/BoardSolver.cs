using Glyphfall.Content;

namespace Glyphfall.Board;

/// <summary>
/// Proves a board clearable the way a player clears it: find a straight run (right or up, either
/// reading direction) that spells a word still to find, remove it, let the tiles above fall and
/// close the emptied columns, until no word is left. Depth-first over the choices, remembering the
/// positions already seen, so a dead end found once is not walked again. The content validator and
/// the endless levels share it; it keeps no state, so any thread may call it.
/// </summary>
public static class BoardSolver
{
    /// <summary>Positions looked at before giving up; generous, since the creator leaves a way through.</summary>
    public const int MaxPositions = 200_000;

    /// <param name="columns">Column x from the left, each its tiles from the bottom up.</param>
    /// <returns>True when cleared, false when no order clears it, null when the search gave up.</returns>
    public static bool? Solve(List<List<string>> columns, IReadOnlyList<string[]> words)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var budget = MaxPositions;
        var remaining = Enumerable.Range(0, words.Count).ToList();
        var result = Search(columns, words, remaining, seen, ref budget);
        return result ?? (budget > 0 ? false : null);
    }

    /// <summary>A board's tiles as the solver takes them: column x from the left, each from the bottom up.</summary>
    public static List<List<string>> Columns(BoardData board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var columns = new List<List<string>>(board.cols);
        for (var x = 0; x < board.cols; x++)
        {
            var column = new List<string>(board.rows);
            for (var y = 0; y < board.rows; y++)
            {
                var cell = x < board.board[y].Count ? board.board[y][x].Value : null;
                if (!string.IsNullOrEmpty(cell))
                {
                    column.Add(cell);
                }
            }

            columns.Add(column);
        }

        return columns;
    }

    private static bool? Search(List<List<string>> columns, IReadOnlyList<string[]> words, List<int> remaining, HashSet<string> seen, ref int budget)
    {
        if (remaining.Count == 0)
        {
            return true;
        }

        if (--budget <= 0)
        {
            return null;
        }

        var key = string.Join('|', remaining) + "#" + string.Join('/', columns.Select(c => string.Join(',', c)));
        if (!seen.Add(key))
        {
            return false;
        }

        // Later words first: the creator inserts in list order, so the last word lies whole on top.
        for (var r = remaining.Count - 1; r >= 0; r--)
        {
            var word = words[remaining[r]];
            foreach (var run in Runs(columns, word))
            {
                var next = Remove(columns, run);
                var rest = new List<int>(remaining);
                rest.RemoveAt(r);
                var found = Search(next, words, rest, seen, ref budget);
                if (found != false)
                {
                    return found;
                }
            }
        }

        return false;
    }

    private readonly record struct Run(int X, int Y, int Length, bool Vertical);

    private static IEnumerable<Run> Runs(List<List<string>> columns, string[] word)
    {
        var n = word.Length;
        for (var x = 0; x < columns.Count; x++)
        {
            for (var y = 0; y < columns[x].Count; y++)
            {
                if (y + n <= columns[x].Count && Matches(i => columns[x][y + i], word))
                {
                    yield return new Run(x, y, n, true);
                }

                if (n > 1 && x + n <= columns.Count && Enumerable.Range(x, n).All(c => columns[c].Count > y)
                    && Matches(i => columns[x + i][y], word))
                {
                    yield return new Run(x, y, n, false);
                }
            }
        }
    }

    private static bool Matches(Func<int, string> at, string[] word)
    {
        bool forward = true, backward = true;
        for (var i = 0; i < word.Length && (forward || backward); i++)
        {
            var tile = at(i);
            forward &= tile == word[i];
            backward &= tile == word[word.Length - 1 - i];
        }

        return forward || backward;
    }

    private static List<List<string>> Remove(List<List<string>> columns, Run run)
    {
        var next = columns.Select(c => new List<string>(c)).ToList();
        if (run.Vertical)
        {
            next[run.X].RemoveRange(run.Y, run.Length);
        }
        else
        {
            for (var i = 0; i < run.Length; i++)
            {
                next[run.X + i].RemoveAt(run.Y);
            }
        }

        next.RemoveAll(c => c.Count == 0);
        return next;
    }
}
