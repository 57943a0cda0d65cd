using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Glyphfall.Desktop.Tests.Smoke;

/// <summary>The real executable, as built next to the tests, run as a child process.</summary>
internal sealed partial class GameProcess : IDisposable
{
    private const int SigTerm = 15;
    private const int SigKill = 9;
    private const int NoSuchProcess = 3;

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();
    private readonly object gate = new();

    private GameProcess(Process process, string? stateDirectory)
    {
        this.process = process;
        StateDirectory = stateDirectory;
    }

    /// <summary>
    /// The XDG state folder the game writes its log file in: its own, made for this process and removed
    /// with it, unless the caller set XDG_STATE_HOME (then null), so test runs never fill the user's.
    /// </summary>
    public string? StateDirectory { get; }

    public event Action<string>? ErrorLine;

    public int ExitCode => process.ExitCode;

    public int Id => process.Id;

    public string Output
    {
        get
        {
            lock (gate)
            {
                return output.ToString();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (gate)
            {
                return errors.ToString();
            }
        }
    }

    /// <param name="display">The X display, or null to start without one.</param>
    public static GameProcess Start(string? display, params string[] args) => Start(display, null, args);

    /// <param name="display">The X display, or null to start without one.</param>
    /// <param name="environment">Variables to set for the game on top of the test's own.</param>
    /// <param name="args">The game's command line.</param>
    public static GameProcess Start(string? display, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Glyphfall.dll");
        Assert.True(File.Exists(app), $"the executable was not built next to the tests: {app}");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(app);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // SDL prefers Wayland when it sees one; the test is about the X display it was given.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        string? state = null;
        if (environment?.ContainsKey("XDG_STATE_HOME") != true)
        {
            state = Directory.CreateTempSubdirectory("glyphfall-state-").FullName;
            start.Environment["XDG_STATE_HOME"] = state;
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        var process = new Process { StartInfo = start };
        var game = new GameProcess(process, state);
        process.OutputDataReceived += (_, e) => game.Append(game.output, e.Data, raise: false);
        process.ErrorDataReceived += (_, e) => game.Append(game.errors, e.Data, raise: true);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Waits for the process to end; kills it and fails the test when it does not in time.</summary>
    public void WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The game did not exit within {timeout.TotalSeconds} s. Its errors:\n{Errors}");
        }

        // The parameterless wait also drains the redirected output.
        process.WaitForExit();
    }

    /// <summary>SIGKILL: the process ends where it stands, as at a power cut or an out-of-memory kill.</summary>
    /// <returns>
    /// False when the process had already ended. True says only that the signal was sent: a child that has
    /// exited but is not yet reaped takes it too, so the exit code (137, not 0) tells whether it was killed.
    /// </returns>
    public bool KillHard()
    {
        // Once reaped, its id is free for another process to take; that one must not get the signal.
        if (process.HasExited)
        {
            return false;
        }

        if (Kill(process.Id, SigKill) == 0)
        {
            return true;
        }

        var error = Marshal.GetLastPInvokeError();
        Assert.True(error == NoSuchProcess, $"kill({process.Id}, SIGKILL) failed with errno {error}");
        return false;
    }

    public bool HasExited => process.HasExited;

    /// <summary>A polite kill, as a desktop session sends when it logs out.</summary>
    public void Terminate() => Assert.Equal(0, Kill(process.Id, SigTerm));

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
        if (StateDirectory is not null)
        {
            Directory.Delete(StateDirectory, recursive: true);
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private void Append(StringBuilder target, string? line, bool raise)
    {
        if (line is null)
        {
            return;
        }

        lock (gate)
        {
            target.AppendLine(line);
        }

        if (raise)
        {
            ErrorLine?.Invoke(line);
        }
    }
}
