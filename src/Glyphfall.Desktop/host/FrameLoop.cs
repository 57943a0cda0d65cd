using System.Globalization;
using Glyphfall.Desktop.Platform;
using Glyphfall.Engine;
using Glyphfall.Skia;
using Glyphfall.State;
using SkiaSharp;

namespace Glyphfall.Desktop.Host;

/// <summary>
/// The frame loop: wait for the next frame's time on window events (so an idle window sleeps in the
/// kernel rather than spinning), tick the runtime with the real elapsed time, and draw only what
/// changed. Frames come at the target rate while anything moves, at a lower rate when only
/// decorations do, and a few times a second when nothing is scheduled; input wakes it at once. It also serves screen captures, quit requests and --screenshot.
/// </summary>
internal sealed class FrameLoop : IDisposable
{
    /// <summary>
    /// The longest step the game clock takes in one frame. After a stall (a debugger, a suspended
    /// laptop) animations and timers resume instead of jumping to their end.
    /// </summary>
    public const double MaxDeltaSeconds = 0.25;

    /// <summary>Frames per second for a scene whose only motion decorates (a pointing finger, a spinner).</summary>
    public const int DecorativeFrameRate = 30;

    /// <summary>The longest sleep between ticks when nothing is scheduled; a step the game clock takes whole.</summary>
    public const double IdleTickSeconds = MaxDeltaSeconds;

    /// <summary>A wait that ends this close to the frame time counts as on time; a shorter second wait would spin.</summary>
    private const double WakeSlackSeconds = 0.0005;

    private readonly Runtime runtime;
    private readonly IHostWindow window;
    private readonly IFrameRenderer renderer;
    private readonly DesktopDevice device;
    private readonly Func<double> clock;
    private readonly Action<bool> applicationPause;
    private readonly FrameStats? stats;
    private readonly PlayHints? hints;
    private SKBitmap? frame;
    private SKCanvas? canvas;
    private bool redraw = true;
    private bool paused;
    private bool interactiveSeen;
    private (long Frame, TimeSpan SinceStart, string What)? interactiveCandidate;

    /// <param name="clock">Monotonic seconds.</param>
    /// <param name="applicationPause">
    /// Told when the player leaves the game (true) and comes back (false), and with true once more on
    /// the way out; null tells the scene's game state and save manager (<see cref="ApplicationPause.Notify"/>).
    /// </param>
    /// <param name="stats">When set, every ticked frame's timings are written there.</param>
    public FrameLoop(Runtime runtime, IHostWindow window, IFrameRenderer renderer, DesktopDevice device, Func<double> clock, Action<bool>? applicationPause = null, FrameStats? stats = null)
    {
        this.stats = stats;
        hints = stats is null ? null : new PlayHints();
        this.runtime = runtime;
        this.window = window;
        this.renderer = renderer;
        this.device = device;
        this.clock = clock;
        this.applicationPause = applicationPause ?? ApplicationPause.Notify;
    }

    /// <summary>Called once, after the first frame is on screen (the host starts its warm-up then).</summary>
    public Action? AfterFirstFrame { get; set; }

    /// <summary>Frames drawn (and presented) so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames ticked so far.</summary>
    public long FramesTicked { get; private set; }

    /// <summary>Runs until the window closes or the game quits; returns the exit code.</summary>
    /// <param name="screenshotPath">When set, saves the first settled frame there and returns 0.</param>
    public int Run(string? screenshotPath = null)
    {
        var settle = screenshotPath is null ? null : new ScreenshotSettle();
        var last = clock();
        var next = last;
        runtime.Wake = window.Wake;
        try
        {
            while (true)
            {
                var waitMs = (int)Math.Ceiling((next - clock()) * 1000.0);
                var change = window.PumpEvents(Math.Max(0, waitMs));
                if (change.HasFlag(WindowChange.Quit))
                {
                    Pause(true, always: true);
                    return 0;
                }

                if (change.HasFlag(WindowChange.Paused))
                {
                    Pause(true);
                }

                if (change.HasFlag(WindowChange.Resumed))
                {
                    Pause(false);
                }

                redraw |= change.HasFlag(WindowChange.Redraw);
                var period = 1.0 / device.TargetFrameRate;
                if ((change & (WindowChange.Input | WindowChange.Redraw)) != 0)
                {
                    // Input or posted work during an idle wait: its frame comes at the normal rhythm.
                    next = Math.Min(next, last + period);
                }

                var now = clock();
                if (now < next - WakeSlackSeconds)
                {
                    // An event woke us early; its input is handled, the frame is not due yet.
                    continue;
                }

                runtime.Tick(Math.Clamp(now - last, 0, MaxDeltaSeconds));
                var ticked = clock();
                last = now;
                FramesTicked++;
                if (device.QuitRequested)
                {
                    Pause(true, always: true);
                    return device.ExitCode;
                }

                var drawn = DrawIfNeeded();
                if (FramesDrawn > 0 && AfterFirstFrame is { } first)
                {
                    AfterFirstFrame = null;
                    first();
                }
                if (stats is not null)
                {
                    Record(now, ticked - now, drawn);
                }

                if (!interactiveSeen)
                {
                    NoteFirstInteractive();
                }

                if (settle is not null && settle.Observe(runtime.Stage.ContentVersion))
                {
                    return SaveScreenshot(screenshotPath!);
                }

                next = NextFrame(next, now, period);
            }
        }
        finally
        {
            runtime.Wake = null;
        }
    }

    /// <summary>
    /// When the next frame is due: at the frame rate while anything moves or needs frames, at the
    /// decorations' rate when only they move, at the next timed wait (a few times a second at the
    /// latest, for what reads the clock in its update) when nothing is scheduled.
    /// </summary>
    private double NextFrame(double next, double now, double period)
    {
        var work = runtime.SecondsToNextWork(1.0 / DecorativeFrameRate);
        if (work > 0)
        {
            return now + Math.Clamp(work, period, IdleTickSeconds);
        }

        next += period;

        // Behind (a slow frame): start the rhythm again instead of rushing to catch up.
        return next < now ? now + period : next;
    }

    public void Dispose()
    {
        canvas?.Dispose();
        frame?.Dispose();
    }

    /// <summary>
    /// Passes a change of pause on once (focus loss and minimising together save once); on the way
    /// out it is passed on whatever the state, since the game kept running while it was unfocused.
    /// </summary>
    private void Pause(bool pause, bool always = false)
    {
        if (pause == paused && !always)
        {
            return;
        }

        paused = pause;
        try
        {
            applicationPause(pause);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Log.Error($"[Host] The application pause hook failed: {e}");
        }
    }

    private void Record(double start, double tick, DrawTimes drawn)
    {
        var (width, height) = window.PixelSize;
        stats!.Frame(FramesTicked, start, tick, drawn.Render, drawn.Upload, drawn.Present, drawn.Pixels, (long)width * height);
        if (drawn.Pixels > 0 && FramesTicked % 10 == 0 && hints!.Describe(runtime.Stage, Viewport.Fit(width, height, runtime.Stage.Width, runtime.Stage.Height)) is { } note)
        {
            stats.Note(note);
        }
    }

    /// <summary>
    /// Says once, in the log and the frame statistics, which frame first showed something the player
    /// can use (the end of the start, for a player) and how long after the process began. It counts
    /// when the next tick still says so: a first game's home screen, left in the next frame for
    /// level 1, does not.
    /// </summary>
    private void NoteFirstInteractive()
    {
        var what = PlayHints.Interactive(runtime.Stage);
        if (what is null || interactiveCandidate is not { } candidate || candidate.What != what)
        {
            interactiveCandidate = what is null ? null : (FramesTicked, StartMarks.SinceProcessStart(), what);
            return;
        }

        interactiveSeen = true;
        runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"[Host] Interactive at frame {candidate.Frame}, {candidate.SinceStart.TotalSeconds:F3} s after the process started: {what}"));
        stats?.Note(string.Create(CultureInfo.InvariantCulture, $"interactive {candidate.Frame} {what}"));
    }

    private DrawTimes DrawIfNeeded()
    {
        var (width, height) = window.PixelSize;
        var stage = runtime.Stage;
        var times = default(DrawTimes);
        if (width <= 0 || height <= 0)
        {
            // Minimised: nothing to draw into. Captures cannot wait for the window to come back.
            if (device.HasPendingCaptures)
            {
                device.FailCaptures("the window has no pixels (minimised)");
            }

            return times;
        }

        if (frame is null || frame.Width != width || frame.Height != height)
        {
            canvas?.Dispose();
            frame?.Dispose();
            frame = new SKBitmap(new SKImageInfo(width, height, PixelFormat.SkiaColorType, SKAlphaType.Premul));
            canvas = new SKCanvas(frame);
            redraw = true;
        }

        // Only what changed is drawn, uploaded and presented; the frame keeps the rest.
        var viewport = Viewport.Fit(width, height, stage.Width, stage.Height);
        var damage = stage.TakeDamage();
        var area = redraw ? new SKRectI(0, 0, width, height) : SkiaRenderer.PixelArea(damage, viewport);
        if (!area.IsEmpty)
        {
            var start = clock();
            renderer.Render(stage, canvas!, viewport, area);
            canvas!.Flush();
            var rendered = clock();
            window.Upload(frame, area);
            var uploaded = clock();
            window.Present(area);
            times = new DrawTimes(rendered - start, uploaded - rendered, clock() - uploaded, (long)area.Width * area.Height);
            redraw = false;
            FramesDrawn++;
        }

        if (device.HasPendingCaptures)
        {
            var drawn = frame;
            device.CompleteCaptures(() => PixelFormat.ToPicture(drawn, "screen-" + runtime.Clock.FrameCount));
        }

        return times;
    }

    private readonly record struct DrawTimes(double Render, double Upload, double Present, long Pixels);

    private int SaveScreenshot(string path)
    {
        var (width, height) = window.PixelSize;
        if (width <= 0 || height <= 0)
        {
            runtime.Log.Error($"[Host] Cannot take a screenshot: the window has no pixels ({width}x{height})");
            return 1;
        }

        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        renderer.SavePng(runtime.Stage, width, height, full);
        runtime.Log.Info($"[Host] Screenshot {width}x{height} after {FramesTicked} frames: {full}");
        return 0;
    }
}
