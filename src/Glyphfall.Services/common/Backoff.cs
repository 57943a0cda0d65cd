namespace Glyphfall.Services;

/// <summary>Capped exponential backoff: initial, 2×, 4× … up to the cap, each wait shortened by a random part.</summary>
public static class Backoff
{
    /// <summary>The wait before retry number <paramref name="failures"/> (0 for the first retry), before jitter.</summary>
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

    /// <summary>
    /// <paramref name="delay"/> shortened by up to half, by <paramref name="random"/> in [0, 1): when
    /// a server restarts, its clients come back spread over that time instead of in the same second.
    /// Never more than the delay, so the cap holds; never less than half, so retries still slow down.
    /// </summary>
    public static TimeSpan Jittered(TimeSpan delay, double random)
    {
        var part = double.IsFinite(random) ? Math.Clamp(random, 0, 1) : 0;
        return TimeSpan.FromTicks(delay.Ticks - (long)(delay.Ticks * 0.5 * part));
    }

    /// <summary>The real wait; tests pass their own.</summary>
    public static Task RealDelay(TimeSpan delay, CancellationToken cancellation) => Task.Delay(delay, cancellation);
}
