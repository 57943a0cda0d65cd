using System.Globalization;

namespace Glyphfall.Desktop.Host;

/// <summary>
/// One line per ticked frame (comma separated, milliseconds): when it ran, how long the tick, the
/// render, the upload and the present took, how many pixels were redrawn and how long the garbage
/// collector paused the process since the line before, for the benchmark script. Lines starting with '#' carry notes (the play hints the script drags along).
/// </summary>
internal sealed class FrameStats : IDisposable
{
    /// <summary>The longest a written line waits in the buffer (at the next frame after it).</summary>
    public const double MaxLagSeconds = 0.2;

    public const string Header = "frame,time_s,tick_ms,render_ms,upload_ms,present_ms,damage_px,window_px,gc_pause_ms";

    private readonly TextWriter writer;
    private int unflushed;
    private double flushedAt;
    private TimeSpan paused = GC.GetTotalPauseDuration();

    public FrameStats(TextWriter writer)
    {
        this.writer = writer;
        writer.WriteLine(Header);
    }

    /// <summary>Opens (replacing) the file; the folder must exist.</summary>
    public static FrameStats Open(string path) =>
        new(new StreamWriter(path, append: false) { AutoFlush = false, NewLine = "\n" });

    public void Frame(long frame, double time, double tick, double render, double upload, double present, long damagedPixels, long windowPixels)
    {
        // The collector's pauses since the last line: they stop this thread wherever it is, so a slow
        // frame says whether it was the game's work or the collector's.
        var pausedNow = GC.GetTotalPauseDuration();
        var gc = (pausedNow - paused).TotalMilliseconds;
        paused = pausedNow;
        writer.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{frame},{time:F4},{tick * 1000:F3},{render * 1000:F3},{upload * 1000:F3},{present * 1000:F3},{damagedPixels},{windowPixels},{gc:F3}"));

        // An idle loop ticks a few times a second: thirty lines could wait there for seconds.
        Flush(force: time - flushedAt >= MaxLagSeconds);
        if (unflushed == 0)
        {
            flushedAt = time;
        }
    }

    public void Note(string text)
    {
        writer.WriteLine("# " + text.ReplaceLineEndings(" "));
        Flush(force: true);
    }

    public void Dispose()
    {
        writer.Flush();
        writer.Dispose();
    }

    // The script reads the file while the game runs, so it must not lag far behind.
    private void Flush(bool force = false)
    {
        if (force || ++unflushed >= 30)
        {
            unflushed = 0;
            writer.Flush();
        }
    }
}
