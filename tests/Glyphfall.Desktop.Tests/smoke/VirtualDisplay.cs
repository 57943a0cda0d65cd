using System.Diagnostics;

namespace Glyphfall.Desktop.Tests.Smoke;

/// <summary>An Xvfb server on a display number it picks itself (-displayfd), so parallel runs never collide.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private readonly Process server;

    private VirtualDisplay(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Display { get; }

    public static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);

    /// <summary>Starts Xvfb, or fails the test with how to install it.</summary>
    public static VirtualDisplay Start()
    {
        var xvfb = FindXvfb();
        if (xvfb is null)
        {
            var where = Environment.GetEnvironmentVariable("CI") is { Length: > 0 }
                ? "CI must install it: .ci/run does 'apt-get install -y xvfb'."
                : "Install it to run this test: sudo apt-get install xvfb (see the README's section on tests).";
            Assert.Fail($"Xvfb is not installed, so the window cannot be started in a virtual display. {where}");
        }

        var start = new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset", "+extension", "GLX"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();

        // Xvfb writes its display number once it accepts connections.
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            server.Dispose();
            Assert.Fail($"Xvfb did not report a display within {StartTimeout.TotalSeconds} s");
        }

        return new VirtualDisplay(server, ":" + line.Result!.Trim());
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }

        server.Dispose();
    }
}
