using System.Globalization;
using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Grid;

/// <summary>
/// What happens to the tiles after the controller's decisions: found tiles fade, the tiles above fall,
/// emptied columns close up, a shuffle moves every tile to its place on a new board, tile hints colour
/// their tiles. The saved board is changed at once; cells and tiles follow with their moves.
/// </summary>
public partial class GridHandler
{
    // Set while a shift or a shuffle waits for running moves; the waits themselves are sequences of the grid.
    // A pending shuffle has not read the board yet; once it has, a newer board needs a shuffle of its own.
    private bool shiftPending;
    private (int First, int Last) pendingShiftColumns;
    private bool shufflePending;

    // While a shift or a shuffle is pending the saved board is ahead of the cells, so tile hints (which
    // read board positions) wait for it; the pending work colours them once the cells have caught up.
    private bool CellsBehindBoard => shiftPending || shufflePending;

    /// <summary>A new level word was found at these cells: its tiles go, the rest fall and close up.</summary>
    public void NotifyWordFound(List<int[]> gridCellPositions)
    {
        var board = Board;
        if (board is null)
        {
            return;
        }

        var cells = GetGridCellsAtPositions(gridCellPositions);
        if (cells.Count == 0)
        {
            return;
        }

        // Tiles are about to leave their cells; a run still held keeps its cells and is recoloured
        // by its next pointer event, so no moved tile stays coloured as selected.
        DeselectTiles(selectedGridCells);

        int startRow = int.MaxValue, startCol = int.MaxValue, endRow = int.MinValue, endCol = int.MinValue;
        foreach (var cell in cells)
        {
            cell.letterTile?.Remove(ReturnTile);
            SetBlank(cell);
            board.board[cell.row][cell.col] = new EmojiChar(string.Empty);
            startCol = Math.Min(startCol, cell.col);
            endCol = Math.Max(endCol, cell.col);
            startRow = Math.Min(startRow, cell.row);
            endRow = Math.Max(endRow, cell.row);
        }

        RepositionTiles(startCol, endCol, startRow, endRow);
    }

    /// <summary>The level's last word was found: pointer input is ignored until the next setup.</summary>
    public void NotifyLevelCompleted() => activeSaveDataLevelEmotion = null;

    /// <summary>The controller replaced the board with one of the same characters: the tiles move there.</summary>
    public void NotifyNewBoardData()
    {
        if (shufflePending)
        {
            // The pending shuffle has not read the board yet: it will read this newest one.
            return;
        }

        if (!ActiveInHierarchy || Stage is null)
        {
            ShuffleNow();
            return;
        }

        shufflePending = true;
        StartSequence(WaitForMovesThenShuffle());
    }

    /// <summary>Keeps the controller's list (the same object); the controller refreshes it in place.</summary>
    public void SetSelectableWords(List<SelectableWord> selectableWords)
    {
        ArgumentNullException.ThrowIfNull(selectableWords);
        this.selectableWords = selectableWords;
    }

    /// <summary>Colours exactly the tiles of hinted characters of the selectable words.</summary>
    public void UpdateTileHints(bool animate)
    {
        var save = activeSaveDataLevelEmotion;
        var board = save?.boardData;
        if (save is null || board is null || save.tileHints.Count == 0 || CellsBehindBoard)
        {
            return;
        }

        var hinted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sw in selectableWords)
        {
            var text = sw.word.ToString();
            foreach (var (word, k) in save.tileHints)
            {
                if (!string.Equals(word.ToString(), text, StringComparison.Ordinal))
                {
                    continue;
                }

                for (var i = 0; i <= k; i++)
                {
                    var rc = GetHintTileRowCol(sw, i);
                    if (rc[0] >= 0)
                    {
                        hinted.Add(Key(rc[0], rc[1]));
                    }
                }
            }
        }

        for (var r = 0; r < Math.Min(board.rows, grid.Count); r++)
        {
            for (var c = 0; c < Math.Min(board.cols, grid[r].Count); c++)
            {
                if (grid[r][c].letterTile is not { } tile)
                {
                    continue;
                }

                if (hinted.Contains(Key(r, c)))
                {
                    if (!tile.IsHintDisplayed)
                    {
                        tile.ShowHint(animate);
                    }
                }
                else if (tile.IsHintDisplayed)
                {
                    tile.HideHint(animate);
                }
            }
        }
    }

    /// <summary>Colours the tile of character <paramref name="letterIndex"/> of a selectable word.</summary>
    public void ShowHint(SelectableWord selectableWord, int letterIndex, bool animate)
    {
        ArgumentNullException.ThrowIfNull(selectableWord);
        if (CellsBehindBoard)
        {
            // The hint is recorded; the pending shift or shuffle colours it on the right tile.
            return;
        }

        var rc = GetHintTileRowCol(selectableWord, letterIndex);
        if (rc[0] >= 0 && rc[0] < grid.Count && rc[1] >= 0 && rc[1] < grid[rc[0]].Count)
        {
            grid[rc[0]][rc[1]].letterTile?.ShowHint(animate);
        }
    }

    /// <summary>
    /// The [row, col] of character <paramref name="letterIndex"/> of a selectable word; [-1, -1] for an
    /// index outside the word or an empty character, which the board never holds.
    /// </summary>
    public static int[] GetHintTileRowCol(SelectableWord selectableWord, int letterIndex)
    {
        ArgumentNullException.ThrowIfNull(selectableWord);

        // The word's own mapping skips empty characters, so later letters still find their tiles.
        return selectableWord.TryGetCell(letterIndex, out var row, out var col) ? [row, col] : [-1, -1];
    }

    private static string Key(int row, int col) => string.Create(CultureInfo.InvariantCulture, $"{row}_{col}");

    private void ReturnTile(GridLetterTile tile)
    {
        if (letterTilePool is { } pool && pool.Owns(tile))
        {
            pool.Return(tile);
        }
    }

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
        if (!ActiveInHierarchy || Stage is null)
        {
            ShiftTiles(first, last, false);
            return;
        }

        pendingShiftColumns = (first, last);
        shiftPending = true;
        StartSequence(WaitForDropThenShiftTiles(first, last));
    }

    private void DropTiles(int col, int startRow, int dropAmount)
    {
        var board = Board!;
        for (var row = startRow; row < board.rows; row++)
        {
            var from = grid[row][col];
            if (from.isBlank)
            {
                break;
            }

            board.board[row - dropAmount][col] = board.board[row][col];
            board.board[row][col] = new EmojiChar(string.Empty);
            numTilesMoving++;
            MoveTile(from, grid[row - dropAmount][col], TileArrived);
        }
    }

    private bool IsShiftNeeded(out int firstNonBlankCol, out int lastNonBlankCol)
    {
        firstNonBlankCol = -1;
        lastNonBlankCol = -1;
        var gap = -1;
        var cols = Math.Min(Board!.cols, grid.Count > 0 ? grid[0].Count : 0);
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
        var cols = Board!.cols;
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
        var board = Board!;
        for (var row = 0; row < board.rows; row++)
        {
            var from = grid[row][col];
            if (from.isBlank)
            {
                break;
            }

            if (setBoardData)
            {
                board.board[row][col + shiftAmount] = board.board[row][col];
                board.board[row][col] = new EmojiChar(string.Empty);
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
        SetBlank(fromCell);
        tile.Move(GetCellPosition(toCell.row, toCell.col), animFinished);
    }

    private void TileArrived(GridLetterTile tile) => numTilesMoving = Math.Max(0, numTilesMoving - 1);

    private static void SetBlank(GridCell gridCell) => gridCell.SetBlank();

    private IEnumerator<object?> WaitForDropThenShiftTiles(int firstNonBlankCol, int lastNonBlankCol)
    {
        while (numTilesMoving > 0)
        {
            yield return Wait.EndOfFrame;
        }

        shiftPending = false;
        ShiftTiles(firstNonBlankCol, lastNonBlankCol, false);
        UpdateTileHints(true);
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

        UpdateTileHints(true);
    }

    private void ShuffleNow()
    {
        shufflePending = false;
        if (ShuffleBoard())
        {
            UpdateTileHints(false);
        }
    }

    /// <summary>Moves the tiles to the new board; false when the grid was set up again instead.</summary>
    private bool ShuffleBoard()
    {
        var board = Board;
        if (board is null)
        {
            return false;
        }

        if (board.rows > grid.Count || (grid.Count > 0 && board.cols > grid[0].Count))
        {
            // A board the grid cannot hold: build the grid again at its size, so no character is left without a tile.
            Setup(activeSaveDataLevelEmotion!, ActiveInHierarchy && Stage is not null, null);
            return false;
        }

        DeselectTiles(selectedGridCells);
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
            SetBlank(cell);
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
                tile.Move(GetCellPosition(row, col), TileArrived);
            }
        }

        // Tiles without a place on the new board would otherwise linger unseen and unreachable.
        foreach (var tile in tilesByLetter.Values.SelectMany(l => l))
        {
            ReturnTile(tile);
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
    private void StopPendingWork()
    {
        StopAllSequences();
        shiftPending = false;
        shufflePending = false;
        cellsToAnimate = [];
        if (group is not null)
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
        shiftPending = false;
        shufflePending = false;
        SettleTiles();
        if (Board is null || grid.Count == 0)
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
    }

    private void SettleTiles()
    {
        if (gridContainer is null)
        {
            return;
        }

        foreach (var tile in gridContainer.Children.OfType<GridLetterTile>().ToList())
        {
            tile.Settle();
        }
    }
}
