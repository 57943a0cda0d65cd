using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// Pointer input for the run: a press begins it at the cell under the pointer, moves extend it to the
/// nearest cell, the release submits it. The run itself is <see cref="RunSelection"/>; this part
/// shows its changes on the tiles (raised, coloured, a sound per cell gained or lost) and reports
/// them. The grid reports the run; the controller judges it.
/// </summary>
public partial class GridHandler : IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private int activePointerId;

    public SelectState State => selection.State;

    /// <summary>The pointer whose events are followed.</summary>
    public int ActivePointerId => activePointerId;

    /// <summary>The run: begin, extend, step back, cancel, submit. A keyboard cursor drives it as the pointer does.</summary>
    public RunSelection Selection => selection;

    /// <summary>The cells of the run, start first.</summary>
    public IReadOnlyList<GridCell> SelectedGridCells => selection.Cells;

    public EmojiWord SelectedWord => selection.Word;

    /// <summary>
    /// Drops the run unjudged (the keyboard's cancel) and says so through <see cref="OnSelectionDropped"/>,
    /// so that what shows the run's letters can put them away. Nothing happens without a run.
    /// </summary>
    public void DropSelection()
    {
        if (!selection.IsSelecting)
        {
            return;
        }

        DeselectTiles(selection.Cells);
        selection.Cancel();
        OnSelectionDropped?.Invoke();
    }

    /// <summary>Whether the run may be driven now: not while tiles move, nor without a playable level.</summary>
    public bool AcceptsInput => !IgnoresInput;

    private bool IgnoresInput => mover.NumTilesMoving > 0 || activeSaveDataLevelEmotion is null;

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
        FollowPointer(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!IgnoresInput && e.PointerId == activePointerId)
        {
            FollowPointer(e.Position);
        }
    }

    public void OnPointerUp(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (IgnoresInput || e.PointerId != activePointerId)
        {
            return;
        }

        FollowPointer(e.Position);
        DeselectTiles(selection.Cells);
        selection.Submit();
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

    private RunSelection CreateSelection()
    {
        var run = new RunSelection((row, col) => grid[row][col]);
        run.Changed += ShowRun;
        run.Submitted += (word, positions) => OnWordSelected?.Invoke(word, positions);
        return run;
    }

    private void FollowPointer(Vector2 screenPosition)
    {
        // Tiles that moved while the run waited (a shift) can leave its start cell empty; the run
        // then starts again under the pointer instead of reporting an empty word.
        if (selection.Start is { isBlank: true })
        {
            DeselectTiles(selection.Cells);
            selection.Cancel();
        }

        var p = GetLocalPosition(screenPosition);
        if (!selection.IsSelecting)
        {
            selection.Begin(GetGridCellAt(p));
        }
        else
        {
            selection.ExtendTo(GetClosestGridCell(p));
        }
    }

    private void ShowRun(IReadOnlyList<GridCell> previous, IReadOnlyList<GridCell> current)
    {
        DeselectTiles(previous);
        foreach (var cell in current)
        {
            var wasSelected = Contains(previous, cell);
            if (!wasSelected)
            {
                cell.letterTile?.BringToFront();
            }

            cell.letterTile!.SetSelected(true, !wasSelected);
        }

        if (TryFind<SoundManager>(out var sounds))
        {
            if (current.Count > previous.Count)
            {
                sounds.Play(SoundIds.TileSelected);
            }
            else if (current.Count < previous.Count)
            {
                sounds.Play(SoundIds.TileDeselected);
            }
        }

        OnSelectedWordChanged?.Invoke(selection.Word);
    }

    private static bool Contains(IReadOnlyList<GridCell> cells, GridCell cell)
    {
        foreach (var c in cells)
        {
            if (ReferenceEquals(c, cell))
            {
                return true;
            }
        }

        return false;
    }

    internal static void DeselectTiles(IReadOnlyList<GridCell> gridCells)
    {
        foreach (var cell in gridCells)
        {
            cell.letterTile?.SetSelected(false, false);
        }
    }

    private void ClearSelection() => selection.Cancel();
}
