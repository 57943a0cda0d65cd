namespace Glyphfall.Engine;

/// <summary>
/// The one clock of the game. The host advances it once per frame; tests advance it by hand.
/// Nothing in the game reads the wall clock for play time.
/// </summary>
public sealed class GameClock
{
    /// <summary>Seconds since the runtime started.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds the last frame took.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Frames completed so far.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(double deltaSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(deltaSeconds);
        DeltaTime = deltaSeconds;
        Time += deltaSeconds;
        FrameCount++;
    }
}
