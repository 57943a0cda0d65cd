using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>What the tutorial needs of the grid: where a cell is on the screen.</summary>
public interface ITutorialGrid
{
    /// <summary>The centre of cell (<paramref name="row"/>, <paramref name="col"/>) in screen coordinates (top-left origin, y down).</summary>
    Vector2 GetCellScreenPoint(int row, int col);
}

/// <summary>The board grid's cells as the tutorial sees them: their rest places, whatever the tiles are doing.</summary>
public sealed class GridTutorialCells(GridHandler grid) : ITutorialGrid
{
    public Vector2 GetCellScreenPoint(int row, int col) =>
        grid.GridContainer is { Stage: not null } container ? Stage.LocalToScreen(container, grid.GetCellPosition(row, col)) : Vector2.Zero;
}

/// <summary>
/// The drag tutorial: a finger sliding back and forth along one word of the grid, on the first level
/// ever completed and on the levels a pack marks as tutorial levels. Completing a level while it is
/// active counts it as seen, remembered in the key-value store.
/// </summary>
public class TutorialHandler : Node
{
    /// <summary>Present in the key-value store once the tutorial has been seen.</summary>
    public const string StoreKey = "tutorial_handler";

    public const float ShowFadeSeconds = 0.25f;
    public const float PassSeconds = 1f;

    /// <summary>Half a tile of the largest size: how far the fingertip stands from the tile's middle when the grid says nothing.</summary>
    public const float DefaultReach = GridLetterTile.BaseSize / 2f;

    /// <summary>How far the finger sits beside the word's line; the finger itself points from beside the tiles, clear of the letters.</summary>
    public float fingerOffset;

    /// <summary>The finger picture.</summary>
    public readonly Node handTutorial;

    private readonly OpacityGroup group;
    private readonly TextElement finger;
    private bool isInit;

    /// <summary>The side of the word the hand comes from; the fingertip touches the tile's edge on that side.</summary>
    public enum FingerSide
    {
        Below = 0,
        Right = 1,
        Left = 2,
        Above = 3,
    }

    public TutorialHandler(string name = "tutorial")
        : base(name)
    {
        Stretch();
        group = EnsureGroup();
        Decorative = true;

        // The tutorial only shows; presses go through to the grid under it.
        group.BlocksPointer = false;
        group.Interactable = false;
        group.Opacity = 0f;
        handTutorial = new Node("hand");
        handTutorial.Place(new Vector2(0.5f, 0.5f), new Vector2(140, 140));

        // The pivot is the fingertip (the glyph's top, a little left of its middle); the pose puts it
        // at a tile's edge with the hand outside the tile.
        finger = Widgets.Label("finger", "👆", 110f);
        finger.Stretch();
        finger.Pivot = new Vector2(0.4f, 1f);
        handTutorial.AddChild(finger);
        AddChild(handTutorial);
        Pose(FingerSide.Below, DefaultReach);

        // For a player on the keyboard the finger alone says nothing: a line says how to do it by keys.
        KeysHint = Localized.Label("keys_hint", "strTutorialKeys", 40f, ThemeIds.TextMuted, bold: true);
        KeysHint.Wrap = true;
        KeysHint.Place(new Vector2(0.5f, 1f), new Vector2(900f, 110f), new Vector2(0, -500f));
        AddChild(KeysHint);
        KeysHint.Active = false;
    }

    /// <summary>The line shown with the finger while the player uses keys.</summary>
    public TextElement KeysHint { get; }

    public bool IsTutorialShowed { get; private set; }

    public float Opacity => group.Opacity;

    /// <summary>The side the hand comes from now.</summary>
    public FingerSide Side { get; private set; }

    /// <summary>Shows the finger over a word whose first tile's world position is <paramref name="startPos"/>, sliding from startX to endX along its axis (world y for a vertical word, x for a horizontal one).</summary>
    public void CheckForTutorial(Vector2 startPos, float startX, float endX, bool isVertical) =>
        CheckForTutorial(startPos, startX, endX, isVertical, isVertical ? FingerSide.Right : FingerSide.Below, DefaultReach);

    /// <summary>
    /// As <see cref="CheckForTutorial(Vector2, float, float, bool)"/>, with the hand coming from
    /// <paramref name="side"/> and the fingertip <paramref name="reach"/> (the tutorial's units) from the tile's middle.
    /// </summary>
    public void CheckForTutorial(Vector2 startPos, float startX, float endX, bool isVertical, FingerSide side, float reach)
    {
        EnsureInit();
        if (!IsActiveForLevel())
        {
            return;
        }

        Active = true;
        if (!ActiveInHierarchy || Stage is null)
        {
            return;
        }

        // The ends are taken in the tutorial's own space, so the finger stays on the word when the
        // screen around it moves (a level set up while its screen is still sliding in).
        var offset = isVertical ? new Vector2(-fingerOffset, 0) : new Vector2(0, fingerOffset);
        var from = WorldToLocal((isVertical ? new Vector2(startPos.X, startX) : new Vector2(startX, startPos.Y)) + offset);
        var to = WorldToLocal((isVertical ? new Vector2(startPos.X, endX) : new Vector2(endX, startPos.Y)) + offset);
        handTutorial.LocalPosition = from;
        Pose(side, reach);
        StopAllSequences();
        StartSequence(AnimateGroup(0f, 1f, ShowFadeSeconds));
        StartSequence(AnimateFinger(from, to, PassSeconds, true));
    }

    /// <summary>
    /// Shows the finger along a placement of a word on the grid (its cells in word order) when the cells
    /// lie in one column or one row; false, and nothing shown, otherwise.
    /// </summary>
    public bool CheckForTutorial(ITutorialGrid grid, IReadOnlyList<int[]> cells) => CheckForTutorial(grid, cells, null, DefaultReach);

    private bool CheckForTutorial(ITutorialGrid grid, IReadOnlyList<int[]> cells, FingerSide? side, float reach)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(cells);
        if (cells.Count == 0 || Stage is not { } stage)
        {
            return false;
        }

        var points = cells.Select(c => stage.ScreenToWorld(grid.GetCellScreenPoint(c[0], c[1]))).ToList();
        if (points.TrueForAll(p => p.X == points[0].X))
        {
            CheckForTutorial(points[0], points[0].Y, points[^1].Y, isVertical: true, side ?? FingerSide.Right, reach);
            return true;
        }

        if (points.TrueForAll(p => p.Y == points[0].Y))
        {
            CheckForTutorial(points[0], points[0].X, points[^1].X, isVertical: false, side ?? FingerSide.Below, reach);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Shows the finger along a placement the grid found for a word (<see cref="GridHandler.GetNotEmptyLetterTiles"/>),
    /// the hand on the side of the word with the fewest tiles beside it, so it hides no letter where it can help it.
    /// </summary>
    public bool CheckForTutorial(GridHandler grid, IReadOnlyList<GridHandler.GridCell> placement)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(placement);
        var cells = placement.Select(c => new[] { c.row, c.col }).ToList();
        var side = FreeSide(grid.Grid, cells);
        var scale = grid.GridContainer is { } container && WorldMatrix.M11 != 0f ? container.WorldMatrix.M11 / WorldMatrix.M11 : 1f;
        return CheckForTutorial(new GridTutorialCells(grid), cells, side, grid.ActiveTileSize * scale / 2f);
    }

    /// <summary>
    /// Which side of a straight word the hand should come from: the one whose cells beside the word
    /// (and the corner the hand hangs into) hold the fewest tiles; right before left for a standing
    /// word, below before above for a lying one. Cells off the board are free, but below the bottom
    /// row stand the hint buttons, so of two sides without letters the hand takes the one above them.
    /// </summary>
    public static FingerSide FreeSide(IReadOnlyList<IReadOnlyList<GridHandler.GridCell>> grid, IReadOnlyList<int[]> cells)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(cells);
        var vertical = cells.Count > 1 && cells.All(c => c[1] == cells[0][1]);
        FingerSide[] order = vertical ? [FingerSide.Right, FingerSide.Left] : [FingerSide.Below, FingerSide.Above];
        var best = order[0];
        var fewest = (int.MaxValue, int.MaxValue);
        foreach (var side in order)
        {
            var (dr, dc) = side switch
            {
                FingerSide.Right => (0, 1),
                FingerSide.Left => (0, -1),
                FingerSide.Above => (1, 0),
                _ => (-1, 0),
            };
            var covered = new HashSet<(int, int)>();
            foreach (var cell in cells)
            {
                // Beside the tile, and one further down the hand's side for a standing word (the hand hangs).
                covered.Add((cell[0] + dr, cell[1] + dc));
                if (vertical)
                {
                    covered.Add((cell[0] - 1, cell[1] + dc));
                }
            }

            var tiles = covered.Count(rc => !cells.Any(c => c[0] == rc.Item1 && c[1] == rc.Item2) && HasTile(grid, rc.Item1, rc.Item2));
            var buttons = vertical ? 0 : covered.Count(rc => rc.Item1 < 0);
            if (tiles < fewest.Item1 || (tiles == fewest.Item1 && buttons < fewest.Item2))
            {
                fewest = (tiles, buttons);
                best = side;
            }
        }

        return best;
    }

    private static bool HasTile(IReadOnlyList<IReadOnlyList<GridHandler.GridCell>> grid, int row, int col) =>
        row >= 0 && row < grid.Count && col >= 0 && col < grid[row].Count && !grid[row][col].isBlank;

    // The fingertip at the tile's edge on that side, the hand outside it, tilted a little as a hand rests.
    private void Pose(FingerSide side, float reach)
    {
        Side = side;
        var tip = Math.Max(0f, reach - FingertipInset);
        var (at, turn) = side switch
        {
            FingerSide.Right => (new Vector2(tip, 0f), 75f),
            FingerSide.Left => (new Vector2(-tip, 0f), -75f),
            FingerSide.Above => (new Vector2(0f, tip), 165f),
            _ => (new Vector2(0f, -tip), 15f),
        };

        // A stretched node's anchored position is measured from its pivot's place in the parent.
        var pivotInHand = (finger.Pivot - new Vector2(0.5f)) * handTutorial.SizeDelta;
        finger.AnchoredPosition = at - pivotInHand;
        finger.Rotation = turn;
    }

    // The glyph's tip sits a little inside its box's top edge, so the box starts that much inside the tile.
    private const float FingertipInset = 14f;

    public void NotifyWordFound()
    {
        EnsureInit();
        if (IsActiveForLevel())
        {
            FadeOut(ShowFadeSeconds);
        }
    }

    public void NotifyLevelCompleted()
    {
        EnsureInit();
        if (!IsActiveForLevel())
        {
            return;
        }

        // The found word's tiles have gone: the finger goes with them rather than pointing at nothing.
        FadeOut(ShowFadeSeconds);
        IsTutorialShowed = true;
        Runtime.Store.SetInt(StoreKey, 1);
    }

    public void StopTutorial()
    {
        StopAllSequences();
        group.Opacity = 0f;
    }

    /// <summary>Whether the tutorial runs on the active level: never seen yet, or a tutorial level of its pack.</summary>
    public bool IsActiveForLevel()
    {
        EnsureInit();
        return !IsTutorialShowed || IsTutorialLevel();
    }

    protected internal override void OnDisable() => group.Opacity = 0f;

    private static bool IsTutorialLevel()
    {
        if (!GameManager.TryGetInstance(out var game) || game.ActivePackInfo is not { } pack || game.ActiveAbstractLevelData is not { } level)
        {
            return false;
        }

        // By number: the level on screen may be from an earlier delivery of the same pack.
        return pack.TutorOnLevels.Contains(level.LevelNumber - pack.FromLevelNumber);
    }

    protected internal override void Update()
    {
        var keys = Stage?.Input.KeyboardInUse ?? false;
        if (KeysHint.Active != keys)
        {
            KeysHint.Active = keys;
        }
    }

    private void EnsureInit()
    {
        if (isInit)
        {
            return;
        }

        IsTutorialShowed = Runtime.Store.HasKey(StoreKey);
        isInit = true;
    }

    // From the opacity it has: a finger that is not showing must not flash up only to fade away.
    private void FadeOut(float seconds)
    {
        StopAllSequences();
        if (group.Opacity > 0f && ActiveInHierarchy && Stage is not null)
        {
            StartSequence(AnimateGroup(group.Opacity, 0f, seconds));
        }
        else
        {
            group.Opacity = 0f;
        }
    }

    private IEnumerator<object?> AnimateFinger(Vector2 from, Vector2 to, float time, bool isForward)
    {
        var clock = Stage!.Clock;
        while (true)
        {
            var elapsed = 0.0;
            while (elapsed < time - Sequence.TimeTolerance)
            {
                handTutorial.LocalPosition = Vector2.Lerp(from, to, (float)(elapsed / time));
                yield return null;
                elapsed += clock.DeltaTime;
            }

            // Each pass is started forwards, so the finger turns round at every end.
            if (isForward)
            {
                (from, to) = (to, from);
            }
        }
    }

    private IEnumerator<object?> AnimateGroup(float fromAlpha, float toAlpha, float time)
    {
        var clock = Stage!.Clock;
        var elapsed = 0.0;
        while (elapsed < time - Sequence.TimeTolerance)
        {
            group.Opacity = fromAlpha + ((toAlpha - fromAlpha) * (float)(elapsed / time));
            yield return null;
            elapsed += clock.DeltaTime;
        }

        group.Opacity = toAlpha;
    }
}
