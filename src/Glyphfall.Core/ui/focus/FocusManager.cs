using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// Keyboard focus over the buttons of whatever the player is looking at: the top open popup, else the
/// current screen. Tab and Shift+Tab move through its buttons in reading order (top to bottom, left to
/// right within a row), Enter and Space press the focused one, and before any Tab they press the main
/// action. The ring only shows once a key moved the focus, so pointer players never see it.
/// <para>
/// Nothing registers with it: the buttons are found each time, so every screen and popup takes part.
/// Keys are refused while a screen slides, so a press never lands on a screen that is leaving.
/// </para>
/// </summary>
public sealed class FocusManager : SingletonComponent<FocusManager>
{
    /// <summary>Centres closer than this (reference units) count as one row.</summary>
    private const float RowTolerance = 48f;

    private static readonly Color RingColor = new(255, 196, 0, 255);

    private readonly ImageElement ring;
    private readonly List<Button> order = [];
    private readonly List<Button> pressedOrder = [];
    private Node? root;
    private Button? focused;
    private bool ringShown;

    // Where the focused button last stood (screen, y down): Tab goes on from there once it is gone.
    private Vector2 focusedPlace;
    private bool hasPlace;
    private Stage? listeningTo;

    public FocusManager(string name = "focus")
        : base(name)
    {
        Stretch();
        ring = AddChild(new ImageElement("focus_ring")
        {
            Color = Color.Transparent,
            OutlineColor = RingColor,
            OutlineWidth = 8f,
            CornerRadius = 28f,
            RaycastTarget = false,
        });
        ring.Active = false;
    }

    /// <summary>The button Enter would press now, or null.</summary>
    public Button? Focused => IsLive(focused) ? focused : null;

    /// <summary>True once a key moved the focus, until the screen or popup changes for a pointer player.</summary>
    public bool RingShown => ringShown && ring.Active;

    /// <summary>Takes the focus off the buttons, when keys moved to something that handles them itself (the board).</summary>
    public void Blur()
    {
        ringShown = false;
        focused = null;
        hasPlace = false;
        ring.Active = false;
    }

    /// <summary>The focusable buttons of the screen or popup on top, in the order Tab visits them.</summary>
    public IReadOnlyList<Button> Order()
    {
        Collect(CurrentRoot());
        return order;
    }

    protected internal override void OnEnable()
    {
        listeningTo = Stage;
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyDownFallback += OnKey;
        }
    }

    protected internal override void OnDisable()
    {
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyDownFallback -= OnKey;
            listeningTo = null;
        }
    }

    protected internal override void Update()
    {
        var current = CurrentRoot();
        if (!ReferenceEquals(current, root))
        {
            // A new screen or popup: the focus starts again on its main action.
            root = current;
            focused = ringShown && current is not null ? MainAction(current) : null;
            hasPlace = false;
        }

        if (ringShown && IsLive(focused) && !Sliding())
        {
            focusedPlace = Centre(focused!);
            PlaceRing(focused!);
        }
        else if (ring.Active)
        {
            ring.Active = false;
        }
    }

    private void OnKey(KeyEventArgs e)
    {
        if (e.Handled || e.Ctrl || e.Alt || e.Key is not (KeyCode.Tab or KeyCode.Enter or KeyCode.Space))
        {
            return;
        }

        var current = CurrentRoot();
        if (current is null)
        {
            return;
        }

        e.Handled = true;
        if (Sliding() || (e.Repeat && e.Key != KeyCode.Tab))
        {
            return;
        }

        if (!ReferenceEquals(current, root))
        {
            root = current;
            focused = null;
            hasPlace = false;
        }

        if (e.Key == KeyCode.Tab)
        {
            Move(current, e.Shift ? -1 : 1);
            return;
        }

        var target = IsLive(focused) ? focused : MainAction(current);
        if (target is not { IsInteractive: true })
        {
            return;
        }

        var pressedFocus = ringShown && ReferenceEquals(target, focused);
        if (pressedFocus)
        {
            Collect(current);
            pressedOrder.Clear();
            pressedOrder.AddRange(order);
        }

        target.Click();

        // A button that goes away when pressed (a letter tile leaving for its slot) hands the focus
        // to the next one beside it, so the player goes on where they were, not back at the top.
        // One that only turns inactive (Spin while the wheel turns) keeps it: it is still there.
        if (pressedFocus && IsGone(target) && ReferenceEquals(CurrentRoot(), current))
        {
            FocusNeighbour(target);
        }
    }

    private void FocusNeighbour(Button gone)
    {
        var at = pressedOrder.IndexOf(gone);
        for (var k = 1; at >= 0 && k < pressedOrder.Count; k++)
        {
            var next = pressedOrder[(at + k) % pressedOrder.Count];
            if (ReferenceEquals(next.Parent, gone.Parent) && IsLive(next))
            {
                SetFocus(next);
                return;
            }
        }
    }

    private void SetFocus(Button button)
    {
        focused = button;
        focusedPlace = Centre(button);
        hasPlace = true;
        PlaceRing(button);
    }

    private void Move(Node current, int step)
    {
        Collect(current);
        if (order.Count == 0)
        {
            focused = null;
            return;
        }

        int next;
        if (ringShown && hasPlace && !IsLive(focused))
        {
            // The focused button went away (hidden, shrunk, taken off): on from where it stood.
            next = After(focusedPlace, step);
        }
        else if (!ringShown || !IsLive(focused))
        {
            // The first Tab shows where the focus already is: on the main action.
            var main = MainAction(current);
            next = main is not null ? order.IndexOf(main) : (step > 0 ? 0 : order.Count - 1);
        }
        else
        {
            var at = order.IndexOf(focused!);
            next = at < 0 ? 0 : (at + step + order.Count) % order.Count;
        }

        ringShown = true;
        SetFocus(order[next]);
    }

    // The first button after (or, stepping back, before) a place in reading order, wrapping round.
    private int After(Vector2 place, int step)
    {
        if (step > 0)
        {
            var i = order.FindIndex(b => Compare(Centre(b), place) > 0);
            return i < 0 ? 0 : i;
        }

        var j = order.FindLastIndex(b => Compare(Centre(b), place) < 0);
        return j < 0 ? order.Count - 1 : j;
    }

    private Button? MainAction(Node current)
    {
        Collect(current);
        return order.Find(b => b.IsMainAction);
    }

    private void Collect(Node? current)
    {
        order.Clear();
        if (current is null)
        {
            return;
        }

        foreach (var button in current.Descendants<Button>())
        {
            if (IsLive(button))
            {
                order.Add(button);
            }
        }

        order.Sort(ReadingOrder);
    }

    private static int ReadingOrder(Button a, Button b) => Compare(Centre(a), Centre(b));

    private static int Compare(Vector2 pa, Vector2 pb)
    {
        if (MathF.Abs(pa.Y - pb.Y) > RowTolerance)
        {
            return pa.Y.CompareTo(pb.Y);
        }

        return pa.X.CompareTo(pb.X);
    }

    /// <summary>Screen position (y down) of the button's centre.</summary>
    private static Vector2 Centre(Node n)
    {
        return Stage.LocalToScreen(n, n.LocalRect.Center);
    }

    // A button shrunk to nothing (a finished level's board) cannot be seen, so it cannot be focused either.
    private static bool IsLive(Button? b) =>
        b is { IsDestroyed: false, Focusable: true, ActiveInHierarchy: true, IsInteractive: true } && b.OpacityInHierarchy > 0.05f
        && MathF.Abs(b.WorldMatrix.GetDeterminant()) > 1e-4f;

    // Off the screen: destroyed, hidden, faded out or shrunk to nothing, not merely inactive.
    private static bool IsGone(Button b) =>
        b.IsDestroyed || !b.ActiveInHierarchy || b.OpacityInHierarchy <= 0.05f || MathF.Abs(b.WorldMatrix.GetDeterminant()) <= 1e-4f;

    private static Node? CurrentRoot()
    {
        if (PopupManager.TryGetInstance(out var popups))
        {
            for (var i = popups.activePopups.Count - 1; i >= 0; i--)
            {
                var popup = popups.activePopups[i];
                if (popup.ActiveInHierarchy && popup.state is PopupState.Shown or PopupState.Showing)
                {
                    return popup;
                }
            }
        }

        return ScreenManager.TryGetInstance(out var screens) ? screens.CurrentScreen : null;
    }

    private bool Sliding() => TryFind<ScreenManager>(out var screens) && screens.IsAnimating;

    private void PlaceRing(Button target)
    {
        // The ring lives in this node's space, which is the stage's: corners through world space.
        var r = target.LocalRect;
        var m = target.WorldMatrix;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        var min = Vector2.Min(a, b) - new Vector2(12f);
        var max = Vector2.Max(a, b) + new Vector2(12f);
        var local = WorldToLocal((min + max) / 2f);
        ring.AnchorMin = ring.AnchorMax = new Vector2(0.5f);
        ring.SizeDelta = max - min;
        ring.LocalPosition = local;
        ring.CornerRadius = MathF.Min(target.Circle ? (max.X - min.X) / 2f : target.CornerRadius + 12f, (max.Y - min.Y) / 2f);
        ring.Active = true;
        ring.BringToFront();
    }
}
