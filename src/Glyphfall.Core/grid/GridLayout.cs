using System.Numerics;
using Glyphfall.Engine;
using GridCell = Glyphfall.Grid.GridHandler.GridCell;

namespace Glyphfall.Grid;

/// <summary>
/// Where the cells of the grid sit, in the grid container's space (origin at its centre, y up):
/// square cells as large as the tile template allows and as fit the rectangle, the columns that hold
/// tiles centred, row 0 on the bottom edge; and which cell a point falls in or is nearest to.
/// </summary>
internal sealed class GridLayout
{
    public float TileSize { get; private set; }

    /// <summary>
    /// How many columns the board stands to the left of the middle, so the columns holding tiles are
    /// centred when columns at an edge have emptied (the board's data keeps its columns).
    /// </summary>
    public float CentreShift { get; set; }

    /// <summary>The shift that centres columns <paramref name="first"/> to <paramref name="last"/> of a board <paramref name="cols"/> wide.</summary>
    public static float ShiftToCentre(int first, int last, int cols) => ((first + last) / 2f) - ((cols - 1) / 2f);

    /// <summary>Picks the cell size for a board of <paramref name="rows"/> × <paramref name="cols"/> in <paramref name="area"/>.</summary>
    public void Fit(Vector2 area, Vector2 templateSize, int rows, int cols) =>
        TileSize = MathF.Min(MathF.Min(templateSize.X, area.X / cols), MathF.Min(templateSize.Y, area.Y / rows));

    /// <summary>The centre of cell (row, col) of a board <paramref name="cols"/> wide in a container <paramref name="height"/> high.</summary>
    public Vector2 CellPosition(int row, int col, int cols, float height)
    {
        var t = TileSize;
        return new Vector2((t * (cols - 1) * -0.5f) + (t * (col - CentreShift)), (t * 0.5f) - (height * 0.5f) + (t * row));
    }

    /// <summary>Scales a tile uniformly so its rectangle fits one cell.</summary>
    public void ScaleToCell(Node tile)
    {
        var rect = tile.Size;
        var s = MathF.Min(TileSize / rect.X, TileSize / rect.Y);
        tile.Scale = new Vector2(s, s);
    }

    /// <summary>The first cell (lower rows first, then left columns) whose square contains <paramref name="p"/>.</summary>
    public GridCell? CellAt(List<List<GridCell>> grid, Vector2 p, int cols, float height)
    {
        var half = TileSize / 2f;
        foreach (var row in grid)
        {
            foreach (var cell in row)
            {
                var q = CellPosition(cell.row, cell.col, cols, height);
                if (q.X - half <= p.X && p.X <= q.X + half && q.Y - half <= p.Y && p.Y <= q.Y + half)
                {
                    return cell;
                }
            }
        }

        return null;
    }

    /// <summary>The nearest cell to <paramref name="p"/>, blank or not; the first of equally near cells wins.</summary>
    public GridCell? ClosestCell(List<List<GridCell>> grid, Vector2 p, int cols, float height)
    {
        GridCell? best = null;
        var bestDistance = float.MaxValue;
        foreach (var row in grid)
        {
            foreach (var cell in row)
            {
                var d = Vector2.Distance(p, CellPosition(cell.row, cell.col, cols, height));
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = cell;
                }
            }
        }

        return best;
    }
}
