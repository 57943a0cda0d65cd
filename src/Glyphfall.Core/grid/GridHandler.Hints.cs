using System.Globalization;
using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Grid;

/// <summary>
/// The controller's decisions about the board, handed to the <see cref="TileMover"/>, and the tile
/// hints, which colour the tiles of hinted characters once the cells have caught up with the board.
/// </summary>
public partial class GridHandler
{
    /// <summary>A new level word was found at these cells: its tiles go, the rest fall and close up.</summary>
    public void NotifyWordFound(List<int[]> gridCellPositions)
    {
        if (Board is null)
        {
            return;
        }

        var cells = GetGridCellsAtPositions(gridCellPositions);
        if (cells.Count == 0)
        {
            return;
        }

        mover.RemoveWord(cells);
    }

    /// <summary>The level's last word was found: pointer input is ignored until the next setup.</summary>
    public void NotifyLevelCompleted() => activeSaveDataLevelEmotion = null;

    /// <summary>The controller replaced the board with one of the same characters: the tiles move there.</summary>
    public void NotifyNewBoardData() => mover.NewBoard();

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
        if (save is null || board is null || save.tileHints.Count == 0 || mover.CellsBehindBoard)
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
        if (mover.CellsBehindBoard)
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

    internal void ReturnTile(GridLetterTile tile)
    {
        if (letterTilePool is { } pool && pool.Owns(tile))
        {
            pool.Return(tile);
        }
    }
}
