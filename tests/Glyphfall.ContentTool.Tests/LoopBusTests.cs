namespace Glyphfall.ContentTool.Tests;

public sealed class LoopBusTests
{
    private const int Rate = 8000;
    private const int Frames = 2 * Rate;

    [Fact]
    public void A_note_that_runs_past_the_end_carries_on_at_the_start()
    {
        var bus = new LoopBus(Frames, Rate);

        bus.Add([0.1, 0.2, 0.3, 0.4], at: (Frames - 2) / (double)Rate, leftGain: 1, rightGain: 0.5);
        var (left, right) = bus.Render();

        Assert.Equal([0.1f, 0.2f], left[^2..]);
        Assert.Equal([0.3f, 0.4f], left[..2]);
        Assert.Equal([0.15f, 0.2f], right[..2]);
    }

    [Fact]
    public void A_note_that_starts_before_the_loop_sounds_at_its_end()
    {
        var bus = new LoopBus(Frames, Rate);

        bus.Add([0.1, 0.2, 0.3], at: -2.0 / Rate, leftGain: 1, rightGain: 1);
        var (left, _) = bus.Render();

        Assert.Equal([0.1f, 0.2f, 0.3f], [left[^2], left[^1], left[0]]);
    }

    [Fact]
    public void The_room_of_a_sound_near_the_end_rings_on_at_the_start()
    {
        var bus = new LoopBus(Frames, Rate);

        bus.Add([1.0], at: (Frames - 10) / (double)Rate, leftGain: 1, rightGain: 1, reverb: 1);
        var (left, right) = bus.Render();

        // The dry click is at the end; only the room's tail can be at the start.
        Assert.True(Signal.Rms(left.AsSpan(0, Rate / 10)) > 1e-4);
        Assert.True(Signal.Rms(right.AsSpan(0, Rate / 10)) > 1e-4);
    }

    [Fact]
    public void An_echo_that_falls_past_the_end_lands_at_the_start_one_delay_after_its_source()
    {
        var bus = new LoopBus(Frames, Rate);
        var at = Frames - (0.25 * Rate);

        bus.Add([1.0], at: at / Rate, leftGain: 1, rightGain: 1, echo: 1);
        var (left, _) = bus.Render();

        // Away from the dry click itself, the loudest thing on the left is the first echo.
        var expected = (int)Math.Round(at + (LoopBus.EchoSeconds * Rate)) % Frames;
        var beforeClick = left[..(int)at];
        var loudest = Array.IndexOf(beforeClick, beforeClick.MaxBy(Math.Abs));
        Assert.InRange(loudest, expected, expected + (Rate / 100));
    }
}
