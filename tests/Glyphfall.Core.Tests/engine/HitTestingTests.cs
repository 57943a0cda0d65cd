using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

public sealed class HitTestingTests
{
    [Fact]
    public void The_top_most_node_under_the_point_is_hit_and_bringing_one_to_the_front_changes_that()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var stage = runtime.Stage;
        var below = Scene.Add(stage, new ImageElement("below"), 200, 200);
        var above = Scene.Add(stage, new ImageElement("above"), 200, 200, new Vector2(50, 0));

        Assert.Same(above, stage.HitTest(Scene.Centre));
        Assert.Same(below, stage.HitTest(Scene.Centre - new Vector2(80, 0)));
        Assert.Null(stage.HitTest(Scene.Centre + new Vector2(300, 0)));

        below.BringToFront();
        Assert.Same(below, stage.HitTest(Scene.Centre));
    }

    [Fact]
    public void A_group_that_does_not_block_the_pointer_lets_hits_through_to_what_is_below()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var stage = runtime.Stage;
        var below = Scene.Add(stage, new Button("below"), 300, 300);
        var panel = Scene.Add(stage, new Node("panel"), 300, 300);
        var cover = Scene.Add(panel, new ImageElement("cover"), 300, 300);
        var clicks = 0;
        below.Clicked += () => clicks++;

        Assert.Same(cover, stage.HitTest(Scene.Centre));

        panel.EnsureGroup().BlocksPointer = false;
        Assert.Same(below, stage.HitTest(Scene.Centre));
        stage.Input.PointerDown(PointerEvent.MouseId, Scene.Centre);
        stage.Input.PointerUp(PointerEvent.MouseId, Scene.Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_non_interactable_group_makes_a_button_ignore_clicks_while_still_catching_the_hit()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var stage = runtime.Stage;
        var behind = Scene.Add(stage, new Button("behind"), 300, 300);
        var popup = Scene.Add(stage, new Node("popup"), 300, 300);
        var ok = Scene.Add(popup, new Button("ok"), 200, 100);
        var clicks = new List<string>();
        behind.Clicked += () => clicks.Add("behind");
        ok.Clicked += () => clicks.Add("ok");
        popup.EnsureGroup().Interactable = false;

        stage.Input.PointerDown(0, Scene.Centre);
        Assert.False(ok.Held);
        stage.Input.PointerUp(0, Scene.Centre);

        Assert.Same(ok, stage.HitTest(Scene.Centre));
        Assert.Empty(clicks);

        popup.Group!.Interactable = true;
        stage.Input.PointerDown(0, Scene.Centre);
        stage.Input.PointerUp(0, Scene.Centre);
        Assert.Equal(["ok"], clicks);
    }

    [Theory]
    [InlineData(0f, 0f, "child")]
    [InlineData(90f, 0f, "child")]
    [InlineData(150f, 0f, "background")]
    [InlineData(0f, -150f, "background")]
    public void A_clipping_node_takes_no_hits_for_the_parts_of_its_children_outside_its_rectangle(float dx, float dy, string expected)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var stage = runtime.Stage;
        Scene.Add(stage, new ImageElement("background"), 1080, 1920);
        var viewport = Scene.Add(stage, new Node("viewport"), 200, 200);
        viewport.ClipChildren = true;
        Scene.Add(viewport, new ImageElement("child"), 400, 400);

        var hit = stage.HitTest(Scene.Centre + new Vector2(dx, dy));

        Assert.Equal(expected, hit?.Name);
    }

    [Fact]
    public void Inactive_nodes_and_nodes_that_are_no_pointer_target_are_passed_over()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var stage = runtime.Stage;
        var below = Scene.Add(stage, new ImageElement("below"), 200, 200);
        var plain = Scene.Add(stage, new Node("plain"), 200, 200);
        var hidden = Scene.Add(stage, new ImageElement("hidden"), 200, 200);
        hidden.Active = false;

        Assert.Same(below, stage.HitTest(Scene.Centre));

        plain.RaycastTarget = true;
        Assert.Same(plain, stage.HitTest(Scene.Centre));
    }
}
