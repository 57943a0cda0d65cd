using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using GridCell = Glyphfall.Grid.GridHandler.GridCell;

namespace Glyphfall.Grid;

/// <summary>
/// What happens to the tiles after the controller's decisions: a new grid's tiles fall in, found
/// tiles go, the tiles above fall, emptied columns close up and the board slides back to the middle,
/// a shuffle moves every tile to its place on a new board. The saved board is changed at once, through
/// the level's progress; cells and tiles follow with their moves, which run as sequences of the grid,
/// so switching the grid off stops them (and <see cref="LandNow"/> lands them).
/// </summary>
internal sealed class TileMover(GridHandler owner, List<List<GridCell>> grid)
{
    // Set while a shift or a shuffle waits for running moves; the waits themselves are sequences of the grid.
    // A pending shuffle has not read the board yet; once it has, a newer board needs a shuffle of its own.
    private bool shiftPending;
    private (int First, int Last) pendingShiftColumns;
    private bool fadingIn;
    private bool shufflePending;
    private bool recentrePending;

    private List<List<KeyValuePair<GridCell, float>>> cellsToAnimate = [];
    private Action? fallInLanded;
    private int numTilesMoving;

    /// <summary>How many tile moves are in flight.</summary>
    public int NumTilesMoving => numTilesMoving;

    // While a shift or a shuffle is pending the saved board is ahead of the cells, so tile hints (which
    // read board positions) wait for it; the pending work colours them once the cells have caught up.
    public bool CellsBehindBoard => shiftPending || shufflePending;

    /// <summary>The tiles of a new grid fall in from above the screen, row by row; <paramref name="landed"/> runs once they are down.</summary>
    public void FallIn(Action? landed)
    {
        fallInLanded = landed;
        owner.StartSequence(AnimateFalling());
    }

    /// <summary>A found word's cells: their tiles go, the tiles above fall and emptied columns close up.</summary>
    public void RemoveWord(List<GridCell> cells)
    {
        var progress = owner.ActiveSaveData!;

        // Tiles are about to leave their cells; a run still held keeps its cells and is recoloured
        // by its next pointer event, so no moved tile stays coloured as selected.
        GridHandler.DeselectTiles(owner.SelectedGridCells);

        int startRow = int.MaxValue, startCol = int.MaxValue, endRow = int.MinValue, endCol = int.MinValue;
        foreach (var cell in cells)
        {
            cell.letterTile?.Remove(owner.ReturnTile);
            cell.SetBlank();
            progress.ClearBoardCell(cell.row, cell.col);
            startCol = Math.Min(startCol, cell.col);
            endCol = Math.Max(endCol, cell.col);
            startRow = Math.Min(startRow, cell.row);
            endRow = Math.Max(endRow, cell.row);
        }

        RepositionTiles(startCol, endCol, startRow, endRow);
        ScheduleRecentre();
    }

    /// <summary>The controller replaced the board with one of the same characters: the tiles move there.</summary>
    public void NewBoard()
    {
        if (shufflePending)
        {
            // The pending shuffle has not read the board yet: it will read this newest one.
            return;
        }

        if (!owner.ActiveInHierarchy || owner.Stage is null)
        {
            ShuffleNow();
            return;
        }

        shufflePending = true;
        owner.StartSequence(WaitForMovesThenShuffle());
    }

    /// <summary>
    /// The grid is switched off (its sequences already stopped): falling tiles land, the input comes
    /// back, moves arrive, then a waiting shift or shuffle is done at once.
    /// </summary>
    public void LandNow()
    {
        if (fadingIn)
        {
            // A fade-in stopped halfway would leave the board see-through.
            fadingIn = false;
            foreach (var tile in BoardTiles())
            {
                tile.EnsureGroup().Opacity = 1f;
            }
        }

        foreach (var row in cellsToAnimate)
        {
            foreach (var (cell, restY) in row)
            {
                if (cell.letterTile is { } tile)
                {
                    SetWorldY(tile, restY);
                }
            }
        }

        cellsToAnimate = [];
        if (owner.Group is { } group)
        {
            group.BlocksPointer = true;
        }

        SettleNow();
    }

    // Once the drops and the close-up have landed, the columns left standing move to the middle
    // (an emptied column at an edge stays in the board's data; only where it is drawn changes).
    private void ScheduleRecentre()
    {
        if (!owner.ActiveInHierarchy || owner.Stage is null)
        {
            Recentre();
            return;
        }

        if (recentrePending)
        {
            return;
        }

        recentrePending = true;
        owner.StartSequence(WaitForMovesThenRecentre());
    }

    private IEnumerator<object?> WaitForMovesThenRecentre()
    {
        while (numTilesMoving > 0 || shiftPending || shufflePending)
        {
            yield return Wait.EndOfFrame;
        }

        recentrePending = false;
        Recentre();
    }

    private void Recentre()
    {
        recentrePending = false;
        if (owner.Board is not { } board || grid.Count == 0)
        {
            return;
        }

        var shift = GridHandler.BoardCentreShift(board);
        if (MathF.Abs(shift - owner.CentreShift) < 0.001f || BoardTiles().FirstOrDefault() is null)
        {
            return;
        }

        owner.CentreShift = shift;
        foreach (var cell in grid.SelectMany(row => row))
        {
            if (cell.letterTile is { } tile)
            {
                numTilesMoving++;
                tile.Move(owner.GetCellPosition(cell.row, cell.col), TileArrived);
            }
        }
    }

    private IEnumerable<GridLetterTile> BoardTiles() => grid.SelectMany(row => row).Select(c => c.letterTile).OfType<GridLetterTile>();

    private void RepositionTiles(int startCol, int endCol, int startRow, int endRow)
    {
        for (var c = startCol; c <= endCol; c++)
        {
            DropTiles(c, endRow + 1, endRow - startRow + 1);
        }

        if (startRow != 0 || !IsShiftNeeded(out var first, out var last))
        {
            return;
        }

        ShiftTiles(first, last, true);
        if (!owner.ActiveInHierarchy || owner.Stage is null)
        {
            ShiftTiles(first, last, false);
            return;
        }

        pendingShiftColumns = (first, last);
        shiftPending = true;
        owner.StartSequence(WaitForDropThenShiftTiles(first, last));
    }

    private void DropTiles(int col, int startRow, int dropAmount)
    {
        var board = owner.Board!;
        for (var row = startRow; row < board.rows; row++)
        {
            var from = grid[row][col];
            if (from.isBlank)
            {
                break;
            }

            owner.ActiveSaveData!.MoveBoardCell(row, col, row - dropAmount, col);
            numTilesMoving++;
            MoveTile(from, grid[row - dropAmount][col], TileArrived);
        }
    }

    private bool IsShiftNeeded(out int firstNonBlankCol, out int lastNonBlankCol)
    {
        firstNonBlankCol = -1;
        lastNonBlankCol = -1;
        var gap = -1;
        var cols = Math.Min(owner.Board!.cols, grid.Count > 0 ? grid[0].Count : 0);
        for (var c = 0; c < cols; c++)
        {
            if (grid[0][c].isBlank)
            {
                if (gap == -1 && firstNonBlankCol != -1)
                {
                    gap = c;
                }
            }
            else if (firstNonBlankCol == -1)
            {
                firstNonBlankCol = c;
            }
            else
            {
                lastNonBlankCol = c;
            }
        }

        return gap != -1 && gap < lastNonBlankCol;
    }

    private void ShiftTiles(int firstNonBlankCol, int lastNonBlankCol, bool setBoardData)
    {
        var cols = owner.Board!.cols;
        if (firstNonBlankCol + 1 < cols - lastNonBlankCol)
        {
            ShiftTiles(lastNonBlankCol, firstNonBlankCol, -1, setBoardData);
        }
        else
        {
            ShiftTiles(firstNonBlankCol, lastNonBlankCol, 1, setBoardData);
        }
    }

    private void ShiftTiles(int startCol, int endCol, int colInc, bool setBoardData)
    {
        var blanks = 0;
        for (var col = startCol; col != endCol + colInc; col += colInc)
        {
            if (grid[0][col].isBlank)
            {
                blanks++;
            }
            else if (blanks > 0)
            {
                ShiftColumn(col, colInc > 0 ? -blanks : blanks, setBoardData);
            }
        }
    }

    private void ShiftColumn(int col, int shiftAmount, bool setBoardData)
    {
        var board = owner.Board!;
        for (var row = 0; row < board.rows; row++)
        {
            var from = grid[row][col];
            if (from.isBlank)
            {
                break;
            }

            if (setBoardData)
            {
                owner.ActiveSaveData!.MoveBoardCell(row, col, row, col + shiftAmount);
            }
            else
            {
                numTilesMoving++;
                MoveTile(from, grid[row][col + shiftAmount], TileArrived);
            }
        }
    }

    private void MoveTile(GridCell fromCell, GridCell toCell, Action<GridLetterTile> animFinished)
    {
        var tile = fromCell.letterTile!;
        toCell.letterTile = tile;
        toCell.letter = fromCell.letter;
        toCell.isBlank = false;
        fromCell.SetBlank();
        tile.Move(owner.GetCellPosition(toCell.row, toCell.col), animFinished);
    }

    private void TileArrived(GridLetterTile tile) => numTilesMoving = Math.Max(0, numTilesMoving - 1);

    private IEnumerator<object?> WaitForDropThenShiftTiles(int firstNonBlankCol, int lastNonBlankCol)
    {
        while (numTilesMoving > 0)
        {
            yield return Wait.EndOfFrame;
        }

        shiftPending = false;
        ShiftTiles(firstNonBlankCol, lastNonBlankCol, false);
        owner.UpdateTileHints(true);
    }

    private IEnumerator<object?> WaitForMovesThenShuffle()
    {
        // The shift of a found word was started first, so it runs first when both waits end together.
        while (numTilesMoving > 0 || shiftPending)
        {
            yield return Wait.EndOfFrame;
        }

        shufflePending = false;
        if (!ShuffleBoard())
        {
            yield break;
        }

        while (numTilesMoving > 0)
        {
            yield return Wait.EndOfFrame;
        }

        owner.UpdateTileHints(true);
    }

    private void ShuffleNow()
    {
        shufflePending = false;
        if (ShuffleBoard())
        {
            owner.UpdateTileHints(false);
        }
    }

    /// <summary>Moves the tiles to the new board; false when the grid was set up again instead.</summary>
    private bool ShuffleBoard()
    {
        var board = owner.Board;
        if (board is null)
        {
            return false;
        }

        if (board.rows > grid.Count || (grid.Count > 0 && board.cols > grid[0].Count))
        {
            // A board the grid cannot hold: build the grid again at its size, so no character is left without a tile.
            owner.Setup(owner.ActiveSaveData!, owner.ActiveInHierarchy && owner.Stage is not null, null);
            return false;
        }

        GridHandler.DeselectTiles(owner.SelectedGridCells);

        // The tiles go straight to the new board's places with its columns centred.
        owner.CentreShift = GridHandler.BoardCentreShift(board);
        var tilesByLetter = new Dictionary<EmojiChar, List<GridLetterTile>>();
        foreach (var cell in grid.SelectMany(r => r))
        {
            if (cell.letterTile is not { } tile)
            {
                continue;
            }

            if (!IsTilesContain(tilesByLetter, cell.letter))
            {
                tilesByLetter[cell.letter] = [];
            }

            FirstList(tilesByLetter, cell.letter)!.Add(tile);
            cell.SetBlank();
        }

        for (var row = 0; row < Math.Min(board.rows, grid.Count); row++)
        {
            for (var col = 0; col < Math.Min(board.cols, grid[row].Count); col++)
            {
                var ch = board.board[row][col];
                if (ch.IsEmpty())
                {
                    continue;
                }

                // A character without a tile left (a board that does not match the grid) stays blank.
                if (FirstList(tilesByLetter, ch) is not { Count: > 0 } list)
                {
                    continue;
                }

                var tile = list[0];
                list.RemoveAt(0);
                tile.Setup(ch);
                var cell = grid[row][col];
                cell.letterTile = tile;
                cell.letter = ch;
                cell.isBlank = false;
                numTilesMoving++;
                tile.Move(owner.GetCellPosition(row, col), TileArrived);
            }
        }

        // Tiles without a place on the new board would otherwise linger unseen and unreachable.
        foreach (var tile in tilesByLetter.Values.SelectMany(l => l))
        {
            owner.ReturnTile(tile);
        }

        return true;
    }

    private static bool IsTilesContain(Dictionary<EmojiChar, List<GridLetterTile>> dict, EmojiChar valToCheck) =>
        dict.Keys.Any(k => string.Equals(k.ToString(), valToCheck.ToString(), StringComparison.Ordinal));

    private static List<GridLetterTile>? FirstList(Dictionary<EmojiChar, List<GridLetterTile>> dict, EmojiChar ch)
    {
        foreach (var (key, list) in dict)
        {
            if (string.Equals(key.ToString(), ch.ToString(), StringComparison.Ordinal))
            {
                return list;
            }
        }

        return null;
    }

    /// <summary>Stops the waits of a drop, shift, shuffle or fall-in and lands every tile where it belongs.</summary>
    public void StopPendingWork()
    {
        owner.StopAllSequences();
        shiftPending = false;
        shufflePending = false;
        recentrePending = false;
        cellsToAnimate = [];
        if (owner.Group is { } group)
        {
            group.BlocksPointer = true;
        }

        SettleTiles();
    }

    /// <summary>The grid is switched off: moves arrive, then a waiting shift or shuffle is done at once.</summary>
    private void SettleNow()
    {
        var shift = shiftPending ? pendingShiftColumns : ((int First, int Last)?)null;
        var shuffle = shufflePending;
        var recentre = recentrePending;
        shiftPending = false;
        shufflePending = false;
        recentrePending = false;
        SettleTiles();
        if (owner.Board is null || grid.Count == 0)
        {
            return;
        }

        if (shift is { } s)
        {
            ShiftTiles(s.First, s.Last, false);
        }

        if (shuffle)
        {
            ShuffleNow();
        }

        if (recentre)
        {
            Recentre();
        }
    }

    private void SettleTiles()
    {
        if (owner.GridContainer is null)
        {
            return;
        }

        foreach (var tile in owner.GridContainer.Children.OfType<GridLetterTile>().ToList())
        {
            tile.Settle();
        }
    }

    private IEnumerator<object?> AnimateFalling()
    {
        var group = owner.Group!;
        group.BlocksPointer = false;
        if (owner.Stage!.ReduceMotion)
        {
            // The new board fades in where it stands instead of falling.
            cellsToAnimate = [];
            fadingIn = true;
            foreach (var tile in BoardTiles())
            {
                Tween.On(tile).Fade(0f, 1f, GridLetterTile.ReducedMotionSeconds).Play();
            }

            yield return Wait.Seconds(GridLetterTile.ReducedMotionSeconds);
            fadingIn = false;
            var landed = fallInLanded;
            fallInLanded = null;
            group.BlocksPointer = true;
            landed?.Invoke();
            yield break;
        }

        var top = owner.Stage!.ScreenToWorld(Vector2.Zero).Y;
        cellsToAnimate = [];
        foreach (var row in grid)
        {
            var list = new List<KeyValuePair<GridCell, float>>();
            cellsToAnimate.Add(list);
            foreach (var cell in row)
            {
                if (cell.letterTile is { } tile)
                {
                    var h = tile.WorldPosition.Y;
                    SetWorldY(tile, h + (2f * top));
                    list.Add(new(cell, h));
                }
            }
        }

        for (var i = 0; i < cellsToAnimate.Count; i++)
        {
            foreach (var (cell, h) in cellsToAnimate[i])
            {
                owner.StartSequence(AnimateItem(cell.letterTile!, cell.letterTile!.WorldPosition.Y, h, 0.5f));
            }

            yield return Wait.Seconds(i == cellsToAnimate.Count - 1 ? 0.5 : 0.15);
        }

        var callback = fallInLanded;
        fallInLanded = null;
        group.BlocksPointer = true;
        cellsToAnimate = [];
        callback?.Invoke();
    }

    private IEnumerator<object?> AnimateItem(GridLetterTile tile, float fromY, float toY, float time)
    {
        var elapsed = 0f;
        while (elapsed < time)
        {
            SetWorldY(tile, fromY + ((toY - fromY) * (elapsed / time)));
            elapsed += (float)(owner.Stage?.Clock.DeltaTime ?? time);
            yield return null;
        }

        SetWorldY(tile, toY);
    }

    private static void SetWorldY(Node tile, float y)
    {
        var world = tile.WorldPosition;
        tile.WorldPosition = new Vector2(world.X, y);
    }
}
