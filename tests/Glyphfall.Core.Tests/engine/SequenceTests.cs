using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

public sealed class SequenceTests
{
    private static Node Owner(Runtime runtime) => Scene.Add(runtime.Stage, new Node("owner"), 10, 10);

    [Fact]
    public void A_seconds_wait_resumes_on_the_first_frame_that_reaches_its_time()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var resumedAt = new List<double>();
        Owner(runtime).StartSequence(Routine());

        for (var i = 0; i < 8; i++)
        {
            runtime.Tick(0.25);
        }

        Assert.Equal([1.0, 1.5], resumedAt);

        IEnumerator<object?> Routine()
        {
            yield return Wait.Seconds(1.0);
            resumedAt.Add(runtime.Clock.Time);
            yield return Wait.Seconds(0.4);
            resumedAt.Add(runtime.Clock.Time);
        }
    }

    [Fact]
    public void A_seconds_wait_is_not_a_frame_late_when_the_frame_steps_sum_a_hair_short()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        long resumedOnFrame = 0;
        Owner(runtime).StartSequence(Routine());

        // Ten steps of 0.1 s sum to 0.9999999999999999 s.
        for (var i = 0; i < 12; i++)
        {
            runtime.Tick(0.1);
        }

        Assert.Equal(10, resumedOnFrame);

        IEnumerator<object?> Routine()
        {
            yield return Wait.Seconds(1.0);
            resumedOnFrame = runtime.Clock.FrameCount;
        }
    }

    [Fact]
    public void Frame_waits_and_null_count_frames_not_time()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var frames = new List<long>();
        Owner(runtime).StartSequence(Routine());

        for (var i = 0; i < 6; i++)
        {
            runtime.Tick(i == 0 ? 5.0 : 0.001);
        }

        Assert.Equal([1, 4, 5], frames);

        IEnumerator<object?> Routine()
        {
            yield return null;
            frames.Add(runtime.Clock.FrameCount);
            yield return Wait.Frames(3);
            frames.Add(runtime.Clock.FrameCount);
            yield return Wait.Frames(0);
            frames.Add(runtime.Clock.FrameCount);
        }
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_in_the_same_frame_after_the_updates_and_the_layout()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var journal = new List<string>();
        var column = Scene.Add(runtime.Stage, new VerticalLayout("column"), 200, 400);
        var probe = Scene.Add(column, new Probe("probe", journal), 50, 50);
        var owner = Owner(runtime);
        runtime.Tick(0.016);
        journal.Clear();

        column.Padding = new Padding(0, 0, 40, 0);
        owner.StartSequence(Routine());
        runtime.Tick(0.016);

        // The probe's centre sits 40 + 25 below the column's top once the layout has run.
        Assert.Equal(["probe.Update", "end of frame 2 at y -65"], journal);

        IEnumerator<object?> Routine()
        {
            yield return Wait.EndOfFrame;
            journal.Add($"end of frame {runtime.Clock.FrameCount} at y {probe.LocalPosition.Y - column.LocalRect.Y - column.LocalRect.Height}");
        }
    }

    [Fact]
    public void An_until_wait_resumes_on_the_frame_its_condition_holds_and_one_already_true_waits_a_frame()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ready = false;
        var frames = new List<long>();
        Owner(runtime).StartSequence(Routine());

        runtime.Tick(0.1);
        runtime.Tick(0.1);
        ready = true;
        runtime.Tick(0.1);
        runtime.Tick(0.1);

        Assert.Equal([3, 4], frames);

        IEnumerator<object?> Routine()
        {
            yield return Wait.Until(() => ready);
            frames.Add(runtime.Clock.FrameCount);
            yield return Wait.Until(() => true);
            frames.Add(runtime.Clock.FrameCount);
        }
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var steps = new List<string>();
        var owner = Owner(runtime);
        var helper = Scene.Add(runtime.Stage, new Node("helper"), 10, 10);
        var other = helper.StartSequence(Other());
        owner.StartSequence(Outer());

        for (var i = 0; i < 6; i++)
        {
            runtime.Tick(0.5);
        }

        Assert.Equal(["outer begins", "inner begins", "inner ends at 1", "outer after inner", "other ends at 2", "outer after other"], steps);

        IEnumerator<object?> Outer()
        {
            steps.Add("outer begins");
            yield return Inner();
            steps.Add("outer after inner");
            yield return other;
            steps.Add("outer after other");
        }

        IEnumerator<object?> Inner()
        {
            steps.Add("inner begins");
            yield return Wait.Seconds(1.0);
            steps.Add($"inner ends at {runtime.Clock.Time}");
        }

        IEnumerator<object?> Other()
        {
            yield return Wait.Seconds(2.0);
            steps.Add($"other ends at {runtime.Clock.Time}");
        }
    }

    [Fact]
    public void A_throwing_wait_condition_ends_only_its_own_sequence_and_is_logged()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var owner = Owner(runtime);
        var frames = 0;
        var seq = owner.StartSequence(Faulty());
        owner.StartSequence(Counter());

        runtime.Tick(0.1);
        runtime.Tick(0.1);

        Assert.True(seq.IsFinished);
        Assert.Equal(2, frames);
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("wait condition", StringComparison.Ordinal));

        IEnumerator<object?> Faulty()
        {
            var calls = 0;
            yield return Wait.Until(() => ++calls > 1 ? throw new InvalidOperationException("bad") : false);
        }

        IEnumerator<object?> Counter()
        {
            while (true)
            {
                yield return null;
                frames++;
            }
        }
    }

    [Fact]
    public void A_routine_that_stops_its_own_node_s_sequences_does_not_start_the_routine_it_yields_next()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var owner = Owner(runtime);
        var childFrames = 0;
        owner.StartSequence(Routine());

        runtime.Tick(0.1);
        runtime.Tick(0.1);
        runtime.Tick(0.1);

        Assert.Equal(0, childFrames);
        Assert.False(owner.HasRunningSequences);

        IEnumerator<object?> Routine()
        {
            yield return null;
            owner.StopAllSequences();
            yield return Child();
        }

        IEnumerator<object?> Child()
        {
            while (true)
            {
                childFrames++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_wait_of_nan_seconds_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Wait.Seconds(double.NaN));
    }
}
