using System.Security.Cryptography;

namespace Glyphfall.Desktop.Tests.Smoke;

/// <summary>
/// Two real programs on one data folder: the one started second says so and leaves without touching
/// the folder, since whichever exits last would otherwise save over the other's progress.
/// </summary>
[Collection(SdlCollection.Name)]
public sealed class SingleInstanceTests : IDisposable
{
    private const string Refusal = "Glyphfall: another Glyphfall is already running on the data folder ";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly TempDirectory folder = new();

    public void Dispose() => folder.Dispose();

    private string Data => Path.Combine(folder, "data");

    [Fact]
    public void A_second_start_on_a_data_folder_in_use_says_so_exits_with_code_3_and_changes_nothing_until_the_first_is_gone()
    {
        using var display = VirtualDisplay.Start();
        using var first = StartAndSettle(display.Display);
        var before = Snapshot(Data);
        var refusedShot = Path.Combine(folder, "refused.png");

        // Without a display the message box cannot show, so the second start ends by itself; with
        // --screenshot (a script) it never shows one.
        using (var second = GameProcess.Start(null, "--data-dir", Data, "--content", Content))
        {
            second.WaitForExit(Patience);
            AssertRefused(second);
        }

        using (var screenshot = GameProcess.Start(display.Display, "--data-dir", Data, "--content", Content, "--screenshot", refusedShot))
        {
            screenshot.WaitForExit(Patience);
            AssertRefused(screenshot);
        }

        Assert.Equal(before, Snapshot(Data));
        Assert.False(File.Exists(refusedShot), "the refused screenshot run wrote its picture");
        Assert.False(first.HasExited, $"the first game ended; errors:\n{first.Errors}");

        // The lock dies with its process, however it ends.
        first.KillHard();
        first.WaitForExit(Patience);
        var shot = Path.Combine(folder, "after.png");
        using var next = GameProcess.Start(display.Display, "--data-dir", Data, "--content", Content, "--screenshot", shot);
        next.WaitForExit(Patience);

        Assert.True(next.ExitCode == 0, $"exit code {next.ExitCode}; errors:\n{next.Errors}");
        Assert.True(File.Exists(shot), "no screenshot was written after the first game was gone");
    }

    private static void AssertRefused(GameProcess game)
    {
        Assert.True(game.ExitCode == 3, $"exit code {game.ExitCode}; errors:\n{game.Errors}");
        var line = Assert.Single(game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(Refusal, line, StringComparison.Ordinal);
    }

    /// <summary>Starts a game and waits until it has written what a fresh start writes (the level's analytics come last).</summary>
    private GameProcess StartAndSettle(string display)
    {
        var game = GameProcess.Start(display, "--data-dir", Data, "--content", Content);
        var analytics = Path.Combine(Data, "analytics.jsonl");
        var deadline = DateTime.UtcNow + Patience;
        using var changed = new AutoResetEvent(false);
        Directory.CreateDirectory(Data);
        using var watcher = new FileSystemWatcher(Data) { EnableRaisingEvents = true };
        watcher.Changed += (_, _) => changed.Set();
        watcher.Created += (_, _) => changed.Set();
        while (!ReadShared(analytics).Contains("\"start_of_level\"", StringComparison.Ordinal))
        {
            Assert.False(game.HasExited, $"the game ended; errors:\n{game.Errors}");
            Assert.True(DateTime.UtcNow < deadline, $"the game never started its level; errors:\n{game.Errors}");
            changed.WaitOne(TimeSpan.FromSeconds(1));
        }

        return game;
    }

    private static string ReadShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return string.Empty;
        }
        catch (DirectoryNotFoundException)
        {
            return string.Empty;
        }
    }

    /// <summary>Every file under the folder with its length, time and contents (the held lock file cannot be read), as one comparable text.</summary>
    private static string Snapshot(string dir) => string.Join(
        '\n',
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(f => $"{Path.GetRelativePath(dir, f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f):O} "
                + (Path.GetFileName(f) == "glyphfall.lock" ? string.Empty : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))))));

    private static string Content => TestContent.ContentDirectory();
}
