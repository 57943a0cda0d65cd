namespace Glyphfall.Services;

/// <summary>Capped exponential backoff: initial, 2×, 4× … up to the cap.</summary>
public static class Backoff
{
    /// <summary>The wait before retry number <paramref name="failures"/> (0 for the first retry).</summary>
    public static TimeSpan Delay(int failures, TimeSpan initial, TimeSpan max)
    {
        if (failures <= 0)
        {
            return initial <= max ? initial : max;
        }

        // Past 2^20 the cap has long been reached; stopping there keeps the shift from overflowing.
        var factor = 1L << Math.Min(failures, 20);
        var ticks = initial.Ticks > max.Ticks / factor ? max.Ticks : initial.Ticks * factor;
        return TimeSpan.FromTicks(Math.Min(ticks, max.Ticks));
    }

    /// <summary>The real wait; tests pass their own.</summary>
    public static Task RealDelay(TimeSpan delay, CancellationToken cancellation) => Task.Delay(delay, cancellation);
}
