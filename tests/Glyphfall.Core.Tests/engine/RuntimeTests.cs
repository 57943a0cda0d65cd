using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

public sealed class RuntimeTests
{
    private sealed class Probe(Action onUpdate) : IFrameUpdate
    {
        public void FrameUpdate() => onUpdate();
    }

    [Fact]
    public void Tick_runs_posted_work_before_the_updates_and_advances_the_clock()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var order = new List<string>();
        runtime.AddUpdate(new Probe(() => order.Add($"update@{runtime.Clock.Time}")));
        runtime.Post(() => order.Add($"posted@{runtime.Clock.Time}"));

        runtime.Tick(0.5);

        Assert.Equal(["posted@0", "update@0.5"], order);
        Assert.Equal(1, runtime.Clock.FrameCount);
        Assert.Equal(0.5, runtime.Clock.DeltaTime);
    }

    [Fact]
    public void An_update_removed_during_a_frame_does_not_run_again_and_one_added_runs_next_frame()
    {
        using var runtime = Runtime.StartHeadless();
        var calls = new List<string>();
        Probe? second = null;
        Probe? third = null;
        third = new Probe(() => calls.Add("third"));
        var first = new Probe(() =>
        {
            calls.Add("first");
            runtime.RemoveUpdate(second!);
            runtime.AddUpdate(third);
        });
        second = new Probe(() => calls.Add("second"));
        runtime.AddUpdate(first);
        runtime.AddUpdate(second);

        runtime.Tick(0.016);
        Assert.Equal(["first"], calls);

        calls.Clear();
        runtime.Tick(0.016);
        Assert.Equal(["first", "third"], calls);
    }

    [Fact]
    public void Negative_time_steps_are_refused()
    {
        using var runtime = Runtime.StartHeadless();
        Assert.Throws<ArgumentOutOfRangeException>(() => runtime.Tick(-1));
    }
}
