using System.Numerics;

namespace Glyphfall.Engine;

/// <summary>
/// A clipped viewport over a <see cref="Content"/> node that the player drags or wheels. The content is
/// anchored to the viewport's top (vertical) or left (horizontal); its position is clamped so that it
/// never leaves a gap, and a released drag glides on and slows down.
/// </summary>
public class ScrollView : Node, IDragHandler, IPointerDownHandler, IPointerUpHandler, IScrollHandler
{
    private float velocity;
    private bool dragging;

    public ScrollView(string name = "scroll", bool vertical = true)
        : base(name)
    {
        Vertical = vertical;
        ClipChildren = true;
        RaycastTarget = true;
        Content = AddChild(new Node("content"));
        Content.IgnoreLayout = true;
        if (vertical)
        {
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(1, 1);
            Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = new Vector2(0, 0);
        }
        else
        {
            Content.AnchorMin = new Vector2(0, 0);
            Content.AnchorMax = new Vector2(0, 1);
            Content.Pivot = new Vector2(0, 0.5f);
            Content.SizeDelta = new Vector2(0, 0);
        }
    }

    public Node Content { get; }

    public bool Vertical { get; }

    /// <summary>Units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>Fraction of glide speed kept per second.</summary>
    public float Deceleration { get; set; } = 0.05f;

    /// <summary>How far the content has scrolled from its start (0 = top / left).</summary>
    public float ScrollOffset
    {
        get => Vertical ? Content.AnchoredPosition.Y : -Content.AnchoredPosition.X;
        set
        {
            var before = ScrollOffset;
            var v = Math.Clamp(value, 0f, MaxOffset);
            Content.AnchoredPosition = Vertical ? new Vector2(Content.AnchoredPosition.X, v) : new Vector2(-v, Content.AnchoredPosition.Y);

            // Whoever moves it, listeners (a recycling list) hear of it.
            if (ScrollOffset != before)
            {
                Scrolled?.Invoke(ScrollOffset);
            }
        }
    }

    /// <summary>The largest offset: how much content lies beyond the viewport.</summary>
    public float MaxOffset
    {
        get
        {
            var content = Content.Size;
            var view = Size;
            return Vertical ? Math.Max(0, content.Y - view.Y) : Math.Max(0, content.X - view.X);
        }
    }

    /// <summary>0 at the top (or left), 1 at the bottom (or right).</summary>
    public float NormalizedPosition
    {
        get => MaxOffset <= 0 ? 0 : ScrollOffset / MaxOffset;
        set => ScrollOffset = Math.Clamp(value, 0, 1) * MaxOffset;
    }

    /// <summary>Raised with the new offset whenever it changes: a drag, a glide, the wheel or code.</summary>
    public event Action<float>? Scrolled;

    public void OnPointerDown(PointerEvent e)
    {
        velocity = 0;
        dragging = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging)
        {
            return;
        }

        // Screen y grows downwards: a finger moving up pulls the content up, further into the list.
        var amount = Vertical ? -e.Delta.Y : -e.Delta.X;
        ScrollBy(amount);
        var dt = Stage?.Clock.DeltaTime ?? 0;
        if (dt > 0)
        {
            velocity = (float)(amount / dt);
        }
    }

    public void OnPointerUp(PointerEvent e) => dragging = false;

    /// <summary>Ends a glide at once (the content is put somewhere on purpose).</summary>
    public void StopMovement() => velocity = 0;

    /// <summary>True while a released drag still glides.</summary>
    public bool IsGliding => !dragging && Math.Abs(velocity) >= 1f;

    public void OnScroll(PointerEvent e)
    {
        velocity = 0;
        ScrollBy(-e.ScrollDelta.Y * WheelStep);
    }

    public void ScrollBy(float amount)
    {
        ScrollOffset += amount;
    }

    protected internal override void Update()
    {
        if (dragging || Math.Abs(velocity) < 1f)
        {
            velocity = dragging ? velocity : 0;
            return;
        }

        var dt = (float)(Stage?.Clock.DeltaTime ?? 0);
        ScrollBy(velocity * dt);
        velocity *= MathF.Pow(Deceleration, dt);
        if (ScrollOffset <= 0 || ScrollOffset >= MaxOffset)
        {
            velocity = 0;
        }
    }

    protected internal override void ArrangeChildren()
    {
        // Content may have shrunk: keep the offset inside the new range.
        var offset = ScrollOffset;
        ScrollOffset = offset;
    }
}
