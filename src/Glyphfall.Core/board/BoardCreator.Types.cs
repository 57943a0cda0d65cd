using Glyphfall.Content;

namespace Glyphfall.Board;

public static partial class BoardCreator
{
    /// <summary>
    /// The working board of one creation run. The grid is stored column by column in one array
    /// (column x at <c>x * yCells</c>), so copying and pushing stay within a column's slice.
    /// One instance serves every attempt of a run: a failed attempt undoes all its changes, so the
    /// grid is back to all-absent cells before the next, larger attempt.
    /// </summary>
    internal sealed class Board
    {
        public Board(Random rand)
        {
            this.rand = rand;
        }

        public int xCells;
        public int yCells;

        /// <summary>Column-major cells; never-used cells hold an absent character.</summary>
        public EmojiChar[] grid = [];

        public readonly Random rand;

        /// <summary>Per column: a word already stands there (at most one standing word is inserted per column).</summary>
        public bool[] placedVerticals = [];

        /// <summary>The changes of all open undo records, oldest first.</summary>
        public Undo[] undos = new Undo[64];
        public int undoCount;

        /// <summary>Per open record: where its changes start in <see cref="undos"/>, newest last.</summary>
        public int[] recordStarts = new int[16];
        public int[] recordIds = new int[16];
        public int recordCount;

        // A cell or flag is recorded once per record; the stamp says in which record. Record ids
        // are never reused within a run, so stale stamps never match.
        public int[] cellRecordedIn = [];
        public int[] pvRecordedIn = [];
        public int currentRecordId;
        public int lastRecordId;

        public readonly Stack<CellUndo> freeCellUndos = new();
        public readonly Stack<PVUndo> freePvUndos = new();

        /// <summary>Column heights of the current scan (filled cells from row 0 up).</summary>
        public int[] heights = [];

        /// <summary>
        /// Candidate placements of every word on the current search path, stacked: a word's list
        /// starts where the previous word's ends and stays intact while later words are tried.
        /// </summary>
        public Placement[] candidates = new Placement[64];
        public int candidateCount;

        /// <summary>Asked every <see cref="StopCheckInterval"/> placements; null when nobody can stop the run.</summary>
        public Func<bool>? stopRequested;

        /// <summary>The run was asked to stop: every level of the search unwinds without trying more.</summary>
        public bool stopped;

        private int untilStopCheck;

        /// <summary>How many placements pass between two questions to <see cref="stopRequested"/> (it may take a lock).</summary>
        public const int StopCheckInterval = 1024;

        /// <summary>True once the run was asked to stop; asks <see cref="stopRequested"/> only now and then.</summary>
        public bool StopRequested()
        {
            if (stopped)
            {
                return true;
            }

            if (stopRequested is null || --untilStopCheck > 0)
            {
                return false;
            }

            untilStopCheck = StopCheckInterval;
            stopped = stopRequested();
            return stopped;
        }

        /// <summary>Sizes the board for an attempt. The cells are all absent again after a failed attempt.</summary>
        public void Prepare(int columns, int rowsInGrid)
        {
            xCells = columns;
            yCells = rowsInGrid;
            var cellCount = checked(columns * rowsInGrid);
            if (grid.Length < cellCount)
            {
                grid = new EmojiChar[cellCount];
                cellRecordedIn = new int[cellCount];
            }

            if (placedVerticals.Length < columns)
            {
                placedVerticals = new bool[columns];
                pvRecordedIn = new int[columns];
                heights = new int[columns];
            }
        }

        /// <summary>Doubles the candidate stack, keeping its contents.</summary>
        public Placement[] GrowCandidates()
        {
            Array.Resize(ref candidates, candidates.Length * 2);
            return candidates;
        }
    }

    /// <summary>A grid position with the character it holds (empty when no tile).</summary>
    internal readonly struct Cell
    {
        public Cell(int x, int y, EmojiChar letter)
        {
            this.x = x;
            this.y = y;
            this.letter = letter;
        }

        /// <summary>Column.</summary>
        public readonly int x;

        /// <summary>Row, 0 at the bottom.</summary>
        public readonly int y;

        public readonly EmojiChar letter;
    }

    /// <summary>Where and how a word goes onto the board.</summary>
    internal readonly struct Placement
    {
        public Placement(Cell cell, Type type)
        {
            this.cell = cell;
            this.type = type;
        }

        /// <summary>The cell where the word starts.</summary>
        public readonly Cell cell;

        public readonly Type type;

        public enum Type
        {
            /// <summary>Lies in a row, pushing up the tiles it lands on.</summary>
            Horizontal = 0,

            /// <summary>Stands in a column, pushing up the tiles at and above its foot.</summary>
            Vertical = 1,

            /// <summary>Stands in a new column opened by sliding the columns up to it one place left.</summary>
            ShiftLeft = 2,

            /// <summary>Stands in a new column opened by sliding the columns from it one place right.</summary>
            ShiftRight = 3,
        }
    }

    internal enum UndoType
    {
        Cell = 0,
        PlacedVertical = 1,
    }

    /// <summary>One recorded change of an undo record.</summary>
    internal abstract class Undo
    {
        public abstract UndoType UndoType { get; }
    }

    /// <summary>A cell's character before the record changed it.</summary>
    internal sealed class CellUndo : Undo
    {
        /// <summary>The cell, as its slot in <see cref="Board.grid"/> (the grid keeps its size during an attempt).</summary>
        public int cell;

        public EmojiChar letter;

        public override UndoType UndoType => UndoType.Cell;
    }

    /// <summary>A column flag before the record changed it.</summary>
    internal sealed class PVUndo : Undo
    {
        public int index;
        public bool value;

        public override UndoType UndoType => UndoType.PlacedVertical;
    }
}
