using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

public sealed class LayoutTests
{
    /// <summary>A child's rectangle relative to its parent's top-left corner, x right and y down.</summary>
    private static (float X, float Y, float W, float H) Box(Node child)
    {
        var parent = child.Parent!.LocalRect;
        var rect = child.LocalRect;
        var topLeft = child.LocalPosition + new Vector2(rect.X, rect.Y + rect.Height);
        return (topLeft.X - parent.X, parent.Y + parent.Height - topLeft.Y, rect.Width, rect.Height);
    }

    private static Node Child(Node parent, string name, float w, float h, Vector2? pivot = null)
    {
        var c = parent.AddChild(new Node(name));
        c.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        c.SizeDelta = new Vector2(w, h);
        return c;
    }

    [Fact]
    public void A_vertical_stack_places_children_top_down_centred_and_skips_inactive_and_ignored_ones()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var column = Scene.Add(runtime.Stage, new VerticalLayout("column") { Spacing = 10, Padding = new Padding(0, 0, 20, 0) }, 300, 600);
        var a = Child(column, "a", 100, 50);
        var hidden = Child(column, "hidden", 100, 500);
        hidden.Active = false;
        var b = Child(column, "b", 200, 80, pivot: new Vector2(0, 1));
        var free = Child(column, "free", 10, 10);
        free.IgnoreLayout = true;
        free.AnchoredPosition = new Vector2(77, 88);
        var c = Child(column, "c", 300, 30);

        runtime.Tick(0.016);

        Assert.Equal((100f, 20f, 100f, 50f), Box(a));
        Assert.Equal((50f, 80f, 200f, 80f), Box(b));
        Assert.Equal((0f, 170f, 300f, 30f), Box(c));
        Assert.Equal(new Vector2(77, 88), free.AnchoredPosition);
    }

    [Fact]
    public void A_vertical_stack_can_stretch_its_children_and_fit_its_height_keeping_its_top_edge()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var column = Scene.Add(runtime.Stage, new VerticalLayout("column") { Spacing = 15, StretchWidth = true, FitContent = true, Padding = new Padding(10, 10, 5, 5) }, 300, 1000);
        var topBefore = column.LocalPosition.Y + (column.Size.Y / 2);
        var a = Child(column, "a", 50, 100);
        var b = Child(column, "b", 50, 100);

        runtime.Tick(0.016);

        Assert.Equal((10f, 5f, 280f, 100f), Box(a));
        Assert.Equal((10f, 120f, 280f, 100f), Box(b));
        Assert.Equal(225f, column.Size.Y);
        Assert.Equal(topBefore, column.LocalPosition.Y + (column.Size.Y / 2));
    }

    [Fact]
    public void A_horizontal_line_centres_its_row_and_each_child_vertically()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var row = Scene.Add(runtime.Stage, new HorizontalLayout("row") { Spacing = 10 }, 500, 100);
        var a = Child(row, "a", 100, 40);
        var b = Child(row, "b", 120, 100);
        var c = Child(row, "c", 50, 60, pivot: new Vector2(1, 0));

        runtime.Tick(0.016);

        // 100 + 10 + 120 + 10 + 50 = 290 wide, so the row starts (500 − 290) / 2 = 105 in.
        Assert.Equal((105f, 30f, 100f, 40f), Box(a));
        Assert.Equal((215f, 0f, 120f, 100f), Box(b));
        Assert.Equal((345f, 20f, 50f, 60f), Box(c));
    }

    [Fact]
    public void A_grid_fills_rows_left_to_right_with_equal_cells_and_can_fit_its_height()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var grid = Scene.Add(runtime.Stage, new GridLayout("grid") { Columns = 2, CellSize = new Vector2(100, 80), CellSpacing = new Vector2(10, 20), FitContent = true }, 250, 10);
        var cells = Enumerable.Range(0, 5).Select(i => Child(grid, $"cell{i}", 1, 1)).ToList();

        runtime.Tick(0.016);

        // The 210-wide block of two columns is centred in 250: 20 in from the left.
        Assert.Equal((20f, 0f, 100f, 80f), Box(cells[0]));
        Assert.Equal((130f, 0f, 100f, 80f), Box(cells[1]));
        Assert.Equal((20f, 100f, 100f, 80f), Box(cells[2]));
        Assert.Equal((130f, 100f, 100f, 80f), Box(cells[3]));
        Assert.Equal((20f, 200f, 100f, 80f), Box(cells[4]));
        Assert.Equal(280f, grid.Size.Y);
    }

    [Fact]
    public void Changing_a_child_moves_its_later_siblings_on_the_next_frame()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var column = Scene.Add(runtime.Stage, new VerticalLayout("column"), 300, 600);
        var a = Child(column, "a", 100, 50);
        var b = Child(column, "b", 100, 50);
        runtime.Tick(0.016);

        a.SizeDelta = new Vector2(100, 150);
        runtime.Tick(0.016);

        Assert.Equal(150f, Box(b).Y);
    }
}
