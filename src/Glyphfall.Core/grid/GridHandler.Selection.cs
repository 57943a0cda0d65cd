using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// Drag selection: a straight, unbroken run of tiles in the start tile's row or column, read from the
/// start tile towards the pointer. The grid reports the run; the controller judges it.
/// </summary>
public partial class GridHandler : IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string TileSelectedSound = "tile-selected";
    public const string TileDeselectedSound = "tile-deselected";

    private int activePointerId;
    private SelectState selectState = SelectState.None;
    private GridCell? selectStart;
    private GridCell? selectEnd;
    private EmojiWord selectedWord = new([]);

    public SelectState State => selectState;

    /// <summary>The pointer whose events are followed.</summary>
    public int ActivePointerId => activePointerId;

    /// <summary>The cells of the run, start first.</summary>
    public IReadOnlyList<GridCell> SelectedGridCells => selectedGridCells;

    public EmojiWord SelectedWord => selectedWord;

    private bool IgnoresInput => numTilesMoving > 0 || activeSaveDataLevelEmotion is null;

    public void OnPointerDown(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (IgnoresInput)
        {
            return;
        }

        // The pointer that goes down last takes over the run, whatever kind it is; a mouse that kept
        // the run for good would leave a touch screen dead after one click.
        activePointerId = e.PointerId;
        UpdateSelected(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!IgnoresInput && e.PointerId == activePointerId)
        {
            UpdateSelected(e.Position);
        }
    }

    public void OnPointerUp(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (IgnoresInput || e.PointerId != activePointerId)
        {
            return;
        }

        UpdateSelected(e.Position);
        if (selectState == SelectState.Selecting && selectedGridCells.Count > 0)
        {
            DeselectTiles(selectedGridCells);
            var word = selectedWord;
            var positions = GetGridCellPositions(selectedGridCells);
            ClearSelection();
            OnWordSelected?.Invoke(word, positions);
            return;
        }

        ClearSelection();
    }

    /// <summary>The word was neither a level word nor an extra word: its tiles shake.</summary>
    public void NotifyWordNotValid(List<int[]> gridCellPositions)
    {
        foreach (var cell in GetGridCellsAtPositions(gridCellPositions))
        {
            cell.letterTile?.Shake();
        }
    }

    /// <summary>The word was found before: its tiles twist.</summary>
    public void NotifyWordAlreadyFound(List<int[]> gridCellPositions)
    {
        foreach (var cell in GetGridCellsAtPositions(gridCellPositions))
        {
            cell.letterTile?.Twist();
        }
    }

    private void UpdateSelected(Vector2 screenPosition)
    {
        // Tiles that moved while the run waited (a shift) can leave its start cell empty; the run
        // then starts again under the pointer instead of reporting an empty word.
        if (selectStart is { isBlank: true })
        {
            DeselectTiles(selectedGridCells);
            ClearSelection();
        }

        if (selectState == SelectState.None)
        {
            SetSelectStart(GetLocalPosition(screenPosition));
        }

        if (selectState == SelectState.Selecting)
        {
            SetSelectEnd(GetLocalPosition(screenPosition));
        }

        UpdateSelectedTiles();
    }

    private void SetSelectStart(Vector2 p)
    {
        if (GetGridCellAt(p) is { isBlank: false } cell)
        {
            selectState = SelectState.Selecting;
            selectStart = cell;
        }
    }

    private void SetSelectEnd(Vector2 p)
    {
        var start = selectStart!;
        if (GetClosestGridCell(p) is not { } c)
        {
            return;
        }

        if (c.row == start.row || c.col == start.col)
        {
            selectEnd = c;
        }
        else if (Math.Abs(c.row - start.row) > Math.Abs(c.col - start.col))
        {
            selectEnd = grid[c.row][start.col];
        }
        else
        {
            selectEnd = grid[start.row][c.col];
        }
    }

    private void UpdateSelectedTiles()
    {
        if (selectStart is not null)
        {
            DeselectTiles(selectedGridCells);
            SetSelectedTiles(selectStart, selectEnd ?? selectStart);
        }
    }

    private void SetSelectedTiles(GridCell start, GridCell end)
    {
        var rowStep = end.row < start.row ? -1 : 1;
        var colStep = end.col < start.col ? -1 : 1;
        var previous = new List<GridCell>(selectedGridCells);
        var letters = new List<EmojiChar>();
        selectedGridCells.Clear();
        var stop = false;
        for (var r = start.row; !stop && r != end.row + rowStep; r += rowStep)
        {
            for (var c = start.col; c != end.col + colStep; c += colStep)
            {
                var cell = grid[r][c];
                if (cell.isBlank)
                {
                    stop = true;
                    break;
                }

                var wasSelected = previous.Contains(cell);
                if (!wasSelected)
                {
                    SetLetterTileOnTop(cell);
                }

                cell.letterTile!.SetSelected(true, !wasSelected);
                letters.Add(cell.letter);
                selectedGridCells.Add(cell);
            }
        }

        // A new list each time: a word handed to a listener never changes afterwards.
        selectedWord = new EmojiWord(letters);
        if (SoundManager.TryGetInstance(out var sounds))
        {
            if (selectedGridCells.Count > previous.Count)
            {
                sounds.Play(TileSelectedSound);
            }
            else if (selectedGridCells.Count < previous.Count)
            {
                sounds.Play(TileDeselectedSound);
            }
        }

        OnSelectedWordChanged?.Invoke(selectedWord);
    }

    private static void DeselectTiles(List<GridCell> gridCells)
    {
        foreach (var cell in gridCells)
        {
            cell.letterTile?.SetSelected(false, false);
        }
    }

    private static void SetLetterTileOnTop(GridCell gridCell) => gridCell.letterTile?.BringToFront();

    private void ClearSelection()
    {
        selectState = SelectState.None;
        selectStart = null;
        selectEnd = null;
        selectedWord = new EmojiWord([]);
        selectedGridCells.Clear();
    }
}
