using Glyphfall.Content;

namespace Glyphfall.Tests.Board;

/// <summary>
/// A board as the player sees it while clearing words: find a word as a straight run of tiles (in
/// a row or a column, forwards or backwards), remove it, let the tiles above fall and close the
/// emptied columns. Positions are (row, col) with row 0 at the bottom.
/// </summary>
internal sealed class GravityBoard
{
    // columns[c] holds the tiles of column c from the bottom up; no empty entries, no empty columns.
    private readonly List<List<EmojiChar>> columns;

    private GravityBoard(List<List<EmojiChar>> columns)
    {
        this.columns = columns;
    }

    public static GravityBoard From(BoardData data)
    {
        var columns = new List<List<EmojiChar>>();
        for (var c = 0; c < data.cols; c++)
        {
            var column = new List<EmojiChar>();
            for (var r = 0; r < data.rows && !data.board[r][c].IsEmpty(); r++)
            {
                column.Add(data.board[r][c]);
            }

            columns.Add(column);
        }

        var board = new GravityBoard(columns);
        board.CloseEmptyColumns();
        return board;
    }

    public int TileCount => columns.Sum(c => c.Count);

    public bool IsCleared => columns.Count == 0;

    public GravityBoard Copy() => new(columns.Select(c => new List<EmojiChar>(c)).ToList());

    /// <summary>Every straight run that spells <paramref name="word"/> character by character, forwards or backwards.</summary>
    public List<List<(int Row, int Col)>> FindRuns(IReadOnlyList<EmojiChar> word)
    {
        var runs = new List<List<(int, int)>>();
        var len = word.Count;
        if (len == 0)
        {
            return runs;
        }

        for (var c = 0; c < columns.Count; c++)
        {
            for (var r = 0; r < columns[c].Count; r++)
            {
                foreach (var (dr, dc) in new[] { (0, 1), (1, 0) })
                {
                    var cells = new List<(int Row, int Col)>();
                    for (var j = 0; j < len; j++)
                    {
                        cells.Add((r + (dr * j), c + (dc * j)));
                    }

                    if (!cells.All(p => At(p.Row, p.Col) is not null))
                    {
                        continue;
                    }

                    var letters = cells.Select(p => At(p.Row, p.Col)!.Value).ToList();
                    if (letters.SequenceEqual(word) || letters.AsEnumerable().Reverse().SequenceEqual(word))
                    {
                        runs.Add(cells);
                    }

                    if (len == 1)
                    {
                        break;
                    }
                }
            }
        }

        return runs;
    }

    /// <summary>Removes the tiles at <paramref name="cells"/>, lets the rest fall and closes emptied columns.</summary>
    public void Remove(IEnumerable<(int Row, int Col)> cells)
    {
        foreach (var (row, col) in cells.OrderByDescending(p => p.Row))
        {
            columns[col].RemoveAt(row);
        }

        CloseEmptyColumns();
    }

    /// <summary>
    /// Whether the words can be cleared one by one from the last to the first, each a straight
    /// run when its turn comes. Tries every matching run, since a repeated letter can make a word
    /// appear in more than one place.
    /// </summary>
    public bool CanClearInReverse(IReadOnlyList<IReadOnlyList<EmojiChar>> words) => CanClear(words, words.Count - 1);

    private bool CanClear(IReadOnlyList<IReadOnlyList<EmojiChar>> words, int index)
    {
        if (index < 0)
        {
            return IsCleared;
        }

        foreach (var run in FindRuns(words[index]))
        {
            var next = Copy();
            next.Remove(run);
            if (next.CanClear(words, index - 1))
            {
                return true;
            }
        }

        return false;
    }

    private EmojiChar? At(int row, int col) =>
        col >= 0 && col < columns.Count && row >= 0 && row < columns[col].Count ? columns[col][row] : null;

    private void CloseEmptyColumns() => columns.RemoveAll(c => c.Count == 0);
}
