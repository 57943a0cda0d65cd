using Glyphfall.Content;

namespace Glyphfall.Tests.Board;

/// <summary>
/// A deliberately plain rendering of the board search: cell objects, empty cells counted cell by
/// cell during the scan, undo records keyed by text, recursive pushes and a growing grid. The
/// optimised creator must make the same random draws and so build the same board for a seed.
/// Input handling (clamped sizes, empty characters dropped, hopeless attempts skipped) matches.
/// </summary>
internal static class ReferenceBoardCreator
{
    private sealed class Cell(int x, int y)
    {
        public readonly int X = x;
        public readonly int Y = y;
        public EmojiChar Letter;
    }

    private enum Kind { Horizontal, Vertical, ShiftLeft, ShiftRight }

    private readonly record struct Placement(Cell Cell, Kind Kind);

    private abstract record UndoEntry;

    private sealed record CellUndo(Cell Cell, EmojiChar Letter) : UndoEntry;

    private sealed record FlagUndo(int Index, bool Value) : UndoEntry;

    private sealed class Board
    {
        public int XCells;
        public int YCells;
        public List<List<Cell>> Grid = [];
        public List<bool> PlacedVerticals = [];
        public Stack<Dictionary<string, UndoEntry>> Undos = new();
        public required Random Rand;
    }

    public static BoardData? Create(IReadOnlyList<EmojiWord> words, int preferredRows, int preferredCols, int seed, bool randomX)
    {
        var rows = Math.Clamp(preferredRows, 1, 1024);
        var cols = Math.Clamp(preferredCols, 1, 1024);
        var list = words.Select(w => w.Value.Where(c => !c.IsEmpty()).ToList()).Where(w => w.Count > 0).ToList();
        var longest = list.Count == 0 ? 0 : list.Max(w => w.Count);
        var total = list.Sum(w => w.Count);
        var rand = new Random(seed);
        for (var k = 0; k < 1000; k++)
        {
            var x = cols + k;
            var y = rows + k;
            if (longest > Math.Max(x, y) || total > (long)x * y)
            {
                continue;
            }

            var board = CreateBoard(x, y, rand);
            if (PlaceWords(board, list, 0))
            {
                return CreateBoardData(board, randomX);
            }
        }

        return null;
    }

    private static Board CreateBoard(int xCells, int yCells, Random rand)
    {
        var board = new Board { XCells = xCells, YCells = yCells, Rand = rand };
        for (var x = 0; x < xCells; x++)
        {
            var column = new List<Cell>();
            for (var y = 0; y < yCells; y++)
            {
                column.Add(new Cell(x, y));
            }

            board.Grid.Add(column);
            board.PlacedVerticals.Add(false);
        }

        return board;
    }

    private static bool PlaceWords(Board board, List<List<EmojiChar>> words, int i)
    {
        if (i == words.Count)
        {
            return true;
        }

        var word = words[i];
        var candidates = GetPossibleStartingPlacements(board, word.Count, i == 0, out var h);
        var count = candidates.Count;
        for (var t = 0; t < count; t++)
        {
            int index;
            if (h == 0)
            {
                index = board.Rand.Next(t, count);
            }
            else if (i % 2 == 0)
            {
                index = board.Rand.Next(count - h, count);
                h--;
            }
            else
            {
                index = board.Rand.Next(0, h);
            }

            (candidates[index], candidates[t]) = (candidates[t], candidates[index]);
            board.Undos.Push([]);
            PlaceWordAt(board, word, candidates[t]);
            if (PlaceWords(board, words, i + 1))
            {
                return true;
            }

            UndoChanges(board);
        }

        return false;
    }

    private static List<Placement> GetPossibleStartingPlacements(Board board, int len, bool firstWord, out int numHorizontal)
    {
        var horizontal = new List<Placement>();
        var others = new List<List<Placement>>();
        var emptyCounts = new int[board.XCells];
        for (var y = board.YCells - 1; y >= 0; y--)
        {
            for (var x = board.XCells - 1; x >= 0; x--)
            {
                if (GetCell(board, x, y).Letter.IsEmpty())
                {
                    emptyCounts[x]++;
                }
            }

            for (var x = board.XCells - 1; x >= 0; x--)
            {
                var cell = GetCell(board, x, y);
                var filled = !cell.Letter.IsEmpty();

                var lies = x + len - 1 < board.XCells;
                var anyFilled = false;
                for (var c = x; lies && c <= x + len - 1; c++)
                {
                    lies = emptyCounts[c] >= 1 && (y == 0 || !GetCell(board, c, y - 1).Letter.IsEmpty());
                    anyFilled |= !GetCell(board, c, y).Letter.IsEmpty();
                }

                if (lies && (firstWord || anyFilled))
                {
                    horizontal.Add(new Placement(cell, Kind.Horizontal));
                }

                var group = new List<Placement>();
                if (!board.PlacedVerticals[x] && emptyCounts[x] >= len && (filled || (firstWord && y == 0)))
                {
                    group.Add(new Placement(cell, Kind.Vertical));
                }

                if (y == 0 && filled && len <= board.YCells)
                {
                    if (x <= board.XCells - 2 && !GetCell(board, x + 1, 0).Letter.IsEmpty()
                        && Enumerable.Range(0, x).Any(c => GetCell(board, c, 0).Letter.IsEmpty()))
                    {
                        group.Add(new Placement(cell, Kind.ShiftLeft));
                    }

                    if (x >= 1 && !GetCell(board, x - 1, 0).Letter.IsEmpty()
                        && Enumerable.Range(x + 1, board.XCells - x - 1).Any(c => GetCell(board, c, 0).Letter.IsEmpty()))
                    {
                        group.Add(new Placement(cell, Kind.ShiftRight));
                    }
                }

                others.Add(group);
            }
        }

        others.Reverse();
        var result = others.SelectMany(g => g).ToList();
        numHorizontal = horizontal.Count;
        result.AddRange(horizontal);
        return result;
    }

    private static void PlaceWordAt(Board board, List<EmojiChar> word, Placement placement)
    {
        var len = word.Count;
        var x0 = placement.Cell.X;
        var y0 = placement.Cell.Y;
        switch (placement.Kind)
        {
            case Kind.ShiftRight:
                for (var x = board.XCells - 2; x >= x0; x--)
                {
                    for (var y = 0; y < board.YCells; y++)
                    {
                        SetLetter(board, GetCell(board, x + 1, y), GetCell(board, x, y).Letter);
                    }

                    ChangePlacedVertical(board, x + 1, board.PlacedVerticals[x]);
                }

                for (var y = 0; y < board.YCells; y++)
                {
                    SetLetter(board, GetCell(board, x0, y), new EmojiChar(string.Empty));
                }

                break;
            case Kind.ShiftLeft:
                for (var x = 1; x <= x0; x++)
                {
                    for (var y = 0; y < board.YCells; y++)
                    {
                        SetLetter(board, GetCell(board, x - 1, y), GetCell(board, x, y).Letter);
                    }

                    ChangePlacedVertical(board, x - 1, board.PlacedVerticals[x]);
                }

                for (var y = 0; y < board.YCells; y++)
                {
                    SetLetter(board, GetCell(board, x0, y), new EmojiChar(string.Empty));
                }

                break;
            case Kind.Vertical:
                PushLettersUp(board, x0, y0, len);
                break;
            case Kind.Horizontal:
                break;
        }

        var forwards = board.Rand.Next(0, 2) == 1;
        for (var j = 0; j < len; j++)
        {
            var letter = forwards ? word[j] : word[len - 1 - j];
            if (placement.Kind == Kind.Horizontal)
            {
                PushLettersUp(board, x0 + j, y0, 1);
                SetLetter(board, GetCell(board, x0 + j, y0), letter);
            }
            else
            {
                SetLetter(board, GetCell(board, x0, y0 + j), letter);
            }
        }

        if (placement.Kind != Kind.Horizontal)
        {
            ChangePlacedVertical(board, x0, true);
        }
    }

    private static void PushLettersUp(Board board, int x, int y, int n)
    {
        var cell = GetCell(board, x, y);
        if (cell.Letter.IsEmpty())
        {
            return;
        }

        PushLettersUp(board, x, y + 1, n);
        SetLetter(board, GetCell(board, x, y + n), cell.Letter);
    }

    private static Cell GetCell(Board board, int x, int y)
    {
        while (y >= board.YCells)
        {
            for (var c = 0; c < board.XCells; c++)
            {
                board.Grid[c].Add(new Cell(c, board.YCells));
            }

            board.YCells++;
        }

        return board.Grid[x][y];
    }

    private static void SetLetter(Board board, Cell cell, EmojiChar letter)
    {
        var record = board.Undos.Peek();
        record.TryAdd($"{cell.X}_{cell.Y}", new CellUndo(cell, cell.Letter));
        cell.Letter = letter;
    }

    private static void ChangePlacedVertical(Board board, int index, bool value)
    {
        var record = board.Undos.Peek();
        record.TryAdd($"{index}", new FlagUndo(index, board.PlacedVerticals[index]));
        board.PlacedVerticals[index] = value;
    }

    private static void UndoChanges(Board board)
    {
        foreach (var entry in board.Undos.Pop().Values)
        {
            switch (entry)
            {
                case CellUndo c:
                    c.Cell.Letter = c.Letter;
                    break;
                case FlagUndo f:
                    board.PlacedVerticals[f.Index] = f.Value;
                    break;
            }
        }
    }

    private static BoardData CreateBoardData(Board board, bool randomX)
    {
        var data = new BoardData { rows = board.YCells, cols = board.XCells };
        for (var r = 0; r < board.YCells; r++)
        {
            data.board.Add(Enumerable.Range(0, board.XCells).Select(c => board.Grid[c][r].Letter).ToList());
        }

        for (var c = data.cols - 1; c >= 0; c--)
        {
            if (data.board[0][c].IsEmpty())
            {
                foreach (var row in data.board)
                {
                    row.RemoveAt(c);
                }

                data.cols--;
            }
        }

        while (data.rows > 0 && data.board[data.rows - 1].All(ch => ch.IsEmpty()))
        {
            data.board.RemoveAt(data.rows - 1);
            data.rows--;
        }

        if (randomX)
        {
            foreach (var row in data.board)
            {
                row.Reverse();
            }
        }

        return data;
    }
}
