using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

public sealed class UIAnimationTests
{
    [Fact]
    public void A_delayed_ease_out_tween_leaves_the_node_alone_during_the_delay_then_has_its_exact_value_at_known_times()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("mover"), 10, 10, new Vector2(7, 3));
        var finished = 0;
        var tween = UIAnimation.PositionX(node, 0f, 100f, duration: 1.0);
        tween.StartDelay = 0.5;
        tween.Style = UIAnimationStyle.EaseOut;
        tween.OnFinished = () => finished++;

        tween.Play();
        Assert.Equal(7f, node.AnchoredPosition.X);
        Assert.Equal(UIAnimationState.Delayed, tween.State);

        runtime.Tick(0.25);
        Assert.Equal(7f, node.AnchoredPosition.X);

        runtime.Tick(0.25);
        Assert.Equal(0f, node.AnchoredPosition.X);
        Assert.Equal(UIAnimationState.Running, tween.State);

        runtime.Tick(0.5);
        Assert.Equal(75f, node.AnchoredPosition.X);

        runtime.Tick(0.5);
        Assert.Equal(100f, node.AnchoredPosition.X);
        Assert.Equal(3f, node.AnchoredPosition.Y);
        Assert.Equal(UIAnimationState.Finished, tween.State);
        Assert.Equal(1, finished);

        runtime.Tick(0.5);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_delay_that_frame_steps_reach_a_hair_early_starts_at_the_start_value_not_the_end()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);

        // Frame steps of 1/60 do not add up exactly, so for some start frames the delay ends a hair
        // before a frame: one tween started on each of sixty frames meets that case.
        var faders = new List<(Node Node, List<float> Seen)>();
        for (var i = 0; i < 60; i++)
        {
            var node = Scene.Add(runtime.Stage, new Node("fader"), 10, 10, Vector2.Zero);
            var tween = UIAnimation.Opacity(node, 0f, 1f, duration: 0.3);
            tween.StartDelay = 1.0;
            tween.Play();
            faders.Add((node, []));
            runtime.Tick(1.0 / 60);
        }

        for (var frame = 0; frame < 90; frame++)
        {
            foreach (var (node, seen) in faders)
            {
                seen.Add(node.Group?.Opacity ?? 0f);
            }

            runtime.Tick(1.0 / 60);
        }

        // A fade in only ever rises: no frame shows the end value before the motion.
        Assert.All(faders, f => Assert.Equal(f.Seen.Order(), f.Seen));
    }

    [Theory]
    [InlineData(UIAnimationStyle.Linear, 0.0, 0f)]
    [InlineData(UIAnimationStyle.Linear, 0.25, 25f)]
    [InlineData(UIAnimationStyle.Linear, 0.5, 50f)]
    [InlineData(UIAnimationStyle.EaseIn, 0.5, 25f)]
    [InlineData(UIAnimationStyle.EaseOut, 0.5, 75f)]
    [InlineData(UIAnimationStyle.EaseInOut, 0.25, 12.5f)]
    [InlineData(UIAnimationStyle.EaseInOut, 0.5, 50f)]
    [InlineData(UIAnimationStyle.EaseInOut, 0.75, 87.5f)]
    public void Each_easing_style_gives_its_value_part_way(UIAnimationStyle style, double at, float expected)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("mover"), 10, 10);
        var tween = UIAnimation.PositionY(node, 0f, 100f, duration: 2.0);
        tween.Style = style;
        tween.Play();

        runtime.Tick(at * 2.0);

        Assert.Equal(expected, node.AnchoredPosition.Y);
    }

    [Fact]
    public void A_custom_curve_shapes_the_motion_and_a_custom_style_without_one_is_refused()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("spinner"), 10, 10);
        var tween = UIAnimation.Rotation(node, 0f, 80f, duration: 1.0);
        tween.Curve = t => t * t * t;
        tween.Play();

        runtime.Tick(0.5);
        Assert.Equal(10f, node.Rotation);
        Assert.Equal(UIAnimationStyle.Custom, tween.Style);

        var broken = UIAnimation.Rotation(node, 1f, 1.0);
        broken.Style = UIAnimationStyle.Custom;
        Assert.Throws<InvalidOperationException>(() => broken.Play());
    }

    [Theory]
    [InlineData(UIAnimationProperty.PositionX)]
    [InlineData(UIAnimationProperty.PositionY)]
    [InlineData(UIAnimationProperty.ScaleX)]
    [InlineData(UIAnimationProperty.ScaleY)]
    [InlineData(UIAnimationProperty.Opacity)]
    [InlineData(UIAnimationProperty.Rotation)]
    public void Every_property_ends_exactly_on_its_end_value_even_when_frame_steps_do_not_add_up(UIAnimationProperty property)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("target"), 10, 10, new Vector2(11, 22));
        node.Scale = new Vector2(1.5f, 2.5f);
        const float end = 0.3f;
        var tween = property switch
        {
            UIAnimationProperty.PositionX => UIAnimation.PositionX(node, end, 1.0),
            UIAnimationProperty.PositionY => UIAnimation.PositionY(node, end, 1.0),
            UIAnimationProperty.ScaleX => UIAnimation.ScaleX(node, end, 1.0),
            UIAnimationProperty.ScaleY => UIAnimation.ScaleY(node, end, 1.0),
            UIAnimationProperty.Opacity => UIAnimation.Opacity(node, end, 1.0),
            _ => UIAnimation.Rotation(node, end, 1.0),
        };
        tween.Style = UIAnimationStyle.EaseInOut;
        tween.Play();

        // Ten steps of 0.1 s sum to 0.9999999999999999 s; the tween must still end on the tenth.
        for (var i = 0; i < 10; i++)
        {
            runtime.Tick(0.1);
        }

        Assert.Equal(UIAnimationState.Finished, tween.State);
        var value = property switch
        {
            UIAnimationProperty.PositionX => node.AnchoredPosition.X,
            UIAnimationProperty.PositionY => node.AnchoredPosition.Y,
            UIAnimationProperty.ScaleX => node.Scale.X,
            UIAnimationProperty.ScaleY => node.Scale.Y,
            UIAnimationProperty.Opacity => node.Group!.Opacity,
            _ => node.Rotation,
        };
        Assert.Equal(end, value);

        // The other axis is left as it was.
        if (property == UIAnimationProperty.PositionX)
        {
            Assert.Equal(22f, node.AnchoredPosition.Y);
        }
        else if (property == UIAnimationProperty.ScaleY)
        {
            Assert.Equal(1.5f, node.Scale.X);
        }
    }

    [Fact]
    public void An_opacity_tween_makes_the_group_it_needs_and_starts_from_its_current_opacity()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("fader"), 10, 10);
        Assert.Null(node.Group);

        UIAnimation.Opacity(node, 0f, 1.0).Play();
        runtime.Tick(0.25);

        Assert.NotNull(node.Group);
        Assert.Equal(0.75f, node.Group.Opacity);
    }

    [Fact]
    public void Colour_tweens_work_on_images_and_texts_and_are_refused_for_other_nodes()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var image = Scene.Add(runtime.Stage, new ImageElement("image") { Color = Color.Black }, 10, 10);
        var text = Scene.Add(runtime.Stage, new TextElement("text") { Color = new Color(200, 0, 0) }, 10, 10);

        UIAnimation.Tint(image, Color.White, 1.0).Play();
        UIAnimation.Tint(text, new Color(0, 0, 100, 255), new Color(0, 0, 200, 55), 1.0).Play();
        runtime.Tick(0.5);

        Assert.Equal(new Color(128, 128, 128), image.Color);
        Assert.Equal(new Color(0, 0, 150, 155), text.Color);

        runtime.Tick(0.5);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(new Color(0, 0, 200, 55), text.Color);

        var plain = Scene.Add(runtime.Stage, new Node("plain"), 10, 10);
        Assert.Throws<ArgumentException>(() => UIAnimation.Tint(plain, Color.White, 1.0));
    }

    [Fact]
    public void Without_a_start_value_a_delayed_tween_starts_from_where_the_node_is_when_the_delay_ends()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("mover"), 10, 10);
        var first = UIAnimation.PositionX(node, 0f, 40f, 1.0).Play();
        var second = UIAnimation.PositionX(node, 100f, 1.0);
        second.StartDelay = 1.0;
        second.Play();

        runtime.Tick(1.0);
        Assert.Equal(40f, node.AnchoredPosition.X);
        Assert.Equal(UIAnimationState.Finished, first.State);

        runtime.Tick(0.5);
        Assert.Equal(70f, node.AnchoredPosition.X);
    }

    [Fact]
    public void A_ping_pong_tween_goes_there_and_back_and_ends_where_it_began()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("pulse"), 10, 10);
        var tween = UIAnimation.ScaleX(node, 1f, 2f, 1.0);
        tween.Loop = UIAnimationLoop.PingPong;
        tween.LoopCount = 2;
        var finished = 0;
        tween.OnFinished = () => finished++;
        tween.Play();

        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            runtime.Tick(0.5);
            seen.Add(node.Scale.X);
        }

        Assert.Equal([1.5f, 2f, 1.5f, 1f], seen);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void An_endless_loop_restarts_every_pass_until_stopped()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("spinner"), 10, 10);
        var tween = UIAnimation.Rotation(node, 0f, 360f, 1.0);
        tween.Loop = UIAnimationLoop.Restart;
        tween.Play();

        runtime.Tick(10.25);
        Assert.Equal(90f, node.Rotation);
        Assert.True(tween.IsPlaying);

        tween.Stop();
        runtime.Tick(0.5);
        Assert.Equal(90f, node.Rotation);
        Assert.Equal(UIAnimationState.Stopped, tween.State);

        var zeroLength = UIAnimation.Rotation(node, 1f, 0.0);
        zeroLength.Loop = UIAnimationLoop.Restart;
        Assert.Throws<InvalidOperationException>(() => zeroLength.Play());
    }

    [Fact]
    public void Stop_freezes_a_tween_without_its_callback_and_complete_jumps_to_the_end_with_it()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("mover"), 10, 10);
        var calls = new List<string>();
        var stopped = UIAnimation.PositionX(node, 0f, 100f, 1.0);
        stopped.OnFinished = () => calls.Add("stopped");
        var completed = UIAnimation.PositionY(node, 0f, 100f, 1.0);
        completed.OnFinished = () => calls.Add("completed");
        stopped.Play();
        completed.Play();

        runtime.Tick(0.25);
        stopped.Stop();
        completed.Complete();
        runtime.Tick(1.0);

        Assert.Equal(new Vector2(25, 100), node.AnchoredPosition);
        Assert.Equal(["completed"], calls);
    }

    [Fact]
    public void StopAll_stops_the_tweens_of_a_node_but_not_its_other_sequences_nor_other_nodes_tweens()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("a"), 10, 10);
        var other = Scene.Add(runtime.Stage, new Node("b"), 10, 10);
        var ticks = 0;
        node.StartSequence(Count());
        UIAnimation.PositionX(node, 0f, 100f, 1.0).Play();
        UIAnimation.Opacity(node, 1f, 0f, 1.0).Play();
        var others = UIAnimation.PositionX(other, 0f, 100f, 1.0).Play();

        runtime.Tick(0.5);
        Assert.Equal(2, UIAnimation.StopAll(node));
        runtime.Tick(0.25);

        Assert.Equal(50f, node.AnchoredPosition.X);
        Assert.Equal(0.5f, node.Group!.Opacity);
        Assert.Equal(75f, other.AnchoredPosition.X);
        Assert.True(others.IsPlaying);
        Assert.Equal(2, ticks);

        IEnumerator<object?> Count()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    [Fact]
    public void OnFinished_may_chain_the_next_tween_and_a_failing_callback_is_logged()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("hop"), 10, 10);
        var up = UIAnimation.PositionY(node, 0f, 100f, 1.0);
        var down = UIAnimation.PositionY(node, 0f, 1.0);
        up.OnFinished = () => down.Play();
        down.OnFinished = () => throw new InvalidOperationException("boom");
        up.Play();

        runtime.Tick(1.0);
        Assert.Equal(100f, node.AnchoredPosition.Y);
        runtime.Tick(0.5);
        Assert.Equal(50f, node.AnchoredPosition.Y);
        runtime.Tick(0.5);

        Assert.Equal(0f, node.AnchoredPosition.Y);
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[UIAnimation] OnFinished", StringComparison.Ordinal));
    }

    [Fact]
    public void A_zero_length_tween_sets_its_end_value_when_played()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var node = Scene.Add(runtime.Stage, new Node("snap"), 10, 10);
        var finished = false;
        var tween = UIAnimation.ScaleY(node, 3f, 0.0);
        tween.OnFinished = () => finished = true;

        tween.Play();

        Assert.Equal(3f, node.Scale.Y);
        Assert.True(finished);
    }

    [Theory]
    [InlineData(-0.1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Durations_and_delays_must_be_finite_and_not_negative(double seconds)
    {
        var node = new Node("detached");
        Assert.Throws<ArgumentOutOfRangeException>(() => UIAnimation.PositionX(node, 1f, seconds));
        var tween = UIAnimation.PositionX(node, 1f, 1.0);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.StartDelay = seconds);
    }

    [Fact]
    public void A_tween_on_a_node_that_is_not_in_a_stage_does_not_run()
    {
        var node = new Node("template");
        var tween = UIAnimation.PositionX(node, 0f, 100f, 1.0).Play();

        Assert.Equal(UIAnimationState.Stopped, tween.State);
        Assert.Equal(0f, node.AnchoredPosition.X);
    }
}
