using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// Keyboard focus over the rows of one scrolling list of a screen: the arrow keys and Tab (Shift+Tab
/// back) move it, Home and End jump to the ends, Page Up and Page Down by a screenful, and Enter or
/// Space act on the focused row. It lives in the list's content, so its ring scrolls and is clipped
/// with the rows. The ring shows only once a key was used; the first key shows where the focus is.
/// <para>
/// The owning screen calls <see cref="Listen"/> when it is shown: listening later than the scene's
/// button focus, the list hears its keys first. Escape is left alone, so it keeps meaning back.
/// </para>
/// </summary>
public sealed class ListFocus : ImageElement
{
    private readonly Screen owner;
    private readonly Func<int> count;
    private readonly Func<int, Node?> target;
    private readonly Action<int> scrollIntoView;
    private readonly Action<int> activate;
    private readonly Func<int> firstInSight;
    private readonly Func<int> rowsInSight;
    private Stage? listeningTo;

    /// <param name="owner">The screen the list is on; keys count only while it is the current screen and no popup is open.</param>
    /// <param name="count">How many rows there are.</param>
    /// <param name="target">The node of a row to draw the ring around, or null while it has none.</param>
    /// <param name="scrollIntoView">Brings a row into sight (and gives it a node).</param>
    /// <param name="activate">What Enter does to a row.</param>
    /// <param name="firstInSight">The first row in sight, where focus starts.</param>
    /// <param name="rowsInSight">How many rows a page is.</param>
    public ListFocus(Screen owner, Func<int> count, Func<int, Node?> target, Action<int> scrollIntoView, Action<int> activate, Func<int> firstInSight, Func<int> rowsInSight)
        : base("list_focus")
    {
        ArgumentNullException.ThrowIfNull(owner);
        this.owner = owner;
        this.count = count;
        this.target = target;
        this.scrollIntoView = scrollIntoView;
        this.activate = activate;
        this.firstInSight = firstInSight;
        this.rowsInSight = rowsInSight;
        Color = Color.Transparent;
        OutlineColor = new Color(255, 196, 0, 255);
        OutlineWidth = 8f;
        RaycastTarget = false;
        IgnoreLayout = true;
        AnchorMin = AnchorMax = new Vector2(0.5f, 0.5f);
        SetRing(false);
    }

    /// <summary>The focused row, or −1 before the first key.</summary>
    public int Index { get; private set; } = -1;

    /// <summary>True while the ring is on show.</summary>
    public bool RingShown { get; private set; }

    /// <summary>Starts taking keys (the owner is being shown).</summary>
    public void Listen()
    {
        Stop();
        listeningTo = owner.Stage;
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyDown += OnKey;
        }
    }

    /// <summary>Stops taking keys and hides the ring (the owner is leaving); the focused row is kept.</summary>
    public void Stop()
    {
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyDown -= OnKey;
            listeningTo = null;
        }

        SetRing(false);
    }

    /// <summary>Forgets the focused row (another list of rows is shown).</summary>
    public void Clear()
    {
        Index = -1;
        SetRing(false);
    }

    protected internal override void Update()
    {
        if (!RingShown)
        {
            return;
        }

        // A row scrolled out of sight has no node for a while; the ring waits for it, unseen.
        var node = Index >= 0 && Index < count() ? target(Index) : null;
        var visible = node is { ActiveInHierarchy: true };
        EnsureGroup().Opacity = visible ? 1f : 0f;
        if (visible)
        {
            Place(node!);
        }
    }

    protected internal override void OnDestroy() => Stop();

    private void OnKey(KeyEventArgs e)
    {
        if (e.Handled || e.Ctrl || e.Alt || !IsOwnersTurn())
        {
            return;
        }

        var step = e.Key switch
        {
            KeyCode.Down or KeyCode.Right => 1,
            KeyCode.Up or KeyCode.Left => -1,
            KeyCode.Tab => e.Shift ? -1 : 1,
            KeyCode.PageDown => Math.Max(1, rowsInSight() - 1),
            KeyCode.PageUp => -Math.Max(1, rowsInSight() - 1),
            KeyCode.Home => int.MinValue,
            KeyCode.End => int.MaxValue,
            _ => 0,
        };
        var press = e.Key is KeyCode.Enter or KeyCode.Space;
        if (step == 0 && !press)
        {
            return;
        }

        e.Handled = true;
        var n = count();
        if (n == 0 || (press && e.Repeat) || (TryFind<ScreenManager>(out var screens) && screens.IsAnimating))
        {
            return;
        }

        if ((!RingShown || Index < 0 || Index >= n) && step is not (int.MinValue or int.MaxValue))
        {
            // The first key shows where the focus is; only Home and End jump at once.
            Index = Index >= 0 && Index < n ? Index : Math.Clamp(firstInSight(), 0, n - 1);
            Show();
            return;
        }

        if (press)
        {
            activate(Index);
            return;
        }

        // Home and End may come first, before any row was focused.
        Index = Math.Clamp(Index, 0, n - 1);

        Index = step switch
        {
            int.MinValue => 0,
            int.MaxValue => n - 1,
            _ => Math.Clamp(Index + step, 0, n - 1),
        };
        Show();
    }

    private void Show()
    {
        scrollIntoView(Index);
        SetRing(true);
        if (target(Index) is { } node)
        {
            Place(node);
        }
    }

    private bool IsOwnersTurn()
    {
        if (!owner.IsShown || (TryFind<ScreenManager>(out var screens) && !ReferenceEquals(screens.CurrentScreen, owner)))
        {
            return false;
        }

        return !TryFind<PopupManager>(out var popups) || popups.activePopups.Count == 0;
    }

    private void SetRing(bool on)
    {
        RingShown = on;
        Active = on;
    }

    // Around the row, in the space of the list content this ring lives in, and drawn above the rows.
    private void Place(Node node)
    {
        if (Parent is not { } parent)
        {
            return;
        }

        var r = node.LocalRect;
        var m = node.WorldMatrix;
        var a = parent.WorldToLocal(Vector2.Transform(new Vector2(r.X, r.Y), m));
        var b = parent.WorldToLocal(Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m));
        var min = Vector2.Min(a, b) - new Vector2(6f);
        var max = Vector2.Max(a, b) + new Vector2(6f);
        SizeDelta = max - min;
        LocalPosition = (min + max) / 2f;
        CornerRadius = node is ImageElement image ? image.CornerRadius + 6f : 40f;
        EnsureGroup().Opacity = 1f;
        if (!ReferenceEquals(parent.Children[^1], this))
        {
            BringToFront();
        }
    }
}
