using System.Diagnostics;
using System.Globalization;
using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Board;

/// <summary>
/// Builds a grid from a level's words so that clearing them in reverse order always works under
/// gravity: words are inserted one after another, lying in a row or standing in a column, at
/// random among the possible places, with backtracking; when no arrangement exists the grid grows
/// by one row and one column and the search starts again.
/// </summary>
public static partial class BoardCreator
{
    public const int MaxAttempts = 1000;

    /// <summary>Preferred sizes are clamped to 1..this; larger boards make no sense and would overflow the growth.</summary>
    public const int MaxPreferredSize = 1024;

    /// <summary>
    /// Builds a board, or returns null (after logging an error) when none could be built in
    /// <see cref="MaxAttempts"/> attempts. Each word's empty characters are left out (a word's text
    /// and so its equality are unchanged) and words without characters are skipped, since an empty
    /// cell inside a column would break the gravity the search relies on. Logs to
    /// <paramref name="log"/>, or to the current runtime's log when none is given.
    /// </summary>
    /// <param name="seed">Seeds the run's own generator; 0 seeds it unpredictably.</param>
    /// <param name="randomX">Mirror the finished grid left to right.</param>
    /// <param name="stopRequested">
    /// Asked now and then during the search; once it says true the run ends at once with null and
    /// logs nothing (a dropped board job must not keep its thread busy).
    /// </param>
    public static BoardData? Create(
        IReadOnlyList<EmojiWord> words,
        int preferredRows,
        int preferredCols,
        int seed,
        bool randomX,
        Log? log = null,
        Func<bool>? stopRequested = null)
    {
        ArgumentNullException.ThrowIfNull(words);
        log ??= Runtime.HasCurrent ? Runtime.Current.Log : null;
        var rows = Math.Clamp(preferredRows, 1, MaxPreferredSize);
        var cols = Math.Clamp(preferredCols, 1, MaxPreferredSize);
        var letters = PrepareWords(words, out var longest, out var total);

        // Not even the last attempt's grid could hold the words: say so now rather than after a
        // thousand warnings about attempts that could never have worked.
        if (!Fits(cols + MaxAttempts - 1, rows + MaxAttempts - 1, longest, total))
        {
            log?.Error(FailedMessage);
            return null;
        }

        var rand = seed != 0 ? new Random(seed) : new Random();
        var board = new Board(rand) { stopRequested = stopRequested };
        for (var k = 0; k < MaxAttempts; k++)
        {
            if (k > 0)
            {
                log?.Warning(string.Format(
                    CultureInfo.InvariantCulture,
                    "[BoardCreator] Could not create valid board with rows:{0} cols:{1}... Trying again with rows:{2} cols{3}",
                    rows + k - 1,
                    cols + k - 1,
                    rows + k,
                    cols + k));
            }

            var xCells = cols + k;
            var yCells = rows + k;

            // A word longer than both sides, or more tiles than cells, can never fit: skip the
            // search rather than exhaust every arrangement of the words before it.
            if (!Fits(xCells, yCells, longest, total))
            {
                continue;
            }

            // Rows beyond the number of tiles can never be reached, and every rule that reads
            // the row count holds alike for any count at or above it.
            CreateBoard(board, xCells, Math.Min(yCells, Math.Max(total, 1)));
            if (PlaceWords(board, letters, 0))
            {
                return CreateBoardData(board, randomX);
            }

            if (board.stopped)
            {
                return null;
            }
        }

        log?.Error(FailedMessage);
        return null;
    }

    private const string FailedMessage = "[BoardCreator] Failed creating a board with teh given input";

    private static bool Fits(int xCells, int yCells, int longest, int total) =>
        longest <= Math.Max(xCells, yCells) && total <= (long)xCells * yCells;

    private static EmojiChar[][] PrepareWords(IReadOnlyList<EmojiWord> words, out int longest, out int total)
    {
        var prepared = new List<EmojiChar[]>(words.Count);
        longest = 0;
        total = 0;
        foreach (var word in words)
        {
            var count = 0;
            for (var i = 0; i < word.Count; i++)
            {
                if (!word[i].IsEmpty())
                {
                    count++;
                }
            }

            if (count == 0)
            {
                continue;
            }

            var chars = new EmojiChar[count];
            var at = 0;
            for (var i = 0; i < word.Count; i++)
            {
                if (!word[i].IsEmpty())
                {
                    chars[at++] = word[i];
                }
            }

            prepared.Add(chars);
            longest = Math.Max(longest, count);
            total = checked(total + count);
        }

        return [.. prepared];
    }

    private static void CreateBoard(Board board, int xCells, int yCells)
    {
        board.Prepare(xCells, yCells);
        AssertBlank(board);
    }

    [Conditional("DEBUG")]
    private static void AssertBlank(Board board)
    {
        var cellCount = board.xCells * board.yCells;
        for (var i = 0; i < cellCount; i++)
        {
            Debug.Assert(board.grid[i].Value is null, "a failed attempt leaves every cell absent");
        }

        for (var x = 0; x < board.xCells; x++)
        {
            Debug.Assert(!board.placedVerticals[x], "a failed attempt leaves every flag false");
        }

        Debug.Assert(board.undoCount == 0 && board.recordCount == 0 && board.candidateCount == 0, "a failed attempt leaves no undo record and no candidates");
    }

    private static bool PlaceWords(Board board, EmojiChar[][] words, int nextWordIndex)
    {
        if (nextWordIndex == words.Length)
        {
            return true;
        }

        if (board.StopRequested())
        {
            return false;
        }

        var word = words[nextWordIndex];
        var listStart = board.candidateCount;
        var count = GetPossibleStartingPlacements(board, word.Length, nextWordIndex == 0, out var numHorizontal);
        board.candidateCount = listStart + count;
        var rand = board.rand;
        var evenWord = nextWordIndex % 2 == 0;

        for (var t = 0; t < count; t++)
        {
            // Even words try the lying candidates at the end of the list first. Odd words draw
            // among the first numHorizontal places, a window that does not move with t, so one
            // candidate may be tried twice and another never; boards depend on these draws.
            int chosen;
            if (numHorizontal == 0)
            {
                chosen = rand.Next(t, count);
            }
            else if (evenWord)
            {
                chosen = rand.Next(count - numHorizontal, count);
                numHorizontal--;
            }
            else
            {
                chosen = rand.Next(0, numHorizontal);
            }

            // Re-read the stack each time: deeper words may have grown it.
            var candidates = board.candidates;
            (candidates[listStart + chosen], candidates[listStart + t]) = (candidates[listStart + t], candidates[listStart + chosen]);

            OpenUndoRecord(board);
            PlaceWordAt(board, word, candidates[listStart + t]);
            if (PlaceWords(board, words, nextWordIndex + 1))
            {
                return true;
            }

            UndoChanges(board);
            if (board.stopped)
            {
                break;
            }
        }

        board.candidateCount = listStart;
        return false;
    }

    /// <summary>
    /// Puts the word's candidates on top of the candidate stack and returns how many there are. Standing
    /// candidates come first, row 0 first and left to right, per cell in the order Vertical,
    /// ShiftLeft, ShiftRight; the lying ones end the list, top row first and right to left.
    /// Columns are unbroken runs from row 0, so "empty cells at or above row y" is the number of
    /// rows above the column's height (or above y, when y is higher).
    /// </summary>
    private static int GetPossibleStartingPlacements(Board board, int len, bool firstWord, out int numHorizontal)
    {
        var xCells = board.xCells;
        var yCells = board.yCells;
        var heights = board.heights;
        var placedVerticals = board.placedVerticals;

        var maxHeight = 0;
        var firstEmptyBottom = -1;
        var lastEmptyBottom = -1;
        for (var x = 0; x < xCells; x++)
        {
            var h = ColumnHeight(board, x);
            heights[x] = h;
            maxHeight = Math.Max(maxHeight, h);
            if (h == 0)
            {
                if (firstEmptyBottom < 0)
                {
                    firstEmptyBottom = x;
                }

                lastEmptyBottom = x;
            }
        }

        var list = board.candidates;
        var n = board.candidateCount;

        var fitsColumn = len <= yCells;
        var standingRows = Math.Max(maxHeight, 1);
        for (var y = 0; y < standingRows; y++)
        {
            for (var x = 0; x < xCells; x++)
            {
                var h = heights[x];
                if (!placedVerticals[x] && (h > y || (firstWord && y == 0)) && yCells - Math.Max(h, y) >= len)
                {
                    list = n < list.Length ? list : board.GrowCandidates();
                    list[n++] = new Placement(new Cell(x, y, board.grid[(x * yCells) + y]), Placement.Type.Vertical);
                }

                if (y == 0 && h > 0 && fitsColumn)
                {
                    if (x <= xCells - 2 && heights[x + 1] > 0 && firstEmptyBottom >= 0 && firstEmptyBottom < x)
                    {
                        list = n < list.Length ? list : board.GrowCandidates();
                        list[n++] = new Placement(new Cell(x, 0, board.grid[x * yCells]), Placement.Type.ShiftLeft);
                    }

                    if (x >= 1 && heights[x - 1] > 0 && lastEmptyBottom > x)
                    {
                        list = n < list.Length ? list : board.GrowCandidates();
                        list[n++] = new Placement(new Cell(x, 0, board.grid[x * yCells]), Placement.Type.ShiftRight);
                    }
                }
            }
        }

        var standing = n;
        if (len <= xCells)
        {
            for (var y = Math.Min(maxHeight, yCells - 1); y >= 0; y--)
            {
                // run: fitting columns from x rightwards; nearestFilled: first column at or right of x with a tile in row y.
                var run = 0;
                var nearestFilled = int.MaxValue;
                for (var x = xCells - 1; x >= 0; x--)
                {
                    var h = heights[x];
                    run = h >= y && h <= yCells - 1 ? run + 1 : 0;
                    if (h > y)
                    {
                        nearestFilled = x;
                    }

                    if (run >= len && (firstWord || nearestFilled <= x + len - 1))
                    {
                        list = n < list.Length ? list : board.GrowCandidates();
                        list[n++] = new Placement(new Cell(x, y, board.grid[(x * yCells) + y]), Placement.Type.Horizontal);
                    }
                }
            }
        }

        numHorizontal = n - standing;
        return n - board.candidateCount;
    }

    private static int ColumnHeight(Board board, int x)
    {
        var grid = board.grid;
        var start = x * board.yCells;
        var h = 0;
        while (h < board.yCells && !grid[start + h].IsEmpty())
        {
            h++;
        }

        return h;
    }

    private static void PlaceWordAt(Board board, EmojiChar[] wordToPlace, Placement placement)
    {
        var len = wordToPlace.Length;
        var x = placement.cell.x;
        var y = placement.cell.y;
        switch (placement.type)
        {
            case Placement.Type.ShiftRight:
                ShiftColumnsRight(board, x);
                break;
            case Placement.Type.ShiftLeft:
                ShiftColumnsLeft(board, x);
                break;
            case Placement.Type.Vertical:
                PushLettersUp(board, x, y, len);
                break;
            case Placement.Type.Horizontal:
            default:
                break;
        }

        var forwards = board.rand.Next(0, 2) == 1;
        var yCells = board.yCells;
        for (var j = 0; j < len; j++)
        {
            var letter = forwards ? wordToPlace[j] : wordToPlace[len - 1 - j];
            if (placement.type == Placement.Type.Horizontal)
            {
                PushLettersUp(board, x + j, y, 1);
                SetLetter(board, ((x + j) * yCells) + y, letter);
            }
            else
            {
                SetLetter(board, (x * yCells) + y + j, letter);
            }
        }

        if (placement.type != Placement.Type.Horizontal)
        {
            ChangePlacedVertical(board, x, true);
        }
    }

    /// <summary>Moves the tiles at and above (x, y) up by <paramref name="numSpaces"/>; nothing when (x, y) is empty.</summary>
    private static void PushLettersUp(Board board, int x, int y, int numSpaces)
    {
        var yCells = board.yCells;
        var start = x * yCells;
        var top = y;
        while (top < yCells && !board.grid[start + top].IsEmpty())
        {
            top++;
        }

        if (top - 1 + numSpaces >= yCells && top > y)
        {
            // The candidate rules leave room above every push; this would mean a broken column.
            throw new InvalidOperationException("A push would leave the grid.");
        }

        // Topmost tile first, so nothing is overwritten before it has moved.
        for (var row = top - 1; row >= y; row--)
        {
            SetLetter(board, start + row + numSpaces, board.grid[start + row]);
        }
    }

    /// <summary>Opens an empty column at <paramref name="colX"/> by sliding it and the columns right of it one place right.</summary>
    private static void ShiftColumnsRight(Board board, int colX)
    {
        var yCells = board.yCells;
        for (var x = board.xCells - 2; x >= colX; x--)
        {
            CopyColumn(board, x, x + 1);
        }

        ClearColumn(board, colX, yCells);
    }

    /// <summary>Opens an empty column at <paramref name="colX"/> by sliding the columns from 1 to it one place left.</summary>
    private static void ShiftColumnsLeft(Board board, int colX)
    {
        var yCells = board.yCells;
        for (var x = 1; x <= colX; x++)
        {
            CopyColumn(board, x, x - 1);
        }

        ClearColumn(board, colX, yCells);
    }

    private static void CopyColumn(Board board, int from, int to)
    {
        var yCells = board.yCells;
        var grid = board.grid;
        var source = from * yCells;
        var target = to * yCells;
        for (var row = 0; row < yCells; row++)
        {
            // Writing an equal value is no change; skipping it keeps the undo record short.
            if (!grid[target + row].Equals(grid[source + row]))
            {
                SetLetter(board, target + row, grid[source + row]);
            }
        }

        ChangePlacedVertical(board, to, board.placedVerticals[from]);
    }

    private static void ClearColumn(Board board, int colX, int yCells)
    {
        var emptied = new EmojiChar(string.Empty);
        var start = colX * yCells;
        for (var row = 0; row < yCells; row++)
        {
            if (!board.grid[start + row].Equals(emptied))
            {
                SetLetter(board, start + row, emptied);
            }
        }
    }

    private static void SetLetter(Board board, int index, EmojiChar letter)
    {
        SetUndoForCell(board, index);
        board.grid[index] = letter;
    }

    private static void ChangePlacedVertical(Board board, int index, bool toValue)
    {
        SetUndoForPV(board, index);
        board.placedVerticals[index] = toValue;
    }

    private static void OpenUndoRecord(Board board)
    {
        if (board.lastRecordId == int.MaxValue)
        {
            // Ids restart; clearing the stamps keeps old ones from matching.
            Array.Clear(board.cellRecordedIn);
            Array.Clear(board.pvRecordedIn);
            board.lastRecordId = 0;
        }

        if (board.recordCount == board.recordStarts.Length)
        {
            Array.Resize(ref board.recordStarts, board.recordStarts.Length * 2);
            Array.Resize(ref board.recordIds, board.recordIds.Length * 2);
        }

        board.currentRecordId = ++board.lastRecordId;
        board.recordStarts[board.recordCount] = board.undoCount;
        board.recordIds[board.recordCount] = board.currentRecordId;
        board.recordCount++;
    }

    private static void SetUndoForCell(Board board, int index)
    {
        if (board.cellRecordedIn[index] == board.currentRecordId)
        {
            return;
        }

        board.cellRecordedIn[index] = board.currentRecordId;
        var undo = board.freeCellUndos.Count > 0 ? board.freeCellUndos.Pop() : new CellUndo();
        undo.cell = index;
        undo.letter = board.grid[index];
        PushUndo(board, undo);
    }

    private static void SetUndoForPV(Board board, int index)
    {
        if (board.pvRecordedIn[index] == board.currentRecordId)
        {
            return;
        }

        board.pvRecordedIn[index] = board.currentRecordId;
        var undo = board.freePvUndos.Count > 0 ? board.freePvUndos.Pop() : new PVUndo();
        undo.index = index;
        undo.value = board.placedVerticals[index];
        PushUndo(board, undo);
    }

    private static void PushUndo(Board board, Undo undo)
    {
        if (board.undoCount == board.undos.Length)
        {
            Array.Resize(ref board.undos, board.undos.Length * 2);
        }

        board.undos[board.undoCount++] = undo;
    }

    /// <summary>Restores everything the newest record changed and drops the record.</summary>
    private static void UndoChanges(Board board)
    {
        var start = board.recordStarts[--board.recordCount];
        for (var i = board.undoCount - 1; i >= start; i--)
        {
            var undo = board.undos[i];
            board.undos[i] = null!;
            switch (undo.UndoType)
            {
                case UndoType.Cell:
                    var cellUndo = (CellUndo)undo;
                    board.grid[cellUndo.cell] = cellUndo.letter;
                    board.freeCellUndos.Push(cellUndo);
                    break;
                case UndoType.PlacedVertical:
                default:
                    var pvUndo = (PVUndo)undo;
                    board.placedVerticals[pvUndo.index] = pvUndo.value;
                    board.freePvUndos.Push(pvUndo);
                    break;
            }
        }

        board.undoCount = start;
        board.currentRecordId = board.recordCount == 0 ? 0 : board.recordIds[board.recordCount - 1];
    }

    /// <summary>
    /// The finished grid: row 0 at the bottom, columns without a bottom tile removed, top rows
    /// without a tile removed, mirrored left to right when <paramref name="randomX"/>.
    /// </summary>
    private static BoardData CreateBoardData(Board board, bool randomX)
    {
        var xCells = board.xCells;
        var yCells = board.yCells;
        var kept = new List<int>(xCells);
        var rows = 0;
        for (var x = 0; x < xCells; x++)
        {
            var h = ColumnHeight(board, x);
            if (h > 0)
            {
                kept.Add(x);
                rows = Math.Max(rows, h);
            }
        }

        if (randomX)
        {
            kept.Reverse();
        }

        var data = new BoardData { rows = rows, cols = kept.Count, board = new List<List<EmojiChar>>(rows) };
        for (var r = 0; r < rows; r++)
        {
            var row = new List<EmojiChar>(kept.Count);
            foreach (var x in kept)
            {
                row.Add(board.grid[(x * yCells) + r]);
            }

            data.board.Add(row);
        }

        return data;
    }
}
