using System.Diagnostics;
using System.Globalization;
using Glyphfall.Desktop.Tests.Smoke;
using Quillmoth;

namespace Glyphfall.Desktop.Tests.Window;

/// <summary>
/// The real program in its own virtual X display, played through the X server as a player's keyboard
/// and mouse would (XTest, by xdotool). What happened is read from the data folder: the save, and the
/// analytics log that the file backend keeps beside it.
/// </summary>
internal sealed class WindowGame : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly VirtualDisplay display;
    private readonly XClient x;
    private readonly FileSystemWatcher watcher;
    private readonly AutoResetEvent changed = new(false);

    private WindowGame(VirtualDisplay display, string dataDir, GameProcess process)
    {
        this.display = display;
        DataDir = dataDir;
        Process = process;
        x = XClient.Open(display.Display);
        watcher = new FileSystemWatcher(dataDir) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        watcher.Changed += (_, _) => changed.Set();
        watcher.Created += (_, _) => changed.Set();
        watcher.Renamed += (_, _) => changed.Set();
        watcher.EnableRaisingEvents = true;
        process.ErrorLine += _ => changed.Set();
    }

    public string DataDir { get; }

    public GameProcess Process { get; }

    public ulong Window { get; private set; }

    /// <summary>Starts the game on <paramref name="dataDir"/> with the shipped content, its window found and focused.</summary>
    public static WindowGame Start(string dataDir, string present, params string[] more) => Start(dataDir, present, null, more);

    /// <param name="environment">Variables for the game on top of the test's own.</param>
    public static WindowGame Start(string dataDir, string present, IReadOnlyDictionary<string, string>? environment, params string[] more)
    {
        ToolCheck.Require("xdotool");
        Directory.CreateDirectory(dataDir);
        var display = VirtualDisplay.Start();
        var content = more.Contains("--content") ? [] : (string[])["--content", TestContent.ContentDirectory()];
        string[] args = ["--data-dir", dataDir, .. content, "--present", present, .. more];
        var game = new WindowGame(display, dataDir, GameProcess.Start(display.Display, environment, args));
        try
        {
            game.WaitFor(() => game.Process.Errors.Contains("[Host] Window ", StringComparison.Ordinal), "the window to open");
            var id = game.XDo("search", "--sync", "--onlyvisible", "--name", "^Glyphfall$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            game.Window = ulong.Parse(id, CultureInfo.InvariantCulture);
            game.XDo("windowfocus", "--sync", id);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    public SaveView? Save => SaveView.Read(DataDir);

    /// <summary>The analytics events logged so far, with their parameters.</summary>
    public IReadOnlyList<JSONNode> Events
    {
        get
        {
            var path = Path.Combine(DataDir, "analytics.jsonl");
            if (!File.Exists(path))
            {
                return [];
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return [.. reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.EndsWith('}')).Select(JSON.Parse)];
        }
    }

    /// <summary>True once level <paramref name="number"/> has started and its board takes input.</summary>
    public bool LevelStarted(int number) => Events.Any(e => e["event"].Value == "start_of_level" && e["params"]["level"].AsInt == number);

    public bool Completed(int number) => Save?.CompletedLevels.Contains(number) == true;

    /// <summary>Key presses by X key names (Return, Tab, Escape, Up, space, BackSpace, …).</summary>
    public void Keys(params string[] keys) => XDo(["key", "--delay", "40", .. keys]);

    /// <summary>Key presses sent without the pause after each, so the caller acts while the game is still taking them.</summary>
    public void KeysNow(params string[] keys) => XDo(["key", "--delay", "0", .. keys]);

    public void Type(string text) => XDo("type", "--delay", "40", text);

    /// <summary>A drag with the left button through <paramref name="points"/> (window pixels), in small steps.</summary>
    public void Drag(IReadOnlyList<(int X, int Y)> points)
    {
        var w = Window.ToString(CultureInfo.InvariantCulture);
        var args = new List<string> { "mousemove", "--window", w, Str(points[0].X), Str(points[0].Y), "mousedown", "1" };
        for (var i = 1; i < points.Count; i++)
        {
            var (fx, fy) = points[i - 1];
            var (tx, ty) = points[i];
            for (var s = 1; s <= 4; s++)
            {
                args.AddRange(["mousemove", "--window", w, Str(fx + ((tx - fx) * s / 4)), Str(fy + ((ty - fy) * s / 4))]);
            }
        }

        args.AddRange(["mouseup", "1"]);
        XDo([.. args]);
    }

    public void Resize(int width, int height) => XDo("windowsize", "--sync", Window.ToString(CultureInfo.InvariantCulture), Str(width), Str(height));

    public WindowPicture Capture() => x.Capture(Window);

    public void RequestClose() => x.RequestClose(Window);

    public void TakeFocusAway() => x.TakeFocusAway();

    /// <summary>The clipboard's text as another program pastes it (xclip), or null when it holds none.</summary>
    public string? Clipboard()
    {
        ToolCheck.Require("xclip");
        return Run("xclip", ["-o", "-selection", "clipboard"], allowFailure: true);
    }

    public void Focus() => XDo("windowfocus", "--sync", Window.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Waits until <paramref name="condition"/> holds, looking again whenever the data folder or the
    /// log changes (and at least four times a second); fails the test naming <paramref name="what"/>.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        if (!TryWaitFor(condition, timeout ?? Patience))
        {
            Assert.Fail($"Waited {(timeout ?? Patience).TotalSeconds} s for {what}. The game's log:\n{Process.Errors}");
        }
    }

    /// <summary>Presses <paramref name="key"/> until <paramref name="done"/>, as a player would press again when nothing happened.</summary>
    public void PressUntil(string key, Func<bool> done, string what)
    {
        for (var attempt = 0; attempt < 8 && !done(); attempt++)
        {
            Keys(key);
            if (TryWaitFor(done, TimeSpan.FromSeconds(2)))
            {
                return;
            }
        }

        WaitFor(done, what, TimeSpan.Zero);
    }

    public bool TryWaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (Process.HasExited)
            {
                Assert.Fail($"The game exited (code {Process.ExitCode}). Its log:\n{Process.Errors}");
            }

            var left = timeout - clock.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            changed.WaitOne(TimeSpan.FromMilliseconds(Math.Min(250, left.TotalMilliseconds)));
        }

        return true;
    }

    /// <summary>
    /// Waits until the window shows the same picture over half a second: the screen has settled
    /// (transitions and fades done), which is when a player starts pressing keys.
    /// </summary>
    public void WaitForStillPicture()
    {
        int[]? last = null;
        var still = 0;
        var clock = Stopwatch.StartNew();
        while (still < 3)
        {
            Assert.True(clock.Elapsed < Patience, $"the window never settled within {Patience.TotalSeconds} s. The game's log:\n{Process.Errors}");
            // Stillness is over real time: the game's clock is its own here.
            changed.WaitOne(TimeSpan.FromMilliseconds(170));

            var now = Capture().Pixels;
            still = last is not null && now.AsSpan().SequenceEqual(last) ? still + 1 : 0;
            last = now;
        }
    }

    /// <summary>The board of level <paramref name="number"/> as drawn, once the save and the picture agree on its columns.</summary>
    public (LevelView Level, BoardPicture Picture) Board(int number)
    {
        LevelView? level = null;
        BoardPicture? picture = null;
        WaitFor(
            () =>
            {
                level = Save?.Level(number);
                picture = level is { HasBoard: true } ? BoardPicture.Find(Capture(), level) : null;
                return picture is not null;
            },
            $"the board of level {number} on screen");
        return (level!, picture!);
    }

    public void Dispose()
    {
        watcher.Dispose();
        Process.Dispose();
        x.Dispose();
        display.Dispose();
        changed.Dispose();
    }

    public string XDo(params string[] args) => Run("xdotool", args, allowFailure: false)!;

    private string? Run(string tool, string[] args, bool allowFailure)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display.Display;
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill();
            Assert.Fail($"{tool} {string.Join(' ', args)} did not finish");
        }

        if (process.ExitCode != 0)
        {
            Assert.True(allowFailure, $"{tool} {string.Join(' ', args)} failed: {errors.Result}");
            return null;
        }

        return output.Result;
    }

    private static string Str(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The X tools the real-window tests drive the game with.</summary>
internal static class ToolCheck
{
    public static void Require(string tool)
    {
        var found = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));
        if (!found)
        {
            var where = Environment.GetEnvironmentVariable("CI") is { Length: > 0 }
                ? $"CI must install it: .ci/run does 'apt-get install -y {tool}'."
                : $"Install it to run this test: sudo apt-get install {tool} (see the README's section on tests).";
            Assert.Fail($"{tool} is not installed, so the real window cannot be played. {where}");
        }
    }
}
