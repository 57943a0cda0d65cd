using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

public sealed class ScreenToLocalTests
{
    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 0.5f, 0f)]
    [InlineData(1f, 30f, 1f, -45f)]
    [InlineData(1.5f, 90f, 0.75f, 200f)]
    [InlineData(-1f, 12.5f, 3f, 180f)]
    public void Screen_to_local_and_back_returns_the_point_through_nested_scaled_and_rotated_nodes(
        float outerScale, float outerRotation, float innerScale, float innerRotation)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var outer = Scene.Add(runtime.Stage, new Node("outer"), 600, 400, new Vector2(-120, 250));
        outer.Scale = new Vector2(outerScale, outerScale * 1.25f);
        outer.Rotation = outerRotation;
        var inner = outer.AddChild(new Node("inner"));
        inner.AnchorMin = inner.AnchorMax = new Vector2(0, 1);
        inner.Pivot = new Vector2(0.2f, 0.9f);
        inner.SizeDelta = new Vector2(150, 90);
        inner.AnchoredPosition = new Vector2(33, -47);
        inner.Scale = new Vector2(innerScale, innerScale);
        inner.Rotation = innerRotation;
        var leaf = Scene.Add(inner, new Node("leaf"), 10, 10, new Vector2(5, -8));
        leaf.Scale = new Vector2(0.8f, 1.1f);
        leaf.Rotation = -20f;

        foreach (var node in new[] { outer, inner, leaf })
        {
            foreach (var screen in new[] { Vector2.Zero, Scene.Centre, new(1080, 1920), new(123.5f, 1700.25f) })
            {
                var local = Stage.ScreenToLocal(node, screen);
                var back = Stage.LocalToScreen(node, local);
                Assert.Equal(screen.X, back.X, 0.01f);
                Assert.Equal(screen.Y, back.Y, 0.01f);
            }
        }
    }

    [Fact]
    public void A_rotated_and_scaled_node_maps_screen_points_into_its_own_y_up_space()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("turned"), 100, 100);
        node.Rotation = 90f;
        node.Scale = new Vector2(2, 2);

        // 100 units right of the centre on screen; a quarter turn counter-clockwise puts that on the node's -y axis.
        var local = Stage.ScreenToLocal(node, Scene.Centre + new Vector2(100, 0));
        Assert.Equal(0f, local.X, 0.001f);
        Assert.Equal(-50f, local.Y, 0.001f);

        // Up on the screen is +y locally for an unrotated node.
        node.Rotation = 0f;
        local = Stage.ScreenToLocal(node, Scene.Centre - new Vector2(0, 60));
        Assert.Equal(new Vector2(0, 30), local);
    }

    [Fact]
    public void A_child_anchored_to_its_parents_top_left_has_its_origin_at_that_corner_on_screen()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var parent = Scene.Add(runtime.Stage, new Node("parent"), 200, 200);
        var child = parent.AddChild(new Node("child"));
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.AnchoredPosition = Vector2.Zero;

        Assert.Equal(Vector2.Zero, Stage.ScreenToLocal(child, Scene.Centre + new Vector2(-100, -100)));
    }
}
