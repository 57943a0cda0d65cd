using Glyphfall.Content;

namespace Glyphfall.Grid;

/// <summary>
/// The drag-selection state machine: a straight, unbroken run of tiles in the start tile's row or
/// column, read from the start tile towards the end cell. It is driven by cells, never by pointers,
/// so a pointer (which maps its position to a cell) and a keyboard cursor (which steps from cell to
/// cell) work it through the same five events: begin at a cell, extend to a cell, step back, cancel,
/// submit. It knows nothing of tiles' looks or sounds; its owner shows each change.
/// </summary>
public sealed class RunSelection(Func<int, int, GridHandler.GridCell> cellAt)
{
    private readonly List<GridHandler.GridCell> cells = [];
    private readonly List<GridHandler.GridCell> previous = [];

    /// <summary>After every new reading of the run: the cells it held before, and the run now (start first).</summary>
    public event Action<IReadOnlyList<GridHandler.GridCell>, IReadOnlyList<GridHandler.GridCell>>? Changed;

    /// <summary>A submitted run: its letters and the [row, col] of each cell, in run order.</summary>
    public event Action<EmojiWord, List<int[]>>? Submitted;

    public GridHandler.SelectState State { get; private set; } = GridHandler.SelectState.None;

    public GridHandler.GridCell? Start { get; private set; }

    /// <summary>Where the run was extended to (snapped to the start's row or column); the start itself at first.</summary>
    public GridHandler.GridCell? End { get; private set; }

    /// <summary>The cells of the run, start first; it stops before the first blank cell.</summary>
    public IReadOnlyList<GridHandler.GridCell> Cells => cells;

    /// <summary>The run's letters; a new word after every change, so one handed out never changes.</summary>
    public EmojiWord Word { get; private set; } = new([]);

    public bool IsSelecting => State == GridHandler.SelectState.Selecting;

    /// <summary>Starts a run of one at a cell with a tile; false (and nothing changes) on a blank or missing cell.</summary>
    public bool Begin(GridHandler.GridCell? cell)
    {
        if (cell is not { isBlank: false })
        {
            return false;
        }

        State = GridHandler.SelectState.Selecting;
        Start = cell;
        End = cell;
        Read();
        return true;
    }

    /// <summary>
    /// Extends the run towards a cell: one off the start's row and column counts along whichever of
    /// the two it is further along. The run is read again even when the end stays, so a run whose
    /// tiles moved shows what is under it now.
    /// </summary>
    public void ExtendTo(GridHandler.GridCell? cell)
    {
        if (Start is not { } start)
        {
            return;
        }

        if (cell is not null)
        {
            End = cell.row == start.row || cell.col == start.col ? cell
                : Math.Abs(cell.row - start.row) > Math.Abs(cell.col - start.col) ? cellAt(cell.row, start.col)
                : cellAt(start.row, cell.col);
        }

        Read();
    }

    /// <summary>Takes the last cell off the run; a run of one is cancelled.</summary>
    public void StepBack()
    {
        if (Start is null)
        {
            return;
        }

        if (cells.Count <= 1)
        {
            Cancel();
            return;
        }

        End = cells[^2];
        Read();
    }

    /// <summary>Drops the run without reporting it.</summary>
    public void Cancel()
    {
        State = GridHandler.SelectState.None;
        Start = null;
        End = null;
        Word = new EmojiWord([]);
        cells.Clear();
    }

    /// <summary>Reports a run of at least one cell through <see cref="Submitted"/> and ends it; false when there was none.</summary>
    public bool Submit()
    {
        if (!IsSelecting || cells.Count == 0)
        {
            Cancel();
            return false;
        }

        var word = Word;
        var positions = GridHandler.GetGridCellPositions(cells);
        Cancel();
        Submitted?.Invoke(word, positions);
        return true;
    }

    private void Read()
    {
        var start = Start!;
        var end = End ?? start;
        previous.Clear();
        previous.AddRange(cells);
        cells.Clear();
        var letters = new List<EmojiChar>();
        var rowStep = end.row < start.row ? -1 : 1;
        var colStep = end.col < start.col ? -1 : 1;
        var stop = false;
        for (var r = start.row; !stop && r != end.row + rowStep; r += rowStep)
        {
            for (var c = start.col; c != end.col + colStep; c += colStep)
            {
                var cell = cellAt(r, c);
                if (cell.isBlank)
                {
                    stop = true;
                    break;
                }

                letters.Add(cell.letter);
                cells.Add(cell);
            }
        }

        Word = new EmojiWord(letters);
        Changed?.Invoke(previous, cells);
    }
}
