using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

public sealed class PointerRoutingTests
{
    [Fact]
    public void Press_drag_and_release_all_go_to_the_pressed_node_even_after_the_pointer_left_it()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var input = runtime.Stage.Input;
        var pad = Scene.Add(runtime.Stage, new Recorder("pad"), 200, 200);
        var neighbour = Scene.Add(runtime.Stage, new Recorder("neighbour"), 200, 200, new Vector2(300, 0));

        input.PointerDown(3, Scene.Centre);
        input.PointerMove(3, Scene.Centre + new Vector2(150, 0));
        input.PointerMove(3, Scene.Centre + new Vector2(300, 0));
        input.PointerUp(3, Scene.Centre + new Vector2(300, 0));

        Assert.Equal(["down 3", "drag +150", "drag +150", "up 3"], pad.Events);
        Assert.Empty(neighbour.Events);
    }

    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(90f, 90f, 1)]
    [InlineData(120f, 0f, 0)]
    public void A_click_needs_the_release_over_the_pressed_button(float releaseDx, float releaseDy, int clicks)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var input = runtime.Stage.Input;
        var button = Scene.Add(runtime.Stage, new Button("ok"), 200, 200);
        var clicked = 0;
        button.Clicked += () => clicked++;

        input.PointerDown(PointerEvent.MouseId, Scene.Centre);
        input.PointerUp(PointerEvent.MouseId, Scene.Centre + new Vector2(releaseDx, releaseDy));

        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void A_press_that_began_elsewhere_does_not_click_the_button_it_is_released_over()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var input = runtime.Stage.Input;
        var button = Scene.Add(runtime.Stage, new Button("ok"), 200, 200);
        var clicked = 0;
        button.Clicked += () => clicked++;

        input.PointerDown(0, Scene.Centre + new Vector2(400, 0));
        input.PointerMove(0, Scene.Centre);
        input.PointerUp(0, Scene.Centre);

        Assert.Equal(0, clicked);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(5f, 1)]
    [InlineData(80f, 0)]
    public void Dragging_a_scroll_view_inside_a_button_scrolls_it_instead_of_clicking(float drag, int clicks)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var input = runtime.Stage.Input;
        var card = Scene.Add(runtime.Stage, new Button("card"), 600, 600);
        var scroll = Scene.Add(card, new ScrollView("scroll"), 400, 400);
        scroll.Content.SizeDelta = new Vector2(0, 1200);
        var clicked = 0;
        card.Clicked += () => clicked++;

        input.PointerDown(0, Scene.Centre);
        input.PointerMove(0, Scene.Centre - new Vector2(0, drag));
        input.PointerUp(0, Scene.Centre - new Vector2(0, drag));

        Assert.Equal(clicks, clicked);
        Assert.Equal(drag, scroll.ScrollOffset);
    }

    [Fact]
    public void Dragging_a_list_by_one_of_its_buttons_scrolls_the_list_and_clicks_nothing()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var input = runtime.Stage.Input;
        var list = Scene.Add(runtime.Stage, new ScrollView("packs"), 600, 800);
        list.Content.SizeDelta = new Vector2(0, 2000);
        var row = list.Content.AddChild(new Button("row"));
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1);
        row.SizeDelta = new Vector2(500, 200);
        row.AnchoredPosition = new Vector2(0, -500);
        runtime.Tick(0.1);
        var rowCentre = Stage.LocalToScreen(row, Vector2.Zero);
        var clicked = 0;
        row.Clicked += () => clicked++;

        input.PointerDown(0, rowCentre);
        Assert.True(row.Held);
        input.PointerMove(0, rowCentre - new Vector2(0, 60));
        input.PointerMove(0, rowCentre - new Vector2(0, 100));
        input.PointerUp(0, rowCentre - new Vector2(0, 100));

        Assert.Equal(100f, list.ScrollOffset);
        Assert.Equal(0, clicked);
        Assert.False(row.Held);

        // The list heard the release too, so it lets go and glides on.
        runtime.Tick(0.1);
        Assert.True(list.ScrollOffset > 100f);
    }

    [Fact]
    public void A_held_button_shrinks_from_the_scale_it_had_and_gets_that_scale_back()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var input = runtime.Stage.Input;
        var tile = Scene.Add(runtime.Stage, new Button("tile"), 200, 200);
        tile.Scale = new Vector2(0.5f, 0.5f);

        input.PointerDown(0, Scene.Centre);
        Assert.Equal(new Vector2(0.5f * tile.PressedScale), tile.Scale);
        input.PointerUp(0, Scene.Centre);

        Assert.Equal(new Vector2(0.5f, 0.5f), tile.Scale);
    }

    [Fact]
    public void Each_pointer_keeps_its_own_press()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var input = runtime.Stage.Input;
        var left = Scene.Add(runtime.Stage, new Recorder("left"), 200, 200, new Vector2(-300, 0));
        var right = Scene.Add(runtime.Stage, new Recorder("right"), 200, 200, new Vector2(300, 0));

        input.PointerDown(PointerEvent.MouseId, Scene.Centre - new Vector2(300, 0));
        input.PointerDown(0, Scene.Centre + new Vector2(300, 0));
        input.PointerUp(PointerEvent.MouseId, Scene.Centre + new Vector2(300, 0));
        input.PointerUp(0, Scene.Centre + new Vector2(300, 0));

        Assert.Equal(["down -1", "up -1"], left.Events);
        Assert.Equal(["down 0", "up 0", "click 0"], right.Events);
    }

    [Fact]
    public void A_pressed_node_destroyed_before_the_release_hears_nothing_more()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var input = runtime.Stage.Input;
        var pad = Scene.Add(runtime.Stage, new Recorder("pad"), 200, 200);

        input.PointerDown(0, Scene.Centre);
        pad.Destroy();
        input.PointerMove(0, Scene.Centre + new Vector2(20, 0));
        input.PointerUp(0, Scene.Centre);

        Assert.Equal(["down 0"], pad.Events);
    }

    private sealed class Recorder : ImageElement, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler
    {
        public Recorder(string name)
            : base(name)
        {
        }

        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEvent e) => Events.Add($"down {e.PointerId}");

        public void OnPointerUp(PointerEvent e) => Events.Add($"up {e.PointerId}");

        public void OnDrag(PointerEvent e) => Events.Add($"drag {e.Delta.X:+0;-0}");

        public void OnPointerClick(PointerEvent e) => Events.Add($"click {e.PointerId}");
    }
}
