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
}
