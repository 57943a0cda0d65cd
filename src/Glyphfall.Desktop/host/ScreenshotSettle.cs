namespace Glyphfall.Desktop.Host;

/// <summary>
/// Decides which frame --screenshot captures: the first after which the stage stayed unchanged for a
/// few frames but for its decorations (a pointing finger, a spinner), or, for a scene that never
/// rests, the frame at the limit.
/// </summary>
internal sealed class ScreenshotSettle(int stableFrames = ScreenshotSettle.DefaultStableFrames, int maxFrames = ScreenshotSettle.DefaultMaxFrames)
{
    public const int DefaultStableFrames = 3;

    /// <summary>Five seconds at 60 frames per second: long enough for a first level's board to fall in and its buttons to fade in.</summary>
    public const int DefaultMaxFrames = 300;

    private long lastVersion = long.MinValue;
    private int unchanged;

    public int Frames { get; private set; }

    /// <summary>Call after each frame's tick; true when this frame is the one to capture.</summary>
    public bool Observe(long version)
    {
        Frames++;
        unchanged = version == lastVersion ? unchanged + 1 : 0;
        lastVersion = version;
        return unchanged >= stableFrames || Frames >= maxFrames;
    }
}
