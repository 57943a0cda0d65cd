using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>The loading spinner's motion: clockwise quarter turns of half a second each, for ever.</summary>
public static class SpinnerTurns
{
    public const double QuarterTurnSeconds = 0.5;

    /// <summary>
    /// A timed sequence that turns <paramref name="target"/> from its current angle by −90° (clockwise,
    /// since angles run counter-clockwise) over <see cref="QuarterTurnSeconds"/>, set each frame by
    /// elapsed time and exactly at the end, then starts the next quarter turn.
    /// </summary>
    public static IEnumerator<object?> QuarterTurns(Node target, GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(clock);
        while (true)
        {
            var from = target.Rotation;
            var to = from - 90f;
            var start = clock.Time;
            while (true)
            {
                yield return null;
                var t = (clock.Time - start) / QuarterTurnSeconds;
                if (t >= 1 - 1e-9)
                {
                    break;
                }

                target.Rotation = from + ((to - from) * (float)t);
            }

            // Kept within one turn, so that a spinner left running for hours stays precise.
            target.Rotation = to <= -360f ? to + 360f : to;
        }
    }
}
