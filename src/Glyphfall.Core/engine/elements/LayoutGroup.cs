using System.Numerics;

namespace Glyphfall.Engine;

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>
/// Base of the layout containers. Children are placed by their top-left corner: the container sets
/// their anchors to its top-left and their pivot stays as it is. Inactive children and those with
/// <see cref="Node.IgnoreLayout"/> are skipped.
/// </summary>
public abstract class LayoutGroup : Node
{
    private Padding padding;
    private float spacing;
    private bool fitContent;
    private readonly List<Node> laidOut = [];

    protected LayoutGroup(string name)
        : base(name)
    {
    }

    public Padding Padding { get => padding; set => SetField(ref padding, value, layout: true); }

    public float Spacing { get => spacing; set => SetField(ref spacing, value, layout: true); }

    /// <summary>Resize the container along its stacking axis to hold its children (like a content size fitter).</summary>
    public bool FitContent { get => fitContent; set => SetField(ref fitContent, value, layout: true); }

    /// <summary>
    /// The children to place, in order. The list is the container's own, filled again at each call,
    /// so laying out in every frame of an animation allocates nothing.
    /// </summary>
    protected List<Node> LaidOutChildren()
    {
        laidOut.Clear();
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.Active && !c.IgnoreLayout)
            {
                laidOut.Add(c);
            }
        }

        return laidOut;
    }

    /// <summary>Places a child so that its rectangle's top-left corner is at (x, y) below and right of the container's top-left.</summary>
    protected static void PlaceTopLeft(Node child, float x, float y)
    {
        var topLeft = new Vector2(0f, 1f);
        if (child.AnchorMin != topLeft || child.AnchorMax != topLeft)
        {
            child.AnchorMin = topLeft;
            child.AnchorMax = topLeft;
        }

        var size = child.SizeDelta;
        child.AnchoredPosition = new Vector2(x + (child.Pivot.X * size.X), -y - ((1f - child.Pivot.Y) * size.Y));
    }

    /// <summary>Sets the container's height while keeping its top edge where it was.</summary>
    protected void SetHeightKeepingTop(float height)
    {
        if (AnchorMin.Y != AnchorMax.Y || Math.Abs(SizeDelta.Y - height) < 0.01f)
        {
            return;
        }

        var dy = height - SizeDelta.Y;
        SizeDelta = new Vector2(SizeDelta.X, height);
        AnchoredPosition += new Vector2(0, -dy * (1f - Pivot.Y));
    }

    protected void SetWidthKeepingLeft(float width)
    {
        if (AnchorMin.X != AnchorMax.X || Math.Abs(SizeDelta.X - width) < 0.01f)
        {
            return;
        }

        var dx = width - SizeDelta.X;
        SizeDelta = new Vector2(width, SizeDelta.Y);
        AnchoredPosition += new Vector2(dx * Pivot.X, 0);
    }
}

/// <summary>Stacks children from the top down, centred horizontally unless told otherwise.</summary>
public class VerticalLayout : LayoutGroup
{
    public VerticalLayout(string name = "vertical")
        : base(name)
    {
    }

    /// <summary>Stretch every child to the container's inner width.</summary>
    public bool StretchWidth { get; set; }

    protected internal override void ArrangeChildren()
    {
        var inner = Size.X - Padding.Left - Padding.Right;
        var y = Padding.Top;
        var first = true;
        foreach (var c in LaidOutChildren())
        {
            if (!first)
            {
                y += Spacing;
            }

            first = false;
            if (StretchWidth && c.SizeDelta.X != inner)
            {
                c.SizeDelta = new Vector2(inner, c.SizeDelta.Y);
            }

            var x = Padding.Left + ((inner - c.SizeDelta.X) / 2f);
            PlaceTopLeft(c, x, y);
            y += c.SizeDelta.Y;
        }

        if (FitContent)
        {
            SetHeightKeepingTop(y + Padding.Bottom);
        }
    }
}

/// <summary>Lines children up from the left, centred vertically.</summary>
public class HorizontalLayout : LayoutGroup
{
    public HorizontalLayout(string name = "horizontal")
        : base(name)
    {
    }

    /// <summary>Centre the row of children horizontally when it is narrower than the container.</summary>
    public bool CenterRow { get; set; } = true;

    protected internal override void ArrangeChildren()
    {
        var kids = LaidOutChildren();
        var widths = 0d;
        foreach (var c in kids)
        {
            widths += c.SizeDelta.X;
        }

        var total = (float)widths + (Spacing * Math.Max(0, kids.Count - 1));
        var innerW = Size.X - Padding.Left - Padding.Right;
        var innerH = Size.Y - Padding.Top - Padding.Bottom;
        var x = Padding.Left + (CenterRow && !FitContent ? Math.Max(0, (innerW - total) / 2f) : 0f);
        foreach (var c in kids)
        {
            PlaceTopLeft(c, x, Padding.Top + ((innerH - c.SizeDelta.Y) / 2f));
            x += c.SizeDelta.X + Spacing;
        }

        if (FitContent)
        {
            SetWidthKeepingLeft(total + Padding.Left + Padding.Right);
        }
    }
}

/// <summary>Places children in rows of equal cells, left to right, top to bottom.</summary>
public class GridLayout : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 cellSpacing;
    private int columns = 3;

    public GridLayout(string name = "grid")
        : base(name)
    {
    }

    public Vector2 CellSize { get => cellSize; set => SetField(ref cellSize, value, layout: true); }

    public Vector2 CellSpacing { get => cellSpacing; set => SetField(ref cellSpacing, value, layout: true); }

    /// <summary>Cells per row (at least 1).</summary>
    public int Columns { get => columns; set => SetField(ref columns, Math.Max(1, value), layout: true); }

    /// <summary>Centre each row's block of cells horizontally.</summary>
    public bool CenterRows { get; set; } = true;

    protected internal override void ArrangeChildren()
    {
        var kids = LaidOutChildren();
        var innerW = Size.X - Padding.Left - Padding.Right;
        var blockW = (columns * cellSize.X) + ((columns - 1) * cellSpacing.X);
        var x0 = Padding.Left + (CenterRows ? Math.Max(0, (innerW - blockW) / 2f) : 0f);
        for (var i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (c.SizeDelta != cellSize)
            {
                c.SizeDelta = cellSize;
            }

            var col = i % columns;
            var row = i / columns;
            PlaceTopLeft(c, x0 + (col * (cellSize.X + cellSpacing.X)), Padding.Top + (row * (cellSize.Y + cellSpacing.Y)));
        }

        if (FitContent)
        {
            var rows = (kids.Count + columns - 1) / columns;
            SetHeightKeepingTop(Padding.Top + Padding.Bottom + (rows * cellSize.Y) + (Math.Max(0, rows - 1) * cellSpacing.Y));
        }
    }
}
