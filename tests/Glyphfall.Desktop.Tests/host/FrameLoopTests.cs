using Glyphfall.Desktop.Host;
using Glyphfall.Desktop.Platform;
using Glyphfall.Engine;
using Glyphfall.Platform;
using SkiaSharp;

namespace Glyphfall.Desktop.Tests.Host;

public sealed class FrameLoopTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "glyphfall-loop-" + Guid.NewGuid().ToString("N"));
    private readonly FakeWindow window = new();
    private readonly FakeRenderer renderer = new();
    private readonly DesktopDevice device;
    private readonly Runtime runtime;
    private readonly ImageElement panel;
    private readonly FrameLoop loop;

    public FrameLoopTests()
    {
        device = new DesktopDevice(dataDir, "English", _ => true);
        runtime = Runtime.Headless(seed: 1, device: device);
        panel = runtime.Stage.AddChild(new ImageElement("panel") { Color = Color.White });
        panel.Stretch(100, 100, 100, 100);
        loop = new FrameLoop(runtime, window, renderer, device, () => window.Now);
    }

    public void Dispose()
    {
        loop.Dispose();
        runtime.Dispose();
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void An_unchanging_stage_is_drawn_once_and_the_loop_ticks_only_a_few_times_a_second()
    {
        long drawnEarly = -1;
        window.At(0.2, () =>
        {
            drawnEarly = loop.FramesDrawn;
            return WindowChange.None;
        }).CloseAfter(3.0);

        Assert.Equal(0, loop.Run());

        Assert.Equal(1, drawnEarly);
        Assert.Equal(1, loop.FramesDrawn);
        Assert.InRange(loop.FramesTicked, 10, 16);

        // Once idle, the loop sleeps a quarter of a second at a time (less around the scripted event).
        Assert.Contains(window.Waits, w => w == 250);
        Assert.All(window.Waits.Skip(3), w => Assert.InRange(w, 1, 250));
    }

    [Fact]
    public void Input_during_an_idle_sleep_is_ticked_and_drawn_within_a_frame()
    {
        long ticksAtInput = 0;
        long ticksAfter = 0;
        long drawnAfter = 0;
        window.At(1.0, () =>
        {
            ticksAtInput = loop.FramesTicked;
            panel.Color = new Color(0, 200, 0);
            return WindowChange.None;
        }).At(1.0 + (1.0 / 60), () =>
        {
            ticksAfter = loop.FramesTicked;
            drawnAfter = loop.FramesDrawn;
            return WindowChange.None;
        }).CloseAfter(1.5);

        loop.Run();

        Assert.Equal(ticksAtInput + 1, ticksAfter);
        Assert.Equal(2, drawnAfter);
    }

    [Fact]
    public void A_timed_wait_wakes_the_idle_loop_when_it_ends()
    {
        var timer = panel.AddChild(new Timer(0.1));
        window.CloseAfter(1.0);
        var firedAt = -1.0;
        timer.Fired = () => firedAt = window.Now;
        var start = window.Now;

        loop.Run();

        Assert.InRange(firedAt - start, 0.099, 0.1 + 0.02);
        Assert.InRange(loop.FramesTicked, 2, 12);
    }

    [Fact]
    public void Decorations_alone_move_at_the_lower_frame_rate()
    {
        var finger = panel.AddChild(new Fader(frames: int.MaxValue) { Decorative = true });
        window.CloseAfter(2.0);

        loop.Run();

        Assert.InRange(loop.FramesTicked, (2 * FrameLoop.DecorativeFrameRate) - 2, (2 * FrameLoop.DecorativeFrameRate) + 2);
        Assert.True(finger.Rotation > 50f);
    }

    [Fact]
    public void Work_posted_from_another_thread_wakes_the_window()
    {
        var ran = false;
        window.At(0.5, () =>
        {
            runtime.Post(() => ran = true);
            return WindowChange.None;
        }).CloseAfter(1.0);

        loop.Run();

        Assert.True(ran);
        Assert.Equal(1, window.Wakes);
    }

    [Fact]
    public void A_change_to_the_stage_is_drawn_once_on_the_next_frame()
    {
        long before = 0;
        long after = 0;
        window.At(0.5, () =>
        {
            before = loop.FramesDrawn;
            panel.Color = new Color(200, 0, 0);
            return WindowChange.None;
        }).At(0.6, () =>
        {
            after = loop.FramesDrawn;
            return WindowChange.None;
        }).CloseAfter(0.7);

        loop.Run();

        Assert.Equal(before + 1, after);
        Assert.Equal(after, loop.FramesDrawn);
    }

    [Fact]
    public void The_window_s_own_needs_redraw_an_unchanged_stage_at_the_new_size()
    {
        var settled = 0;
        window.At(0.25, () =>
        {
            settled = window.Presented.Count;
            return WindowChange.None;
        }).At(0.3, () => WindowChange.Redraw).At(0.5, () =>
        {
            window.PixelSize = (1080, 1920);
            return WindowChange.Redraw;
        }).CloseAfter(0.8);

        loop.Run();

        Assert.Equal(settled + 1, window.Presented.Count(p => p.Width == 540));
        Assert.Single(window.Presented, p => (p.Width, p.Height) == (1080, 1920));
        Assert.Equal(1080, window.Presented[^1].Width);
    }

    [Fact]
    public void The_game_clock_follows_real_elapsed_time_and_a_stall_is_cut_short()
    {
        var deltas = new DeltaRecorder(runtime);
        runtime.AddUpdate(deltas);
        window.At(0.5, () =>
        {
            window.Now += 5.0;
            return WindowChange.None;
        }).CloseAfter(6.0);

        loop.Run();

        Assert.Equal(FrameLoop.MaxDeltaSeconds, deltas.Values.Max(), 9);
        Assert.Equal(window.Now - 100.0 - 5.0 + FrameLoop.MaxDeltaSeconds, runtime.Clock.Time, 1);
        Assert.All(deltas.Values.Where(d => d < FrameLoop.MaxDeltaSeconds), d => Assert.InRange(d, 0, 0.0175));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void The_loop_ticks_at_the_device_s_target_frame_rate_while_the_stage_moves(int fps)
    {
        device.TargetFrameRate = fps;
        panel.AddChild(new Fader(frames: int.MaxValue));
        window.CloseAfter(2.0);

        loop.Run();

        Assert.InRange(loop.FramesTicked, (2 * fps) - 2, (2 * fps) + 1);
    }

    [Fact]
    public void Events_that_wake_the_loop_early_do_not_add_frames()
    {
        var handled = 0;
        for (var t = 0.003; t < 1.0; t += 0.005)
        {
            window.At(t, () =>
            {
                handled++;
                return WindowChange.None;
            });
        }

        window.CloseAfter(1.0);

        loop.Run();

        Assert.True(handled > 150);
        Assert.InRange(loop.FramesTicked, 59, 61);
    }

    [Fact]
    public void Quitting_from_the_game_ends_the_run_with_its_exit_code_after_that_frame()
    {
        var quitter = new QuitAt(runtime, frame: 10, exitCode: 3);
        runtime.AddUpdate(quitter);
        window.CloseAfter(5.0);

        Assert.Equal(3, loop.Run());
        Assert.Equal(10, loop.FramesTicked);
    }

    [Fact]
    public void The_first_frame_a_player_can_use_is_noted_once_and_a_screen_left_at_the_next_tick_is_not_it()
    {
        // A first game: the home screen is there at once, and the next frame slides the level in.
        var screens = runtime.Stage.AddChild(new UI.ScreenManager { homeScreenId = "home" });
        screens.AddScreen(new UI.Screen("home"));
        var level = screens.AddScreen(new UI.Screen("level") { showTransition = UI.TransitionInfo.Swipe(0.3f) });
        panel.AddChild(new OnFrame(2, () => screens.Show("level")));
        var written = new StringWriter();
        using var stats = new FrameStats(written);
        using var noted = new FrameLoop(runtime, window, renderer, device, () => window.Now, stats: stats);
        long slideEnded = -1;
        // Raised inside the tick; the loop counts a tick once it has run.
        level.showTransition.onTransition += () => slideEnded = noted.FramesTicked + 1;
        window.CloseAfter(1.5);

        noted.Run();

        var lines = written.ToString().Split('\n').Where(l => l.StartsWith("# interactive", StringComparison.Ordinal)).ToList();
        Assert.Equal($"# interactive {slideEnded} screen level", Assert.Single(lines));
        Assert.Single(runtime.Log.Entries, e => e.Message.StartsWith($"[Host] Interactive at frame {slideEnded}, ", StringComparison.Ordinal) && e.Message.EndsWith(": screen level", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screenshot_waits_for_the_stage_to_settle_and_is_taken_at_the_window_s_pixel_size()
    {
        window.PixelSize = (1080, 1920);
        var path = Path.Combine(dataDir, "shots", "a.png");
        panel.AddChild(new Fader(frames: 10));
        window.CloseAfter(60);

        Assert.Equal(0, loop.Run(path));

        var (w, h, saved, version) = Assert.Single(renderer.Saved);
        Assert.Equal((1080, 1920, Path.GetFullPath(path)), (w, h, saved));
        Assert.Equal(runtime.Stage.Version, version);
        Assert.InRange(loop.FramesTicked, 10 + ScreenshotSettle.DefaultStableFrames, 10 + ScreenshotSettle.DefaultStableFrames + 2);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_stage_that_never_rests_is_captured_at_the_frame_limit()
    {
        panel.AddChild(new Fader(frames: int.MaxValue));
        window.CloseAfter(60);

        Assert.Equal(0, loop.Run(Path.Combine(dataDir, "b.png")));

        Assert.Single(renderer.Saved);
        Assert.Equal(ScreenshotSettle.DefaultMaxFrames, loop.FramesTicked);
    }

    [Fact]
    public void A_screenshot_of_a_window_without_pixels_fails()
    {
        window.PixelSize = (0, 0);
        window.CloseAfter(60);

        Assert.Equal(1, loop.Run(Path.Combine(dataDir, "c.png")));
        Assert.Empty(renderer.Saved);
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Host] Cannot take a screenshot", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screen_capture_is_completed_with_the_drawn_frame_even_when_nothing_changed()
    {
        CaptureRequest? request = null;
        var doneAtRequest = true;
        renderer.Colour = new SKColor(12, 34, 56);
        window.At(0.5, () =>
        {
            request = device.CaptureScreen();
            doneAtRequest = request.IsDone;
            return WindowChange.None;
        }).CloseAfter(0.6);

        loop.Run();

        Assert.False(doneAtRequest, "a capture completes after a frame, not inside the request");
        Assert.True(request!.Succeeded, request.Error);
        var picture = request.Picture!;
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.Equal(new byte[] { 12, 34, 56, 255 }, picture.Bytes![..4]);
    }

    [Fact]
    public void A_minimised_window_draws_nothing_and_fails_captures()
    {
        window.PixelSize = (0, 0);
        CaptureRequest? request = null;
        window.At(0.1, () =>
        {
            request = device.CaptureScreen();
            return WindowChange.None;
        }).CloseAfter(0.3);

        loop.Run();

        Assert.Equal(0, loop.FramesDrawn);
        Assert.True(request!.IsDone);
        Assert.False(request.Succeeded);
    }

    [Fact]
    public void Leaving_and_coming_back_reach_the_pause_hook_once_each_and_closing_pauses_once_more()
    {
        var pauses = new List<bool>();
        using var hooked = new FrameLoop(runtime, window, renderer, device, () => window.Now, pauses.Add);

        // Focus lost and then minimised is one leaving; the close comes while the game is away.
        window.At(0.1, () => WindowChange.Paused)
            .At(0.15, () => WindowChange.Paused)
            .At(0.3, () => WindowChange.Redraw | WindowChange.Resumed)
            .At(0.35, () => WindowChange.Resumed)
            .At(0.4, () => WindowChange.Paused)
            .CloseAfter(0.5);

        Assert.Equal(0, hooked.Run());

        Assert.Equal([true, false, true, true], pauses);
    }

    [Fact]
    public void Quitting_from_the_game_pauses_before_the_run_ends_and_a_failing_hook_is_logged()
    {
        runtime.AddUpdate(new QuitAt(runtime, frame: 5, exitCode: 0));
        using var hooked = new FrameLoop(runtime, window, renderer, device, () => window.Now, _ => throw new IOException("disk full"));
        window.CloseAfter(5.0);

        Assert.Equal(0, hooked.Run());

        Assert.Equal(5, hooked.FramesTicked);
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("disk full", StringComparison.Ordinal));
    }

    private sealed class DeltaRecorder(Runtime runtime) : IFrameUpdate
    {
        public List<double> Values { get; } = [];

        public bool IsIdle => false;

        public void FrameUpdate() => Values.Add(runtime.Clock.DeltaTime);
    }

    private sealed class QuitAt(Runtime runtime, int frame, int exitCode) : IFrameUpdate
    {
        public void FrameUpdate()
        {
            if (runtime.Clock.FrameCount == frame)
            {
                runtime.Device.Quit(exitCode);
            }
        }
    }

    /// <summary>Calls back once, after a wait of game seconds.</summary>
    private sealed class Timer(double seconds) : Node("timer")
    {
        public Action? Fired { get; set; }

        protected override void Start() => StartSequence(Wait());

        private IEnumerator<object?> Wait()
        {
            yield return Glyphfall.Engine.Wait.Seconds(seconds);
            Fired?.Invoke();
        }
    }

    /// <summary>Runs an action in the update of its <paramref name="frame"/>th frame.</summary>
    private sealed class OnFrame(int frame, Action action) : Node("on_frame")
    {
        private int frames;

        protected override void Update()
        {
            if (++frames == frame)
            {
                action();
            }
        }
    }

    /// <summary>Changes something visible every frame for a number of frames, like an opening fade.</summary>
    private sealed class Fader(int frames) : Node("fader")
    {
        private int left = frames;

        protected override void Update()
        {
            if (left > 0)
            {
                left--;
                Rotation += 1f;
            }
        }
    }
}
