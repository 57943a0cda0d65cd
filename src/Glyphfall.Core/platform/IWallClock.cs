namespace Glyphfall.Platform;

/// <summary>
/// The wall clock: the only way Core reads the real date and time (advert pacing, daily gifts, the daily puzzle's date).
/// Play time comes from the game clock instead.
/// </summary>
public interface IWallClock
{
    /// <summary>UTC milliseconds since 1970-01-01.</summary>
    double UtcNowMilliseconds { get; }

    /// <summary>The player's time zone's offset from UTC at <paramref name="utc"/>: the daily puzzle's day is the local date.</summary>
    TimeSpan LocalOffset(DateTime utc) => TimeZoneInfo.Local.GetUtcOffset(utc);
}
