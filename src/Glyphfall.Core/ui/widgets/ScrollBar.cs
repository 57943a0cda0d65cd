using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// A thin vertical bar beside a <see cref="ScrollView"/>: the thumb's length is the share of the
/// content in sight and its place the scroll position. Dragging the thumb scrolls the list. It
/// follows the scroll view every frame and hides itself when everything fits.
/// </summary>
public sealed class ScrollBar : ImageElement, IPointerDownHandler, IDragHandler
{
    public const float DefaultWidth = 14f;
    private const float MinThumb = 60f;

    private readonly ScrollView scroll;

    public ScrollBar(ScrollView scroll, string name = "scroll_bar")
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        this.scroll = scroll;
        CornerRadius = DefaultWidth / 2f;
        Widgets.Themed(this, ThemeIds.AccentTrack);
        Thumb = Widgets.Themed(new ImageElement("thumb") { CornerRadius = DefaultWidth / 2f, RaycastTarget = false }, ThemeIds.Accent);
        Thumb.IgnoreLayout = true;
        Thumb.AnchorMin = new Vector2(0, 1);
        Thumb.AnchorMax = new Vector2(1, 1);
        Thumb.Pivot = new Vector2(0.5f, 1f);
        AddChild(Thumb);
    }

    public ImageElement Thumb { get; }

    /// <summary>The thumb's length in this bar's units.</summary>
    public float ThumbLength => Thumb.SizeDelta.Y;

    public void OnPointerDown(PointerEvent e) => scroll.StopMovement();

    public void OnDrag(PointerEvent e)
    {
        var travel = Size.Y - ThumbLength;
        if (travel <= 0 || scroll.MaxOffset <= 0)
        {
            return;
        }

        // Screen y grows downwards, as the offset does.
        scroll.ScrollBy(e.Delta.Y * scroll.MaxOffset / travel);
    }

    protected internal override void Update() => Follow();

    /// <summary>Puts the thumb where the scroll view stands now.</summary>
    public void Follow()
    {
        var max = scroll.MaxOffset;
        var view = scroll.Size.Y;
        var length = Size.Y;
        var visible = max > 0.5f && length > 0;
        SetVisible(visible);
        if (!visible)
        {
            return;
        }

        var content = view + max;
        var thumb = Math.Clamp(length * view / content, Math.Min(MinThumb, length), length);
        Thumb.SizeDelta = new Vector2(0, thumb);
        Thumb.AnchoredPosition = new Vector2(0, -(length - thumb) * scroll.NormalizedPosition);
    }

    private void SetVisible(bool visible)
    {
        var group = EnsureGroup();
        group.Opacity = visible ? 1f : 0f;
        group.BlocksPointer = visible;
    }
}
