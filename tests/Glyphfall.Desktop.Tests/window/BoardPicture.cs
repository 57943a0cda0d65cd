namespace Glyphfall.Desktop.Tests.Window;

/// <summary>
/// Where the board's tiles are drawn, found in the window's pixels: the tiles are the near-white
/// squares of the board area, laid from the bottom row (always full, since empty columns close) up.
/// The columns come from the bottom row's white columns (a saved column that holds no tile draws
/// none), the rows from the column pitch, so the positions are those of what is on screen, not of
/// what the game believes it drew.
/// </summary>
internal sealed class BoardPicture
{
    private readonly float?[] columnCentres;
    private readonly float bottomCentre;
    private readonly float pitch;

    private BoardPicture(float?[] columnCentres, float bottomCentre, float pitch)
    {
        this.columnCentres = columnCentres;
        this.bottomCentre = bottomCentre;
        this.pitch = pitch;
    }

    /// <summary>The distance between neighbouring tiles in window pixels: how large the board is drawn.</summary>
    public float Pitch => pitch;

    /// <summary>The centre of cell (row, col) in window pixels.</summary>
    public (int X, int Y) Centre(int row, int col) =>
        ((int)MathF.Round(columnCentres[col] ?? throw new ArgumentException($"column {col} holds no tile")), (int)MathF.Round(bottomCentre - (row * pitch)));

    /// <summary>Finds the board <paramref name="level"/> saved; null when the picture does not show it (yet).</summary>
    public static BoardPicture? Find(WindowPicture picture, LevelView level)
    {
        var filled = Enumerable.Range(0, level.Cols).Where(c => level.Tile(0, c) != "-").ToArray();
        var cols = filled.Length;

        // A tall window: the band between the word slots and the hint buttons, as a share of the
        // window's height. A wide one lays the words and the buttons out on the left and the board
        // on the right, below the top bar.
        var wide = picture.Width > picture.Height;
        var top = (int)(picture.Height * (wide ? 0.15 : 0.25));
        var bottom = (int)(picture.Height * (wide ? 0.97 : 0.84));
        var left = wide ? picture.Width / 2 : 0;
        var minRun = 4;

        // Rows holding tile pixels, from the bottom up: the first run is the board's bottom row.
        var rowCounts = new int[picture.Height];
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < picture.Width; x++)
            {
                if (IsTile(picture[x, y]))
                {
                    rowCounts[y]++;
                }
            }
        }

        var yEnd = bottom - 1;
        while (yEnd > top && rowCounts[yEnd] < minRun)
        {
            yEnd--;
        }

        var yStart = yEnd;
        while (yStart > top && rowCounts[yStart - 1] >= minRun)
        {
            yStart--;
        }

        if (yEnd - yStart < 8)
        {
            return null;
        }

        // Columns of that row: runs of x holding tile pixels within it.
        var runs = new List<(int Start, int End)>();
        var start = -1;
        for (var x = left; x <= picture.Width; x++)
        {
            var count = 0;
            if (x < picture.Width)
            {
                for (var y = yStart; y <= yEnd; y++)
                {
                    if (IsTile(picture[x, y]))
                    {
                        count++;
                    }
                }
            }

            if (count >= minRun && start < 0)
            {
                start = x;
            }
            else if (count < minRun && start >= 0)
            {
                runs.Add((start, x - 1));
                start = -1;
            }
        }

        runs.RemoveAll(r => r.End - r.Start < 8);
        if (runs.Count != cols)
        {
            return null;
        }

        var centres = runs.Select(r => (r.Start + r.End) / 2f).ToArray();
        var rowHeight = yEnd - yStart + 1;
        var step = cols > 1 ? centres.Zip(centres.Skip(1), (a, b) => b - a).Min() : rowHeight * 1.1f;
        var byColumn = new float?[level.Cols];
        for (var i = 0; i < cols; i++)
        {
            byColumn[filled[i]] = centres[i];
        }

        return new BoardPicture(byColumn, (yStart + yEnd) / 2f, step);
    }

    // Tiles are white; the background, the slots and the shadows are tinted.
    private static bool IsTile(int rgb)
    {
        var r = (rgb >> 16) & 0xFF;
        var g = (rgb >> 8) & 0xFF;
        var b = rgb & 0xFF;
        return r >= 244 && g >= 244 && b >= 240;
    }
}
