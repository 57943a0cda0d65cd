namespace Glyphfall.Platform;

/// <summary>
/// The wall clock: the only way Core reads the real date and time (advert pacing, daily gifts,
/// the statistics' days, the daily puzzle's date). Play time comes from the game clock instead.
/// </summary>
public interface IWallClock
{
    /// <summary>UTC milliseconds since 1970-01-01.</summary>
    double UtcNowMilliseconds { get; }

    /// <summary>
    /// Minutes the player's local time is ahead of UTC now (negative west of Greenwich); 0 where the
    /// device does not know its zone.
    /// </summary>
    double UtcOffsetMinutes => 0;

    /// <summary>The player's time zone's offset from UTC at <paramref name="utc"/>: the daily puzzle's day is the local date.</summary>
    TimeSpan LocalOffset(DateTime utc) => TimeZoneInfo.Local.GetUtcOffset(utc);
}

/// <summary>The player's calendar as the wall clock tells it.</summary>
public static class WallClockDates
{
    /// <summary>The player's local date now: a day turns at local midnight, not at UTC's.</summary>
    public static DateOnly LocalDate(this IWallClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var local = clock.UtcNowMilliseconds + (clock.UtcOffsetMinutes * 60_000d);
        return double.IsFinite(local) && local >= 0 && local < MaxMilliseconds
            ? DateOnly.FromDateTime(DateTime.UnixEpoch.AddMilliseconds(local))
            : DateOnly.FromDateTime(DateTime.UnixEpoch);
    }

    // 9999-12-31, the last day DateTime holds.
    private static readonly double MaxMilliseconds = (DateTime.MaxValue - DateTime.UnixEpoch).TotalMilliseconds - 86_400_000d;
}
