using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

public sealed class TweenTests
{
    private static float Opacity(Node node) => node.Group?.Opacity ?? 1f;

    [Fact]
    public void Steps_run_one_after_another_each_starting_where_the_last_left_off()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("mover"), 10, 10);
        var finished = 0;

        var tween = Tween.On(node)
            .Move(new Vector2(100, 0), 1.0)
            .Move(new Vector2(100, 200), 1.0)
            .Fade(0f, 0.5)
            .Play(() => finished++);
        Assert.Equal(2.5, tween.Duration);

        runtime.Tick(0.5);
        Assert.Equal(new Vector2(50, 0), node.AnchoredPosition);
        runtime.Tick(1.0);
        Assert.Equal(new Vector2(100, 100), node.AnchoredPosition);
        Assert.Equal(1f, Opacity(node));
        runtime.Tick(0.75);
        Assert.Equal(new Vector2(100, 200), node.AnchoredPosition);
        Assert.Equal(0.5f, Opacity(node), 4);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0, finished);

        runtime.Tick(0.25);
        Assert.Equal(0f, Opacity(node));
        Assert.False(tween.IsPlaying);
        Assert.Equal(1, finished);
        runtime.Tick(1.0);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Joined_steps_run_alongside_from_the_start_or_from_a_time_into_the_step()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("flyer"), 10, 10);

        var tween = Tween.On(node).Wait(0.5)
            .Move(new Vector2(90, 0), 0.9)
            .Join().Scale(3f, 0.9)
            .Join(0.6).Fade(0f, 0.3)
            .Play();
        Assert.Equal(1.4, tween.Duration, 9);

        runtime.Tick(0.5);
        Assert.Equal(Vector2.Zero, node.AnchoredPosition);
        runtime.Tick(0.3);
        Assert.Equal(30f, node.AnchoredPosition.X, 3);
        Assert.Equal(5f / 3f, node.Scale.X, 4);
        Assert.Equal(1f, Opacity(node));
        runtime.Tick(0.45);
        Assert.Equal(0.5f, Opacity(node), 3);
        runtime.Tick(0.15);
        Assert.Equal((new Vector2(90, 0), new Vector2(3f), 0f), (node.AnchoredPosition, node.Scale, Opacity(node)));
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void A_pause_at_the_end_holds_the_finish_back()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("mover"), 10, 10);
        var finished = 0;

        Tween.On(node).Rotate(90f, 0.5).Wait(1.0).Play(() => finished++);

        runtime.Tick(1.0);
        Assert.Equal(90f, node.Rotation);
        Assert.Equal(0, finished);
        runtime.Tick(0.5);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Stopping_or_disabling_the_node_leaves_values_where_they_are_and_never_finishes()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var stopped = Scene.Add(runtime.Stage, new Node("stopped"), 10, 10);
        var disabled = Scene.Add(runtime.Stage, new Node("disabled"), 10, 10);
        var finished = 0;
        var first = Tween.On(stopped).Move(new Vector2(100, 0), 1.0).Fade(0f, 1.0).Play(() => finished++);
        var withNode = Tween.On(disabled).Move(new Vector2(100, 0), 1.0).Play(() => finished++);

        runtime.Tick(0.5);
        first.Stop();
        disabled.Active = false;
        runtime.Tick(2.0);

        Assert.Equal(50f, stopped.AnchoredPosition.X);
        Assert.Equal(1f, Opacity(stopped));
        Assert.Equal(50f, disabled.AnchoredPosition.X);
        Assert.False(first.IsPlaying);
        Assert.False(withNode.IsPlaying);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void Completing_sets_every_end_value_with_the_later_step_of_a_property_last_and_finishes_once()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("blinker"), 10, 10);
        var finished = 0;
        var tween = Tween.On(node).Fade(0f, 1.0).Fade(0.5f, 1.0).Move(new Vector2(0, 40), 1.0).Wait(3.0).Play(() => finished++);
        runtime.Tick(0.25);

        tween.Complete();
        runtime.Tick(5.0);

        Assert.Equal((0.5f, new Vector2(0, 40)), (Opacity(node), node.AnchoredPosition));
        Assert.Equal(1, finished);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Playing_again_restarts_from_the_current_values_and_a_negative_time_is_refused()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("mover"), 10, 10);
        var finished = 0;
        var tween = Tween.On(node).Move(new Vector2(100, 0), 1.0);
        tween.OnFinished = () => finished++;
        tween.Play();
        runtime.Tick(0.5);

        tween.Play();
        runtime.Tick(0.5);
        Assert.Equal(75f, node.AnchoredPosition.X);
        runtime.Tick(0.5);

        Assert.Equal(1, finished);
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.On(node).Wait(-1));
    }

    [Fact]
    public void A_value_step_hands_each_eased_number_to_its_setter_and_the_end_exactly()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var owner = Scene.Add(runtime.Stage, new Node("counter"), 10, 10);
        var seen = new List<float>();
        var finished = 0;

        var tween = Tween.On(owner).Ease(UIAnimationStyle.EaseOut).Value(10f, 30f, 1.0, seen.Add).Play(() => finished++);
        Assert.Equal([10f], seen);
        runtime.Tick(0.5);
        Assert.Equal(25f, seen[^1], 4);
        runtime.Tick(0.5);

        Assert.Equal(30f, seen[^1]);
        Assert.Equal(1, finished);
        Assert.False(tween.IsPlaying);
        Assert.Equal((Vector2.Zero, 1f), (owner.AnchoredPosition, Opacity(owner)));
    }

    [Fact]
    public void A_value_step_stops_with_its_node_and_completes_to_its_end()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var owner = Scene.Add(runtime.Stage, new Node("owner"), 10, 10);
        var kept = Scene.Add(runtime.Stage, new Node("kept"), 10, 10);
        var a = 0f;
        var b = 0f;
        var stopped = Tween.On(owner).Value(0f, 100f, 1.0, v => a = v).Play();
        var completed = Tween.On(kept).Value(0f, 100f, 1.0, v => b = v).Play();
        runtime.Tick(0.25);

        owner.Active = false;
        completed.Complete();
        runtime.Tick(1.0);

        Assert.Equal((25f, 100f), (a, b));
        Assert.False(stopped.IsPlaying);
        Assert.Throws<ArgumentNullException>(() => Tween.On(owner).Value(0f, 1f, 1.0, null!));
    }

    [Theory]
    [InlineData(UIAnimationLoop.PingPong, 4, 0.375, 1.06f, 1f)]
    [InlineData(UIAnimationLoop.PingPong, 3, 0.375, 1.06f, 1.12f)]
    [InlineData(UIAnimationLoop.Restart, 2, 0.375, 1.06f, 1.12f)]
    public void A_loop_repeats_the_steps_after_it_and_ends_where_its_last_pass_ends(UIAnimationLoop mode, int passes, double at, float midway, float rest)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("pulse"), 10, 10);
        var finished = 0;

        var tween = Tween.On(node).Loop(mode, passes).Scale(1f, 1.12f, 0.25).Play(() => finished++);
        Assert.Equal(0.25 * passes, tween.Duration, 9);
        runtime.Tick(at);
        Assert.Equal(midway, node.Scale.X, 4);
        Assert.Equal(node.Scale.X, node.Scale.Y);
        runtime.Tick((0.25 * passes) - at - 0.01);
        Assert.Equal(0, finished);
        runtime.Tick(0.01);

        Assert.Equal(new Vector2(rest), node.Scale);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Looping_ends_where_it_is_switched_off_and_nothing_follows_an_endless_loop_but_a_joined_step()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("spinner"), 10, 10);

        var tween = Tween.On(node).Loop(UIAnimationLoop.Restart, 2).Rotate(0f, 90f, 1.0)
            .Loop(UIAnimationLoop.None).Fade(0f, 1.0).Play();
        Assert.Equal(3.0, tween.Duration, 9);
        runtime.Tick(2.5);
        Assert.Equal((90f, 0.5f), (node.Rotation, Opacity(node)));

        var endless = Tween.On(node).Loop(UIAnimationLoop.PingPong).MoveX(0f, 10f, 0.5).Join().Loop(UIAnimationLoop.None).MoveY(0f, 4f, 1.0);
        Assert.True(double.IsPositiveInfinity(endless.Duration));
        Assert.Throws<InvalidOperationException>(() => Tween.On(node).Loop(UIAnimationLoop.Restart).Fade(0f, 1.0).Wait(1.0));
        endless.Play();
        runtime.Tick(60.25);
        Assert.Equal(new Vector2(5f, 4f), node.AnchoredPosition);
        Assert.True(endless.IsPlaying);
    }

    [Fact]
    public void A_curve_of_its_own_eases_the_steps_after_it_until_another_easing_is_chosen()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("mover"), 10, 10);

        Tween.On(node).Ease(t => t * t * t).MoveX(0f, 80f, 1.0).Ease(UIAnimationStyle.Linear).MoveY(0f, 80f, 1.0).Play();
        runtime.Tick(0.5);
        Assert.Equal(10f, node.AnchoredPosition.X, 4);
        runtime.Tick(1.0);
        Assert.Equal(new Vector2(80f, 40f), node.AnchoredPosition);
    }
}
