using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// The board by keys, two ways that meet in the grid's own run: a cursor the arrow keys move, where
/// Space or Enter starts a run, arrows extend it in one straight line (stepping back shortens it, a
/// turn is refused), Enter submits and Escape cancels; and typing, where the letters typed so far pick
/// the straight runs that spell them (either way along a row or a column, "?" for any emoji tile),
/// the first is shown as the run, Space moves to the next, Backspace takes a letter off, Enter submits.
/// Every change goes through <see cref="RunSelection"/>, so the tiles, sounds, the word strip and the
/// controller behave exactly as for a drag.
/// </summary>
public sealed class BoardKeyboard : Node
{
    /// <summary>Typed text that stands for any emoji tile.</summary>
    public const char AnyEmoji = '?';

    private static readonly Color CursorColor = new(255, 196, 0, 255);

    private readonly GridHandler grid;
    private readonly ImageElement cursor;
    private readonly List<List<GridHandler.GridCell>> matches = [];
    private readonly System.Text.StringBuilder typed = new();
    private Stage? listeningTo;
    private int cursorRow = -1;
    private int cursorCol = -1;
    private int matchIndex;

    public BoardKeyboard(GridHandler grid)
        : base("board_keyboard")
    {
        this.grid = grid ?? throw new ArgumentNullException(nameof(grid));
        Stretch();
        cursor = AddChild(new ImageElement("board_cursor")
        {
            Color = Color.Transparent,
            OutlineColor = CursorColor,
            OutlineWidth = 8f,
            CornerRadius = 18f,
            RaycastTarget = false,
        });
        cursor.Active = false;
    }

    /// <summary>The cursor's cell, or null before the first arrow key.</summary>
    public (int Row, int Col)? Cursor => cursorRow >= 0 ? (cursorRow, cursorCol) : null;

    public bool CursorShown => cursor.Active;

    /// <summary>What has been typed since the last submit or cancel.</summary>
    public string Typed => typed.ToString();

    /// <summary>The runs that spell <see cref="Typed"/>, each start first; the chosen one is the grid's run.</summary>
    public IReadOnlyList<IReadOnlyList<GridHandler.GridCell>> Matches => matches;

    protected internal override void OnEnable()
    {
        listeningTo = Stage;
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyDown += OnKey;
            listeningTo.Input.TextInput += OnText;
        }
    }

    protected internal override void OnDisable()
    {
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyDown -= OnKey;
            listeningTo.Input.TextInput -= OnText;
            listeningTo = null;
        }

        ForgetTyping();
    }

    protected internal override void Update()
    {
        // One mark at a time: while Tab has a button ringed, the keys are the button's.
        var ringed = TryFind<FocusManager>(out var focus) && focus.RingShown;
        var show = Stage is { } stage && stage.Input.KeyboardInUse && !ringed && Listening() && CursorCell() is not null;
        if (show)
        {
            PlaceCursor();
        }
        else if (cursor.Active)
        {
            cursor.Active = false;
        }
    }

    private void OnKey(KeyEventArgs e)
    {
        if (e.Handled || e.Ctrl || e.Alt || !Listening())
        {
            return;
        }

        // Letters are typing here: they must not step back (B) or switch the language (L).
        if (e.IsLetter)
        {
            e.Handled = true;
            return;
        }

        var selection = grid.Selection;
        switch (e.Key)
        {
            case KeyCode.Left or KeyCode.Right or KeyCode.Up or KeyCode.Down:
                e.Handled = true;

                // The keys are on the board now, not on the buttons' focus ring.
                if (TryFind<FocusManager>(out var focus))
                {
                    focus.Blur();
                }

                Arrow(e.Key);
                break;
            case KeyCode.Enter or KeyCode.Space:
                if (typed.Length > 0 && e.Key == KeyCode.Space)
                {
                    e.Handled = true;
                    NextMatch();
                }
                else if (selection.IsSelecting)
                {
                    e.Handled = true;
                    Submit();
                }
                else if (typed.Length > 0)
                {
                    // The board holds no run that spells it: drop it, or every word typed next
                    // would be added to it and never match.
                    e.Handled = true;
                    Cancel();
                }
                else if (grid.AcceptsInput && !(TryFind<FocusManager>(out var ring) && ring.RingShown))
                {
                    // With a button focused by Tab, Enter is the button's.
                    e.Handled = true;
                    BeginAtCursor();
                }

                break;
            case KeyCode.Backspace:
                if (typed.Length > 0)
                {
                    e.Handled = true;
                    typed.Length--;
                    Match();
                }
                else if (selection.IsSelecting)
                {
                    e.Handled = true;
                    Shorten();
                }

                break;
            case KeyCode.Escape:
                if (selection.IsSelecting || typed.Length > 0)
                {
                    // Escape drops the run first; only a second one leaves the screen.
                    e.Handled = true;
                    Cancel();
                }

                break;
        }
    }

    private void OnText(string text)
    {
        if (!Listening())
        {
            return;
        }

        var changed = false;
        foreach (var c in text)
        {
            if (char.IsLetter(c) || c == AnyEmoji)
            {
                typed.Append(char.ToUpperInvariant(c));
                changed = true;
            }
        }

        if (changed)
        {
            Match();
        }
    }

    private void Arrow(KeyCode key)
    {
        var (dr, dc) = key switch
        {
            KeyCode.Up => (1, 0),
            KeyCode.Down => (-1, 0),
            KeyCode.Left => (0, -1),
            _ => (0, 1),
        };
        var selection = grid.Selection;
        if (typed.Length > 0)
        {
            ForgetTyping();
            DropRun();
        }

        if (!selection.IsSelecting)
        {
            MoveCursor(dr, dc);
            return;
        }

        var cells = selection.Cells;
        var end = cells[^1];
        var next = CellAt(end.row + dr, end.col + dc);
        if (cells.Count == 1)
        {
            if (next is { isBlank: false })
            {
                selection.ExtendTo(next);
            }
        }
        else
        {
            var runDr = Math.Sign(cells[^1].row - cells[0].row);
            var runDc = Math.Sign(cells[^1].col - cells[0].col);
            if (dr == runDr && dc == runDc)
            {
                if (next is { isBlank: false })
                {
                    selection.ExtendTo(next);
                }
            }
            else if (dr == -runDr && dc == -runDc)
            {
                Shorten();
            }

            // A turn off the run's line is refused: a run stays straight.
        }

        FollowRunEnd();
    }

    private void MoveCursor(int dr, int dc)
    {
        if (CursorCell() is null)
        {
            PutCursorOnFirstTile();
            return;
        }

        // The next tile that way, over gaps; at the edge the cursor stays.
        for (int r = cursorRow + dr, c = cursorCol + dc; CellAt(r, c) is { } cell; r += dr, c += dc)
        {
            if (!cell.isBlank)
            {
                (cursorRow, cursorCol) = (r, c);
                return;
            }
        }
    }

    private void BeginAtCursor()
    {
        if (!grid.AcceptsInput)
        {
            return;
        }

        if (CursorCell() is not { } cell)
        {
            PutCursorOnFirstTile();
            return;
        }

        grid.Selection.Begin(cell);
    }

    private void Shorten()
    {
        var selection = grid.Selection;
        if (selection.Cells.Count <= 1)
        {
            DropRun();
        }
        else
        {
            selection.StepBack();
        }

        FollowRunEnd();
    }

    private void Submit()
    {
        if (!grid.AcceptsInput)
        {
            return;
        }

        var selection = grid.Selection;
        if (selection.Cells.Count > 0)
        {
            (cursorRow, cursorCol) = (selection.Cells[0].row, selection.Cells[0].col);
        }

        ForgetTyping();
        GridHandler.DeselectTiles(selection.Cells);
        selection.Submit();
    }

    private void Cancel()
    {
        ForgetTyping();
        DropRun();
    }

    private void Match()
    {
        matches.Clear();
        matchIndex = 0;
        if (typed.Length > 0 && grid.AcceptsInput)
        {
            FindMatches();
        }

        ShowMatch();
    }

    private void NextMatch()
    {
        if (matches.Count > 1)
        {
            matchIndex = (matchIndex + 1) % matches.Count;
            ShowMatch();
        }
    }

    private void ShowMatch()
    {
        var selection = grid.Selection;
        if (matches.Count == 0)
        {
            DropRun();
            return;
        }

        var run = matches[matchIndex];
        if (selection.IsSelecting)
        {
            GridHandler.DeselectTiles(selection.Cells);
            selection.Cancel();
        }

        selection.Begin(run[0]);
        selection.ExtendTo(run[^1]);
        FollowRunEnd();
    }

    // Every straight run, in each of the four directions, whose tiles spell the typed text.
    private void FindMatches()
    {
        var rows = grid.Grid;
        (int Dr, int Dc)[] directions = [(0, 1), (0, -1), (-1, 0), (1, 0)];
        for (var r = rows.Count - 1; r >= 0; r--)
        {
            for (var c = 0; c < rows[r].Count; c++)
            {
                foreach (var (dr, dc) in directions)
                {
                    if (typed.Length == 1 && (dr, dc) != (0, 1))
                    {
                        continue; // one letter: one run per tile
                    }

                    var run = Spell(r, c, dr, dc);
                    if (run is not null)
                    {
                        matches.Add(run);
                    }
                }
            }
        }
    }

    private List<GridHandler.GridCell>? Spell(int row, int col, int dr, int dc)
    {
        List<GridHandler.GridCell>? run = null;
        for (var i = 0; i < typed.Length; i++)
        {
            if (CellAt(row + (i * dr), col + (i * dc)) is not { isBlank: false } cell || !Fits(cell.letter, typed[i]))
            {
                return null;
            }

            (run ??= []).Add(cell);
        }

        return run;
    }

    /// <summary>A letter tile matches its letter in either case; an emoji tile matches <see cref="AnyEmoji"/>.</summary>
    public static bool Fits(EmojiChar tile, char typedUpper)
    {
        var text = tile.Value ?? string.Empty;
        var isLetter = text.Length == 1 && char.IsLetter(text[0]);
        return isLetter ? char.ToUpperInvariant(text[0]) == typedUpper : typedUpper == AnyEmoji && text.Length > 0;
    }

    private void ForgetTyping()
    {
        typed.Clear();
        matches.Clear();
        matchIndex = 0;
    }

    private void DropRun() => grid.DropSelection();

    private void FollowRunEnd()
    {
        if (grid.Selection.Cells is { Count: > 0 } cells)
        {
            (cursorRow, cursorCol) = (cells[^1].row, cells[^1].col);
        }
    }

    private void PutCursorOnFirstTile()
    {
        // Top-left first, as a reader starts.
        var rows = grid.Grid;
        for (var r = rows.Count - 1; r >= 0; r--)
        {
            for (var c = 0; c < rows[r].Count; c++)
            {
                if (!rows[r][c].isBlank)
                {
                    (cursorRow, cursorCol) = (r, c);
                    return;
                }
            }
        }
    }

    private GridHandler.GridCell? CursorCell() => CellAt(cursorRow, cursorCol) is { isBlank: false } cell ? cell : null;

    private GridHandler.GridCell? CellAt(int row, int col)
    {
        var rows = grid.Grid;
        return row >= 0 && row < rows.Count && col >= 0 && col < rows[row].Count ? rows[row][col] : null;
    }

    private bool Listening()
    {
        // A finished or fading board hears nothing, so Enter reaches the completion panel's Next.
        if (!grid.ActiveInHierarchy || grid.GridContainer is null || !grid.IsCatchingInput || !grid.InteractableInHierarchy)
        {
            return false;
        }

        if (TryFind<PopupManager>(out var popups) && popups.activePopups.Count > 0)
        {
            return false;
        }

        var screen = grid.FindAncestor<Screen>();
        if (screen is null)
        {
            return true;
        }

        return TryFind<ScreenManager>(out var screens) && ReferenceEquals(screens.CurrentScreen, screen) && !screens.IsAnimating;
    }

    private void PlaceCursor()
    {
        var cell = CursorCell()!;
        var container = grid.GridContainer!;
        var world = container.LocalToWorld(grid.GetCellPosition(cell.row, cell.col));
        var size = grid.ActiveTileSize * container.WorldMatrix.M11 / WorldMatrix.M11;
        cursor.AnchorMin = cursor.AnchorMax = new Vector2(0.5f);
        cursor.SizeDelta = new Vector2(size + 16f);
        cursor.LocalPosition = WorldToLocal(world);
        cursor.Active = true;
        cursor.BringToFront();
    }
}
