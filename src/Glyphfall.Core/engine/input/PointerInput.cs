using System.Numerics;

namespace Glyphfall.Engine;

/// <summary>One pointer event. Mouse left button is pointer −1, touches are 0, 1, 2, …</summary>
public sealed class PointerEvent
{
    public const int MouseId = -1;

    public int PointerId { get; init; }

    /// <summary>Screen position in reference units (top-left origin, y down).</summary>
    public Vector2 Position { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the previous event of this pointer, in screen units.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Wheel movement for scroll events (positive = content moves up / away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The node the pointer went down on (the top-most hit).</summary>
    public Node? PressedNode { get; internal set; }

    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}

/// <summary>
/// Routes pointer events into the tree. A press goes to the nearest handler at or above the top-most
/// hit node; drags and the release go to the handlers found at the press, whatever lies under the
/// pointer later. The drag handler hears the press and release too, even when a control below it took them. A click is a release over the node that took the press, unless a drag handler other
/// than the pressed one took over after the pointer moved past the drag threshold.
/// </summary>
public sealed class PointerInput
{
    private readonly Stage stage;
    private readonly Dictionary<int, Press> presses = [];
    private readonly List<KeyCapture> captures = [];

    internal PointerInput(Stage stage) => this.stage = stage;

    /// <summary>How far (reference units) a pointer moves before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>Back key presses (Escape on the desktop); screens and popups subscribe.</summary>
    public event Action? BackPressed;

    /// <summary>
    /// The B key: a plain step back through the screens, without the back key's closing of popups and
    /// quitting on the home screen, so a stray B never ends the game.
    /// </summary>
    public event Action? KeyBPressed;

    public bool IsPressed(int pointerId) => presses.ContainsKey(pointerId);

    public void Back() => BackPressed?.Invoke();

    public void KeyB() => KeyBPressed?.Invoke();

    /// <summary>Any other key, by its upper-case name ("L", "F1"), for shortcuts of the scenes.</summary>
    public event Action<string>? KeyPressed;

    public void Key(string name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            KeyPressed?.Invoke(name);
        }
    }

    /// <summary>
    /// Every key press, repeats included, before its default meaning. Later subscribers hear it first,
    /// so the screen that subscribed last (the one on top) can take a key before the scene does.
    /// </summary>
    public event Action<KeyEventArgs>? KeyDown;

    /// <summary>
    /// Keys nobody took through <see cref="KeyDown"/>, before their default meaning: for the keyboard
    /// focus, which moves between buttons only when no screen wanted the key for itself.
    /// </summary>
    public event Action<KeyEventArgs>? KeyDownFallback;

    /// <summary>Text typed by a key press, as the keyboard layout and input method made it ("é", "ß").</summary>
    public event Action<string>? TextInput;

    /// <summary>
    /// A key press from the host. Unless a handler takes it: Escape is the back key, B steps back, and
    /// letters and function keys go to the scenes' shortcuts; repeats have no default meaning, so a held
    /// key cannot run through the screens.
    /// </summary>
    public void PressKey(KeyCode key, bool shift = false, bool ctrl = false, bool alt = false, bool repeat = false)
    {
        SetKeyboardInUse(true);
        var e = new KeyEventArgs(key, shift, ctrl, alt, repeat);
        if (captures.Count > 0)
        {
            // Something over the whole window has the keyboard: nothing below hears the key.
            captures[^1].Handler(e);
            return;
        }

        if (KeyDown is { } handlers)
        {
            var list = handlers.GetInvocationList();
            for (var i = list.Length - 1; i >= 0 && !e.Handled; i--)
            {
                ((Action<KeyEventArgs>)list[i])(e);
            }
        }

        if (!e.Handled)
        {
            KeyDownFallback?.Invoke(e);
        }

        if (e.Handled || repeat)
        {
            return;
        }

        if (key == KeyCode.Escape)
        {
            Back();
        }
        else if (key == KeyCode.B)
        {
            KeyB();
        }
        else if (e.ShortcutName.Length > 0)
        {
            Key(e.ShortcutName);
        }
    }

    /// <summary>True while a <see cref="CaptureKeys"/> capture is on.</summary>
    public bool KeysCaptured => captures.Count > 0;

    /// <summary>
    /// Gives every key press to <paramref name="handler"/> alone, and drops typed text, until the
    /// returned handle is disposed: for a layer over the whole window (an advert) that the screens
    /// below know nothing of, so that keys can neither play the board under it nor leave it stuck.
    /// The latest capture wins; disposing a handle twice is harmless.
    /// </summary>
    public IDisposable CaptureKeys(Action<KeyEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var capture = new KeyCapture(this, handler);
        captures.Add(capture);
        return capture;
    }

    /// <summary>True when the player's last input was a key press rather than a pointer press.</summary>
    public bool KeyboardInUse { get; private set; }

    /// <summary>Raised when <see cref="KeyboardInUse"/> flips, so key hints can show or hide.</summary>
    public event Action<bool>? KeyboardInUseChanged;

    /// <summary>Text from the host's text input; empty text is dropped.</summary>
    public void TypeText(string text)
    {
        if (!string.IsNullOrEmpty(text) && captures.Count == 0)
        {
            TextInput?.Invoke(text);
        }
    }

    private void SetKeyboardInUse(bool value)
    {
        if (KeyboardInUse != value)
        {
            KeyboardInUse = value;
            KeyboardInUseChanged?.Invoke(value);
        }
    }

    public void PointerDown(int pointerId, Vector2 screen)
    {
        SetKeyboardInUse(false);
        if (presses.ContainsKey(pointerId))
        {
            PointerUp(pointerId, screen);
        }

        var hit = stage.HitTest(screen);
        var e = new PointerEvent { PointerId = pointerId, Position = screen, PressPosition = screen, PressedNode = hit };
        var press = new Press(e)
        {
            DownHandler = FindHandler<IPointerDownHandler>(hit),
            UpHandler = FindHandler<IPointerUpHandler>(hit),
            ClickHandler = FindHandler<IPointerClickHandler>(hit),
            DragHandler = FindHandler<IDragHandler>(hit),
        };
        presses[pointerId] = press;
        press.DownHandler?.OnPointerDown(e);

        // A drag handler above the pressed control (a scroll view around a button) owns the gesture
        // too, so it hears the press and the release as well.
        if (press.DragHandler is IPointerDownHandler dragDown && !ReferenceEquals(dragDown, press.DownHandler))
        {
            dragDown.OnPointerDown(e);
        }

        stage.Invalidate();
    }

    public void PointerMove(int pointerId, Vector2 screen)
    {
        if (!presses.TryGetValue(pointerId, out var press))
        {
            return;
        }

        var e = press.Event;
        e.Delta = screen - e.Position;
        e.Position = screen;
        if (!e.Dragging && Vector2.Distance(screen, e.PressPosition) >= DragThreshold)
        {
            e.Dragging = true;
        }

        // Drag handlers hear every move, so a selection follows the finger from the first pixel.
        if (press.DragHandler is { } drag && IsAlive(drag))
        {
            drag.OnDrag(e);
        }
    }

    public void PointerUp(int pointerId, Vector2 screen)
    {
        if (!presses.Remove(pointerId, out var press))
        {
            return;
        }

        var e = press.Event;
        e.Delta = screen - e.Position;
        e.Position = screen;
        if (press.UpHandler is { } up && IsAlive(up))
        {
            up.OnPointerUp(e);
        }

        if (press.DragHandler is IPointerUpHandler dragUp && !ReferenceEquals(dragUp, press.UpHandler) && IsAlive(dragUp))
        {
            dragUp.OnPointerUp(e);
        }

        if (press.ClickHandler is { } click && IsAlive(click))
        {
            var dragTakenOver = e.Dragging && press.DragHandler is not null && !ReferenceEquals(press.DragHandler, click);
            var releasedOver = FindHandler<IPointerClickHandler>(stage.HitTest(screen));
            if (!dragTakenOver && ReferenceEquals(releasedOver, click))
            {
                click.OnPointerClick(e);
            }
        }

        stage.Invalidate();
    }

    /// <summary>Mouse wheel over a screen point.</summary>
    public void Scroll(Vector2 screen, Vector2 delta)
    {
        var handler = FindHandler<IScrollHandler>(stage.HitTest(screen));
        handler?.OnScroll(new PointerEvent { PointerId = PointerEvent.MouseId, Position = screen, ScrollDelta = delta });
    }

    /// <summary>Forgets every press without events (a scene change).</summary>
    public void Reset() => presses.Clear();

    private static T? FindHandler<T>(Node? node)
        where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n is T handler)
            {
                return handler;
            }
        }

        return null;
    }

    private bool IsAlive(object handler) =>
        handler is not Node n || (!n.IsDestroyed && ReferenceEquals(n.Stage, stage) && n.ActiveInHierarchy);

    private sealed class KeyCapture(PointerInput owner, Action<KeyEventArgs> handler) : IDisposable
    {
        public Action<KeyEventArgs> Handler { get; } = handler;

        public void Dispose() => owner.captures.Remove(this);
    }

    private sealed class Press(PointerEvent e)
    {
        public PointerEvent Event { get; } = e;

        public IPointerDownHandler? DownHandler { get; init; }

        public IPointerUpHandler? UpHandler { get; init; }

        public IPointerClickHandler? ClickHandler { get; init; }

        public IDragHandler? DragHandler { get; init; }
    }
}
