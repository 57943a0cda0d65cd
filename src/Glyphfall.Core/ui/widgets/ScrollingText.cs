using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// A text longer than its place: wrapped to the place's width at the size it is drawn at, as tall as
/// its lines need, in a scroll view with a bar. A box of fixed height made the text shrink back to fit
/// whatever size the player chose; here a larger size makes more to scroll instead. While
/// <see cref="TakeKeys"/> is set, the arrows, Page Up/Down, Home and End scroll it.
/// </summary>
public sealed class ScrollingText : Node
{
    private const float BarRoom = 36f;

    // The measured height and the drawn one may differ by rounding; a line's part to spare keeps the
    // text from shrinking for it.
    private const float Slack = 8f;

    private Stage? listeningTo;

    public ScrollingText(string name, TextElement text)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(text);
        Scroll = new ScrollView(name + "_scroll");
        Scroll.Stretch(right: BarRoom);
        AddChild(Scroll);
        Text = text;
        Text.Wrap = true;
        Text.VerticalAlign = TextVerticalAlign.Top;
        Text.Stretch();
        Scroll.Content.AddChild(Text);

        Bar = new ScrollBar(Scroll);
        Bar.AnchorMin = new Vector2(1, 0);
        Bar.AnchorMax = new Vector2(1, 1);
        Bar.SizeDelta = new Vector2(ScrollBar.DefaultWidth, 0);
        Bar.AnchoredPosition = new Vector2(-ScrollBar.DefaultWidth / 2f, 0);
        AddChild(Bar);
    }

    public ScrollView Scroll { get; }

    public TextElement Text { get; }

    public ScrollBar Bar { get; }

    /// <summary>Whether the scrolling keys move the text (an open popup sets it while it shows).</summary>
    public bool TakeKeys { get; set; }

    protected internal override void ArrangeChildren()
    {
        base.ArrangeChildren();
        if (Stage is not { } stage)
        {
            return;
        }

        var width = Scroll.Size.X;
        var height = width > 0 ? stage.TextMeasurer.MeasureWrapped(Text.Text, Text.DrawnFontSize, Text.Bold, width).Y + Slack : 0f;
        height = Math.Max(height, Scroll.Size.Y);
        if (MathF.Abs(Scroll.Content.SizeDelta.Y - height) > 0.5f)
        {
            Scroll.Content.SizeDelta = new Vector2(0, height);
            Scroll.ScrollOffset = Scroll.ScrollOffset;
        }
    }

    protected internal override void OnEnable()
    {
        listeningTo = Stage;
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyDown += OnKey;
        }
    }

    protected internal override void OnDisable()
    {
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyDown -= OnKey;
            listeningTo = null;
        }
    }

    private void OnKey(KeyEventArgs e)
    {
        if (!TakeKeys || e.Handled)
        {
            return;
        }

        var page = Math.Max(Scroll.WheelStep, Scroll.Size.Y - Scroll.WheelStep);
        float? by = e.Key switch
        {
            KeyCode.Up => -Scroll.WheelStep,
            KeyCode.Down => Scroll.WheelStep,
            KeyCode.PageUp => -page,
            KeyCode.PageDown => page,
            KeyCode.Home => -Scroll.MaxOffset,
            KeyCode.End => Scroll.MaxOffset,
            _ => null,
        };
        if (by is { } amount)
        {
            Scroll.StopMovement();
            Scroll.ScrollBy(amount);
            e.Handled = true;
        }
    }
}
