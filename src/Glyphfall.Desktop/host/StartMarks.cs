using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Glyphfall.Desktop.Host;

/// <summary>
/// Where the start's time goes, for one log line after the first frame: the time from the process's
/// start to the host's first line of code (the runtime itself), then each step the host names.
/// </summary>
internal sealed class StartMarks
{
    private readonly List<(string Step, double Ms)> steps = [];
    private readonly double beforeMain;
    private long last = Stopwatch.GetTimestamp();

    public StartMarks()
    {
        beforeMain = SinceProcessStart().TotalMilliseconds;
    }

    /// <summary>The time since the process was started (its exec), to a few milliseconds.</summary>
    public static TimeSpan SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return DateTime.Now - process.StartTime;
    }

    /// <summary>Ends the step named <paramref name="step"/>: the time since the last mark is its.</summary>
    public void Mark(string step)
    {
        var now = Stopwatch.GetTimestamp();
        steps.Add((step, Stopwatch.GetElapsedTime(last, now).TotalMilliseconds));
        last = now;
    }

    public string Describe()
    {
        var text = new StringBuilder("[Host] Start (ms): runtime ");
        text.Append(beforeMain.ToString("F0", CultureInfo.InvariantCulture));
        foreach (var (step, ms) in steps)
        {
            text.Append(CultureInfo.InvariantCulture, $", {step} {ms:F0}");
        }

        // Code not compiled ahead of time (generics over other assemblies' types, the debug build's all).
        text.Append(CultureInfo.InvariantCulture, $"; JIT {JitInfo.GetCompiledMethodCount()} methods in {JitInfo.GetCompilationTime().TotalMilliseconds:F0}");

        return text.ToString();
    }
}
