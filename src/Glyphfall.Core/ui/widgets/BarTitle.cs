using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// A title in a bar between two neighbours (a level screen's back button and its coin pill): centred
/// on its anchor while it fits there, moved towards the roomier side only as far as its width needs,
/// and shrunk only when even the whole room between the two is too narrow. A larger text size makes
/// it larger without running into either neighbour.
/// </summary>
public sealed class BarTitle : TextElement
{
    /// <summary>The least room kept between the title and either neighbour.</summary>
    public const float Gap = 40f;

    private Node? left;
    private Node? right;
    private float centreX;

    public BarTitle(string name = "title")
        : base(name)
    {
    }

    /// <summary>Sets the neighbours (siblings of the title) and where the title is centred when it fits, as an offset from its anchor.</summary>
    public void Between(Node leftNeighbour, Node rightNeighbour, float preferredCentreX = 0f)
    {
        left = leftNeighbour;
        right = rightNeighbour;
        centreX = preferredCentreX;
        Invalidate(layout: true);
    }

    protected internal override void ArrangeChildren()
    {
        base.ArrangeChildren();
        if (Parent is not { } parent || Stage is not { } stage || left?.Parent != parent || right?.Parent != parent)
        {
            return;
        }

        // Everything in the parent's space, where the neighbours' rectangles are.
        var parentRect = parent.LocalRect;
        var anchorX = parentRect.X + (AnchorMin.X * parentRect.Width);
        var from = RightEdge(left) + Gap;
        var to = LeftEdge(right) - Gap;
        var centre = anchorX + centreX;
        var width = stage.TextMeasurer.Measure(Text, DrawnFontSize, Bold).X + 2f;
        var half = Math.Min(centre - from, to - centre);
        float boxFrom, boxTo;
        if (width <= 2f * half || to <= from)
        {
            boxFrom = centre - Math.Max(half, 0f);
            boxTo = centre + Math.Max(half, 0f);
        }
        else if (width >= to - from)
        {
            boxFrom = from;
            boxTo = to;
        }
        else
        {
            // Off centre by as little as its width needs.
            var middle = Math.Clamp(centre, from + (width / 2f), to - (width / 2f));
            boxFrom = middle - (width / 2f);
            boxTo = middle + (width / 2f);
        }

        var size = new Vector2(Math.Max(0f, boxTo - boxFrom), SizeDelta.Y);
        var position = new Vector2(((boxFrom + boxTo) / 2f) - anchorX, AnchoredPosition.Y);
        if (MathF.Abs(size.X - SizeDelta.X) > 0.01f)
        {
            SizeDelta = size;
        }

        if (MathF.Abs(position.X - AnchoredPosition.X) > 0.01f)
        {
            AnchoredPosition = position;
        }
    }

    private static float RightEdge(Node n) => n.LocalPosition.X + ((n.LocalRect.X + n.LocalRect.Width) * n.Scale.X);

    private static float LeftEdge(Node n) => n.LocalPosition.X + (n.LocalRect.X * n.Scale.X);
}
