namespace Glyphfall.Platform;

/// <summary>
/// The wall clock: the only way Core reads the real date and time (advert pacing, daily gifts).
/// Play time comes from the game clock instead.
/// </summary>
public interface IWallClock
{
    /// <summary>UTC milliseconds since 1970-01-01.</summary>
    double UtcNowMilliseconds { get; }
}
