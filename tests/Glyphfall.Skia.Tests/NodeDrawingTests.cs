/*
 * Builds small stages of coloured rectangles, renders them offscreen and probes single pixels to
 * check how the renderer treats placement, draw order, visibility, opacity, clipping, scrolling
 * and the window's shape. Probe points are given in stage units: the origin is the centre of a
 * 1080 × 1920 canvas, x grows to the right and y grows upwards, so the bottom left corner is
 * (-540, -960). The window shape and viewport tests read bitmap pixels instead, counted from the
 * top left. Each test makes its own stage, and the fixture's renderer is shared.
 */
using System.Numerics;
using Glyphfall.Engine;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

public sealed class NodeDrawingTests(RendererFixture fx) : IClassFixture<RendererFixture>
{
    private static readonly Color Red = Color.FromHex("#FF0000");
    private static readonly Color Blue = Color.FromHex("#0000FF");
    private static readonly SKColor Black = SKColors.Black;

    /// <summary>
    /// These names select the cases of the switch in the test below. The last one is handled by
    /// default, so a new name without a case of its own would repeat the corner placement.
    /// </summary>
    public static TheoryData<string> Placements => ["alone", "scaled parent", "rotated parent", "pivot in the corner"];

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_tile_draws_where_the_node_tree_puts_it(string placement)
    {
        var stage = Scene.WithBackground(Color.Black);
        Vector2 centre;
        // Half the side of the square as it should appear on the stage, after any scaling by the
        // parent.
        float half;
        switch (placement)
        {
            case "alone":
                Scene.Add(stage, new ImageElement { Color = Red }, new Vector2(200, -300), new Vector2(100, 100));
                (centre, half) = (new Vector2(200, -300), 50);
                break;
            case "scaled parent":
                // The parent's scale applies to the child's offset and size alike: x is -200 + 2 *
                // 50 = -100, and a side of 50 becomes 100.
                var scaled = Scene.Add(stage, new Node("parent") { Scale = new Vector2(2, 2) }, new Vector2(-200, 300), new Vector2(10, 10));
                Scene.Add(scaled, new ImageElement { Color = Red }, new Vector2(50, 0), new Vector2(50, 50));
                (centre, half) = (new Vector2(-100, 300), 50);
                break;
            case "rotated parent":
                // A quarter turn counter-clockwise takes the child's +x to the stage's +y.
                var turned = Scene.Add(stage, new Node("parent") { Rotation = 90 }, Vector2.Zero, new Vector2(10, 10));
                Scene.Add(turned, new ImageElement { Color = Red }, new Vector2(200, 0), new Vector2(100, 100));
                (centre, half) = (new Vector2(0, 200), 50);
                break;
            default:
                var cornered = stage.AddChild(new ImageElement { Color = Red, Pivot = Vector2.Zero });
                // The zero anchor is the stage's bottom left corner and the zero pivot is the
                // tile's own, so the centre lies half a side beyond the offset: (-430, -830).
                cornered.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(60, 80));
                (centre, half) = (new Vector2(-540 + 60 + 50, -960 + 80 + 50), 50);
                break;
        }

        using var bmp = fx.Render(stage);

        Pixels.AssertNear(SKColors.Red, Scene.At(bmp, centre.X, centre.Y));
        // Probes 6 units to either side of each edge, at 44 and 56 from the centre, which pins
        // down position and size while keeping off the blended edge pixels.
        foreach (var d in new[] { new Vector2(1, 0), new Vector2(-1, 0), new Vector2(0, 1), new Vector2(0, -1) })
        {
            Pixels.AssertNear(SKColors.Red, Scene.At(bmp, centre.X + (d.X * (half - 6)), centre.Y + (d.Y * (half - 6))));
            Pixels.AssertNear(Black, Scene.At(bmp, centre.X + (d.X * (half + 6)), centre.Y + (d.Y * (half + 6))));
        }
    }

    [Fact]
    public void Later_children_draw_on_top_and_bringing_one_to_the_front_puts_it_on_top()
    {
        var stage = Scene.WithBackground(Color.Black);
        var red = Scene.Add(stage, new ImageElement { Color = Red }, Vector2.Zero, new Vector2(200, 200));
        Scene.Add(stage, new ImageElement { Color = Blue }, new Vector2(100, 0), new Vector2(200, 200));
        // Must be drawn before red is brought to the front, as both pictures come from the same
        // stage.
        using var before = fx.Render(stage);
        red.BringToFront();
        using var after = fx.Render(stage);

        // Red spans x from -100 to 100 and blue from 0 to 200, so x = 50 lies in both and shows
        // which one is on top.
        Pixels.AssertNear(SKColors.Blue, Scene.At(before, 50, 0));
        Pixels.AssertNear(SKColors.Red, Scene.At(after, 50, 0));
    }

    [Fact]
    public void An_inactive_node_draws_neither_itself_nor_its_children()
    {
        var stage = Scene.WithBackground(Color.Black);
        var parent = Scene.Add(stage, new ImageElement { Color = Red }, Vector2.Zero, new Vector2(200, 200));
        // Placed clear of the parent, which ends at x = 100, so that the probe at 300 can tell
        // whether the child is drawn by itself.
        Scene.Add(parent, new ImageElement { Color = Blue }, new Vector2(300, 0), new Vector2(100, 100));
        parent.Active = false;

        using var bmp = fx.Render(stage);

        Pixels.AssertNear(Black, Scene.At(bmp, 0, 0));
        Pixels.AssertNear(Black, Scene.At(bmp, 300, 0));
    }

    /// <summary>
    /// White on black turns the product of both opacities into a grey level: 255 * 0.5 * 0.5 =
    /// 63.75, expected as 64. The range of 3 either way absorbs rounding in the blending.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 255)]
    [InlineData(0.5f, 1f, 128)]
    [InlineData(0.5f, 0.5f, 64)]
    [InlineData(0f, 1f, 0)]
    public void Opacity_groups_fade_a_subtree_and_multiply_down_the_tree(float outer, float inner, int expectedGrey)
    {
        var stage = Scene.WithBackground(Color.Black);
        var group = Scene.Add(stage, new Node("group"), Vector2.Zero, new Vector2(400, 400));
        group.EnsureGroup().Opacity = outer;
        var tile = Scene.Add(group, new ImageElement { Color = Color.White }, Vector2.Zero, new Vector2(200, 200));
        tile.EnsureGroup().Opacity = inner;

        using var bmp = fx.Render(stage);

        var c = Scene.At(bmp, 0, 0);
        Assert.InRange(c.Red, expectedGrey - 3, expectedGrey + 3);
        Assert.True(Pixels.IsGrey(c, 1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clipping_node_keeps_its_children_inside_its_rectangle(bool clip)
    {
        var stage = Scene.WithBackground(Color.Black);
        var frame = Scene.Add(stage, new Node("frame") { ClipChildren = clip }, Vector2.Zero, new Vector2(200, 200));
        // The child spans x from -300 to 300 and the frame from -100 to 100. The unclipped case
        // shows that the probes at 110 and -250 do lie on the child.
        Scene.Add(frame, new ImageElement { Color = Red }, Vector2.Zero, new Vector2(600, 100));

        using var bmp = fx.Render(stage);

        Pixels.AssertNear(SKColors.Red, Scene.At(bmp, 90, 0));
        Pixels.AssertNear(clip ? Black : SKColors.Red, Scene.At(bmp, 110, 0));
        Pixels.AssertNear(clip ? Black : SKColors.Red, Scene.At(bmp, -250, 0));
    }

    [Fact]
    public void A_scroll_view_shows_only_the_part_of_its_content_inside_it()
    {
        var stage = Scene.WithBackground(Color.Black);
        var scroll = Scene.Add(stage, new ScrollView("list"), Vector2.Zero, new Vector2(400, 400));
        scroll.Content.SizeDelta = new Vector2(0, 1200);
        for (var i = 0; i < 6; i++)
        {
            var item = scroll.Content.AddChild(new ImageElement($"item {i}") { Color = i % 2 == 0 ? Red : Blue });
            item.AnchorMin = item.AnchorMax = new Vector2(0.5f, 1f);
            item.SizeDelta = new Vector2(400, 200);
            // Items hang from the top of the content, 200 units apart. With the view's top at y =
            // 200, items 0, 1 and 2 are centred at 100, -100 and -300, and the view ends at -200.
            item.AnchoredPosition = new Vector2(0, -100 - (200 * i));
        }

        using var top = fx.Render(stage);
        // Moves the content up by one item: item 1 now sits at y = 100, and item 0 at 300 is above
        // the view.
        scroll.ScrollOffset = 200;
        using var scrolled = fx.Render(stage);

        Pixels.AssertNear(SKColors.Red, Scene.At(top, 0, 100));
        Pixels.AssertNear(SKColors.Blue, Scene.At(top, 0, -100));
        Pixels.AssertNear(Black, Scene.At(top, 0, -300)); // item 2 lies below the view
        Pixels.AssertNear(SKColors.Blue, Scene.At(scrolled, 0, 100));
        Pixels.AssertNear(Black, Scene.At(scrolled, 0, 300));
    }

    [Theory]
    [InlineData(1000, 400)] // wide: bars left and right
    [InlineData(400, 1000)] // tall: bars above and below
    public void A_window_of_another_shape_shows_the_canvas_centred_between_calm_bars(int width, int height)
    {
        var stage = Scene.WithBackground(Color.White);

        // Just outside the reference canvas: must not spill into the bars.
        Scene.Add(stage, new ImageElement { Color = Red }, new Vector2(700, 0), new Vector2(200, 200));
        Scene.Add(stage, new ImageElement { Color = Red }, new Vector2(0, 1100), new Vector2(200, 200));

        using var bmp = Offscreen.RenderToBitmap(stage, fx.Renderer, width, height);
        var viewport = Viewport.Fit(width, height);

        Pixels.AssertNear(SKColors.White, bmp.GetPixel(width / 2, height / 2));
        Pixels.AssertNear(SkiaRenderer.LetterboxColor, bmp.GetPixel(0, 0), 0);
        Pixels.AssertNear(SkiaRenderer.LetterboxColor, bmp.GetPixel(width - 1, height - 1), 0);
        if (width > height)
        {
            // For 1000 × 400 the scale is 400 / 1920, so the canvas is 225 pixels wide and starts
            // at 387.5, cut to 387. Probing 2 pixels to either side of the border allows for that
            // fraction.
            var left = (int)viewport.OffsetX;
            Pixels.AssertNear(SkiaRenderer.LetterboxColor, bmp.GetPixel(left - 2, height / 2), 0);
            Pixels.AssertNear(SKColors.White, bmp.GetPixel(left + 2, height / 2));
            Pixels.AssertNear(SkiaRenderer.LetterboxColor, bmp.GetPixel(width - left + 2, height / 2), 0);
            Pixels.AssertNear(SKColors.White, bmp.GetPixel(width - left - 2, height / 2));
        }
        else
        {
            // For 400 × 1000 the width sets the scale, 400 / 1080, so the canvas is about 711
            // pixels high and starts near 144.
            var top = (int)viewport.OffsetY;
            Pixels.AssertNear(SkiaRenderer.LetterboxColor, bmp.GetPixel(width / 2, top - 2), 0);
            Pixels.AssertNear(SKColors.White, bmp.GetPixel(width / 2, top + 2));
        }
    }

    [Fact]
    public void Rendering_into_a_viewport_scales_the_canvas_by_the_viewport()
    {
        var stage = Scene.WithBackground(Color.Black);
        // At a scale of 216 / 1080 = 0.2 the edges fall at 97.2 and 118.8 across, 172.8 and 211.2
        // down. The expected bounds keep the outer columns, 80 % covered, and leave out the outer
        // rows, 20 % covered.
        Scene.Add(stage, new ImageElement { Color = Red }, Vector2.Zero, new Vector2(108, 192));
        using var bmp = new SKBitmap(216, 384);
        // The canvas is disposed before the bitmap's pixels are read.
        using (var canvas = new SKCanvas(bmp))
        {
            fx.Renderer.Render(stage, canvas, Viewport.Fit(216, 384));
        }

        // A tenth of the canvas in each direction: 21.6 × 38.4 pixels in the middle.
        Assert.Equal(new SKRectI(97, 173, 119, 211), Pixels.InkBounds(bmp, SKColors.Black, 100));
    }
}
