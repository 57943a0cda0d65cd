using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Services;
using SkiaSharp;

namespace Glyphfall.Desktop.Tests.Smoke;

/// <summary>
/// A real full disk: a small tmpfs filled to the last page. The program started on it reaches level
/// 1 and tells the player that progress cannot be saved; analytics keep whole lines when the disk
/// takes only part of one. Skipped where this process may not mount (not root, no Linux).
/// </summary>
[Collection(SdlCollection.Name)]
public sealed class FullDiskTests : IDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(90);

    private readonly TempDirectory folder = new();

    public void Dispose() => folder.Dispose();

    [TmpfsFact]
    public void A_start_on_a_full_disk_reaches_level_1_and_says_once_that_progress_cannot_be_saved()
    {
        using var disk = Tmpfs.Mount(64);
        disk.Fill();
        using var display = VirtualDisplay.Start();
        var shot = Path.Combine(folder, "out.png");
        using var game = GameProcess.Start(display.Display, "--screenshot", shot, "--data-dir", disk.Path, "--content", TestContent.ContentDirectory());

        game.WaitForExit(ExitTimeout);

        var log = game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; errors:\n{game.Errors}");
        Assert.Contains("info: [ScreenController] Showing screen game", log);
        Assert.Contains("info: [SaveManager] Telling the player that progress cannot be saved (DiskFull)", log);
        Assert.Contains(log, l => l.StartsWith("info: [Host] Screenshot 540x960", StringComparison.Ordinal));

        // One line each for analytics and the pictures, however many events and pictures there were.
        Assert.Single(log, l => l.StartsWith("warning: [Analytics] Cannot write", StringComparison.Ordinal));
        Assert.Single(log, l => l.StartsWith("warning: [EmbeddedFileStore]", StringComparison.Ordinal));
        Assert.Single(log, l => l.StartsWith("info: [ImageLoader] Showing", StringComparison.Ordinal));
        Assert.All(log.Where(l => l.StartsWith("error:", StringComparison.Ordinal)), l => Assert.Matches(@"^error: \[(SaveManager|KeyValueStore)\] Save: could not write ", l));

        // Level 1 under the welcome and the notice: a real frame, not the loading spinner alone.
        using var picture = SKBitmap.Decode(shot);
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < picture.Height; y += 2)
        {
            for (var x = 0; x < picture.Width; x += 2)
            {
                colours.Add(picture.GetPixel(x, y));
            }
        }

        Assert.True(colours.Count >= 200, $"only {colours.Count} distinct colours");
    }

    [TmpfsFact]
    public void Analytics_on_a_disk_that_takes_only_part_of_a_line_keep_whole_lines_and_warn_once()
    {
        using var disk = Tmpfs.Mount(64);
        disk.Fill(leavePages: 1);
        var log = new Log();
        var analytics = new JsonLinesAnalytics(disk.Path, log, () => DateTimeOffset.UnixEpoch);

        // Some 40 lines fit the page that is left; the one that crosses its end is torn by the disk.
        for (var i = 0; i < 100; i++)
        {
            analytics.LogEvent("level_start", AnalyticsParameter.Of("level", i), AnalyticsParameter.Of("pack", "Animals and more animals"));
        }

        analytics.Dispose();

        var text = File.ReadAllText(analytics.FilePath);
        Assert.True(text.Length > 0, "no line was written in the page that was free");
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length < 100, "the disk never filled");
        Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
        Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
    }
}

/// <summary>A fact that runs only where this process may mount a tmpfs.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (Tmpfs.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A small tmpfs on a folder of its own, unmounted and removed on dispose.</summary>
internal sealed class Tmpfs : IDisposable
{
    private const int Page = 4096;
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(20);
    private static readonly Lazy<string?> Probe = new(Try);

    private Tmpfs(string path) => Path = path;

    /// <summary>Why no tmpfs can be mounted here, or null when one can.</summary>
    public static string? Unavailable => Probe.Value;

    public string Path { get; }

    public static Tmpfs Mount(int kilobytes)
    {
        var path = Directory.CreateTempSubdirectory("glyphfall-tmpfs-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path) is { } problem)
        {
            Directory.Delete(path);
            Assert.Fail($"mounting a tmpfs failed: {problem}");
        }

        return new Tmpfs(path);
    }

    /// <summary>Fills the disk with one file until it refuses, then gives <paramref name="leavePages"/> pages back.</summary>
    public void Fill(int leavePages = 0)
    {
        var fill = System.IO.Path.Combine(Path, "fill");
        using var stream = new FileStream(fill, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[Page];
        try
        {
            while (true)
            {
                stream.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }

        stream.SetLength(Math.Max(0, (stream.Length / Page * Page) - ((long)leavePages * Page)));
    }

    public void Dispose()
    {
        // A lazy unmount still detaches it if a file inside is open somewhere.
        if (Run("umount", Path) is not null)
        {
            Run("umount", "-l", Path);
        }

        Directory.Delete(Path, recursive: true);
    }

    private static string? Try()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a tmpfs needs Linux";
        }

        try
        {
            using var probe = Mount(16);
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "this process may not mount a tmpfs: " + e.Message.Split('\n')[0];
        }
    }

    // Null when the command succeeded, else what it said.
    private static string? Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(CommandTimeout))
            {
                process.Kill();
                return $"{command} did not finish";
            }

            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"{command} exited with {process.ExitCode}: {errors.Result.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{command} cannot be run: {e.Message}";
        }
    }
}
