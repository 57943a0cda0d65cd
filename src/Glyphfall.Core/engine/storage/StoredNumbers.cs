using System.Globalization;

namespace Glyphfall.Engine;

/// <summary>
/// Bounds for what the game reads back from the save file and the key-value store. Files get edited,
/// damaged or written by a faulty build, so each stored number is checked where it is read: one out
/// of range is replaced by its default, with one warning.
/// </summary>
public static class StoredNumbers
{
    /// <summary>
    /// The most coins, hints or counts kept: far beyond play, and far enough below
    /// <see cref="int.MaxValue"/> that adding a prize (even doubled) cannot overflow.
    /// </summary>
    public const int MaxCount = 1_000_000_000;

    /// <summary>The highest level number kept: far beyond any catalogue.</summary>
    public const int MaxLevelNumber = 10_000_000;

    /// <summary>
    /// How far ahead of the wall clock a stored time may lie and still be taken as written: two
    /// machines of one player rarely agree to the second, and a day string is in UTC.
    /// </summary>
    public static readonly TimeSpan ClockSlack = TimeSpan.FromDays(1);

    /// <summary><paramref name="value"/> when it lies in [<paramref name="min"/>, <paramref name="max"/>], else <paramref name="fallback"/> and a warning that starts with <paramref name="what"/>.</summary>
    public static int Checked(Log log, string what, int value, int min, int max, int fallback)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (value >= min && value <= max)
        {
            return value;
        }

        log.Warning(string.Create(CultureInfo.InvariantCulture, $"{what} {value} is out of range ({min} to {max}); it reads as {fallback}"));
        return fallback;
    }

    /// <inheritdoc cref="Checked(Log, string, int, int, int, int)"/>
    /// <remarks>NaN is out of every range.</remarks>
    public static float Checked(Log log, string what, float value, float min, float max, float fallback)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (value >= min && value <= max)
        {
            return value;
        }

        log.Warning(string.Create(CultureInfo.InvariantCulture, $"{what} {value} is out of range ({min} to {max}); it reads as {fallback}"));
        return fallback;
    }

    /// <summary>True when <paramref name="stored"/> lies after <paramref name="now"/> by more than <see cref="ClockSlack"/>.</summary>
    public static bool IsFarAhead(DateTime stored, DateTime now) => stored > now + ClockSlack;

    /// <summary>
    /// A stored moment as a reader takes it. Far ahead (a clock that was once set far forward) it
    /// counts as a day before <paramref name="now"/>, so whatever it waits for is over and is
    /// recorded afresh; a little ahead (within the slack) it counts as now.
    /// </summary>
    public static DateTime NotAhead(DateTime stored, DateTime now) =>
        IsFarAhead(stored, now) ? now - TimeSpan.FromDays(1) : (stored > now ? now : stored);
}
