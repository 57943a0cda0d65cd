using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Grid;

/// <summary>
/// The board of a word-block level: one cell per board position and a letter tile on every filled
/// cell. Its parts: <see cref="GridLayout"/> places the cells (square, fitted to the grid's rectangle,
/// columns centred, row 0 on the bottom edge), <see cref="RunSelection"/> is the run being selected,
/// which pointer input drives here, and <see cref="TileMover"/> moves the tiles when words are found
/// or the board is shuffled. The level controller is its only caller.
/// </summary>
public partial class GridHandler : Node
{
    /// <summary>Tiles made before the first level, so a typical board needs no new ones.</summary>
    public const int PrewarmedTiles = 15;

    public enum SelectState
    {
        None = 0,
        Selecting = 1,
    }

    // ---- scene values ---------------------------------------------------------------------------

    /// <summary>Makes one letter tile; its rectangle's size is the largest tile size.</summary>
    public Func<GridLetterTile> letterTileTemplate = () => new GridLetterTile();

    // ---- state ----------------------------------------------------------------------------------

    private readonly List<List<GridCell>> grid = [];
    private readonly RunSelection selection;
    private readonly TileMover mover;
    private OpacityGroup? group;
    private ObjectPool<GridLetterTile>? letterTilePool;
    private Node? gridContainer;
    private Vector2 templateSize = new(GridLetterTile.BaseSize, GridLetterTile.BaseSize);
    private readonly GridLayout layout = new();
    private SaveDataLevelEmotion? activeSaveDataLevelEmotion;
    private List<SelectableWord> selectableWords = [];

    public GridHandler(string name = "grid")
        : base(name)
    {
        // The whole area catches the pointer, so a press between tiles still reaches the grid.
        RaycastTarget = true;
        selection = CreateSelection();
        mover = new TileMover(this, grid);
    }

    /// <summary>The letters of the run so far, after every change of the run.</summary>
    public event Action<EmojiWord>? OnSelectedWordChanged;

    /// <summary>A run dropped without being judged (<see cref="DropSelection"/>).</summary>
    public event Action? OnSelectionDropped;

    /// <summary>The finished run on release: its letters and the [row, col] of each cell, in run order.</summary>
    public event Action<EmojiWord, List<int[]>>? OnWordSelected;

    public bool IsInitialized => gridContainer is not null;

    public Node? GridContainer => gridContainer;

    public float ActiveTileSize => layout.TileSize;

    /// <summary>Cells as they were set up, [row][col].</summary>
    public IReadOnlyList<IReadOnlyList<GridCell>> Grid => grid;

    /// <summary>How many tile moves are in flight; pointer input is ignored while above 0.</summary>
    public int NumTilesMoving => mover.NumTilesMoving;

    /// <summary>The progress of the level being played; null when no level is playable.</summary>
    public SaveDataLevelEmotion? ActiveSaveData => activeSaveDataLevelEmotion;

    /// <summary>Whether the grid takes pointer input now (off during the fall-in).</summary>
    public bool IsCatchingInput => group?.BlocksPointer ?? true;

    internal BoardData? Board => activeSaveDataLevelEmotion?.boardData;

    private int Columns => Board?.cols ?? (grid.Count > 0 ? grid[0].Count : 0);

    private float ContainerHeight => gridContainer?.Size.Y ?? Size.Y;

    /// <summary>Once, before any other call.</summary>
    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        group = EnsureGroup();
        CreateGridContainer();
        templateSize = letterTileTemplate().SizeDelta;
        letterTilePool = new ObjectPool<GridLetterTile>(
            MakeTile,
            PrewarmedTiles,
            gridContainer,
            PoolReturnMode.HideThroughGroup);
        grid.Clear();
        ClearSelection();
    }

    /// <summary>
    /// Builds the grid for a level. With <paramref name="animate"/> the tiles fall in and
    /// <paramref name="callback"/> runs once they have landed; without it the callback is never called.
    /// </summary>
    public void Setup(SaveDataLevelEmotion saveDataLevelEmotion, bool animate, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(saveDataLevelEmotion);
        if (!IsInitialized)
        {
            Initialize();
        }

        Clear();
        if (!HasValidShape(saveDataLevelEmotion.boardData))
        {
            // The save manager drops such boards on load; one that still gets here leaves the grid
            // empty and deaf rather than half built.
            activeSaveDataLevelEmotion = null;
            Runtime.Log.Error("[GridHandler] Setup: the board is missing or does not match its rows and columns");
            return;
        }

        activeSaveDataLevelEmotion = saveDataLevelEmotion;
        SetupGrid();
        UpdateTileHints(false);
        if (!animate)
        {
            return;
        }

        if (Stage is null || !ActiveInHierarchy)
        {
            // Nothing can fall while the grid is off: the tiles are already in place, so the level
            // is ready now rather than never.
            callback?.Invoke();
            return;
        }

        mover.FallIn(callback);
    }

    /// <summary>Returns every tile to the pool, forgets the cells and clears the selection.</summary>
    public void Clear()
    {
        mover.StopPendingWork();
        letterTilePool?.ReturnAll();
        grid.Clear();
        ClearSelection();
    }

    /// <summary>The tiles on the given cells, in order; null for a blank cell.</summary>
    public List<GridLetterTile?> GetLetterTiles(List<int[]> gridCellPositions) =>
        [.. GetGridCellsAtPositions(gridCellPositions).Select(c => c.letterTile)];

    /// <summary>
    /// The placements of <paramref name="allWords"/> on the grid: straight runs read up or down a column,
    /// or along a row either way; blank cells between letters of one row or column are skipped.
    /// </summary>
    public List<List<GridCell>> GetNotEmptyLetterTiles(List<EmojiWord> allWords)
    {
        ArgumentNullException.ThrowIfNull(allWords);
        var cells = grid.SelectMany(r => r).Where(c => !c.isBlank).ToList();
        var byCol = cells.OrderBy(c => c.col).ToList();
        var byColReversed = Enumerable.Reverse(byCol).ToList();
        var byRow = cells.OrderBy(c => c.row).ToList();
        var byRowReversed = Enumerable.Reverse(byRow).ToList();
        var result = new List<List<GridCell>>();
        var found = new List<EmojiWord>();
        foreach (var word in allWords)
        {
            FindPlacements(byCol, word, c => c.col, result, found);
            if (!found.Contains(word))
            {
                FindPlacements(byColReversed, word, c => c.col, result, found);
            }

            if (!found.Contains(word))
            {
                FindPlacements(byRow, word, c => c.row, result, found);
            }

            if (!found.Contains(word))
            {
                FindPlacements(byRowReversed, word, c => c.row, result, found);
            }
        }

        return result;
    }

    /// <summary>Where the cell (row, col) sits in the grid container.</summary>
    public Vector2 GetCellPosition(int row, int col) => layout.CellPosition(row, col, Columns, ContainerHeight);

    /// <summary>A screen point in the grid container's space (origin at its centre, y up).</summary>
    public Vector2 GetLocalPosition(Vector2 screenPosition) =>
        gridContainer is { Stage: not null } c ? Stage.ScreenToLocal(c, screenPosition) : new Vector2(float.NaN);

    /// <summary>The first cell (lower rows first, then left columns) whose square contains <paramref name="p"/>.</summary>
    public GridCell? GetGridCellAt(Vector2 p) => layout.CellAt(grid, p, Columns, ContainerHeight);

    /// <summary>The nearest cell to <paramref name="p"/>, blank or not; the first of equally near cells wins.</summary>
    public GridCell? GetClosestGridCell(Vector2 p) => layout.ClosestCell(grid, p, Columns, ContainerHeight);

    public static List<int[]> GetGridCellPositions(List<GridCell> cells) =>
        [.. cells.Select(c => new[] { c.row, c.col })];

    public List<GridCell> GetGridCellsAtPositions(List<int[]> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        return [.. positions.Select(p => grid[p[0]][p[1]])];
    }

    protected internal override void OnDisable()
    {
        // Switched off mid-animation: everything lands where it belongs at once, the input comes back
        // and no move is left uncounted. The fall-in's callback is not called.
        StopAllSequences();
        mover.LandNow();
    }

    /// <summary>Columns the board's tiles stand off the middle: the shift that centres the columns holding tiles.</summary>
    internal float CentreShift
    {
        get => layout.CentreShift;
        set => layout.CentreShift = value;
    }

    /// <summary>The shift that centres the columns of <paramref name="board"/> holding tiles (read on its bottom row, which every such column reaches); 0 for an empty board.</summary>
    internal static float BoardCentreShift(BoardData board)
    {
        int first = -1, last = -1;
        var bottom = board.rows > 0 ? board.board[0] : [];
        for (var c = 0; c < bottom.Count; c++)
        {
            if (!bottom[c].IsEmpty())
            {
                first = first < 0 ? c : first;
                last = c;
            }
        }

        return first < 0 ? 0f : GridLayout.ShiftToCentre(first, last, board.cols);
    }

    private static bool HasValidShape(BoardData? board) =>
        board is { rows: > 0, cols: > 0 } && board.board.Count == board.rows && board.board.TrueForAll(r => r is not null && r.Count == board.cols);

    private void CreateGridContainer()
    {
        var container = new Node("grid_container");
        container.Stretch();
        AddChild(container);
        gridContainer = container;
    }

    private GridLetterTile MakeTile()
    {
        var tile = letterTileTemplate();
        tile.Place(new Vector2(0.5f, 0.5f), tile.SizeDelta);
        return tile;
    }

    private void SetupGrid()
    {
        var board = Board!;
        layout.Fit(Size, templateSize, board.rows, board.cols);
        layout.CentreShift = BoardCentreShift(board);
        for (var r = 0; r < board.rows; r++)
        {
            var row = new List<GridCell>();
            grid.Add(row);
            for (var c = 0; c < board.cols; c++)
            {
                var ch = board.board[r][c];
                var cell = new GridCell(r, c, ch);
                if (!cell.isBlank)
                {
                    var tile = letterTilePool!.Get(gridContainer!);
                    tile.AnchoredPosition = GetCellPosition(r, c);
                    layout.ScaleToCell(tile);
                    tile.Setup(ch);
                    cell.letterTile = tile;
                }

                row.Add(cell);
            }
        }
    }

    private static void FindPlacements(List<GridCell> order, EmojiWord word, Func<GridCell, int> key, List<List<GridCell>> result, List<EmojiWord> found)
    {
        var n = word.Count;
        if (n == 0)
        {
            return;
        }

        // Every start is tried in turn, so overlapping placements are all found.
        for (var d = 0; d + n <= order.Count; d++)
        {
            if (order[d].letter != word[0])
            {
                continue;
            }

            var k = key(order[d]);
            var match = true;
            for (var i = 0; i < n && match; i++)
            {
                match = order[d + i].letter == word[i] && key(order[d + i]) == k;
            }

            if (match)
            {
                result.Add(order.GetRange(d, n));
                found.Add(word);
            }
        }
    }
}
