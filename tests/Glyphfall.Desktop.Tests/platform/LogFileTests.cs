using Glyphfall.Desktop.Platform;
using Glyphfall.Engine;

namespace Glyphfall.Desktop.Tests.Platform;

public sealed class LogFileTests : IDisposable
{
    private readonly TempDirectory folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_full_file_moves_to_1_and_the_oldest_beyond_three_is_dropped_with_no_line_split()
    {
        using (var log = Open(maxBytes: 300))
        {
            for (var i = 0; i < 100; i++)
            {
                log.Write(new LogEntry(LogLevel.Info, $"line {i:D3}"));
            }
        }

        var files = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["glyphfall.log", "glyphfall.log.1", "glyphfall.log.2", "glyphfall.log.3"], files);

        // Oldest first: .3, .2, .1, then the current file; together the newest lines, in order, each whole.
        var kept = new[] { ".3", ".2", ".1", string.Empty }
            .Select(suffix => Path.Combine(folder, LogFile.FileName + suffix))
            .Select(path =>
            {
                Assert.InRange(new FileInfo(path).Length, 1, 300);
                return File.ReadAllLines(path);
            })
            .SelectMany(lines => lines)
            .ToList();
        Assert.All(kept, line => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z info: line \d{3}$", line));
        var numbers = kept.Select(line => int.Parse(line[^3..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(Enumerable.Range(100 - numbers.Count, numbers.Count), numbers);
        Assert.True(numbers.Count > 10, $"only {numbers.Count} lines kept");
    }

    [Fact]
    public void A_known_secret_never_reaches_the_file()
    {
        const string Token = "s3cret-token-1234";
        using (var log = Open())
        {
            log.AddSecret(Token);
            log.AddSecret(null);
            log.Write(new LogEntry(LogLevel.Warning, $"[FirebaseDatabase] GET https://db.example/x.json?auth={Token} failed"));
            log.Write(new LogEntry(LogLevel.Error, $"server said: {Token}\nsecond line"));
        }

        var text = File.ReadAllText(Path.Combine(folder, LogFile.FileName));
        Assert.DoesNotContain(Token, text, StringComparison.Ordinal);
        Assert.Contains("warning: [FirebaseDatabase] GET https://db.example/x.json?auth=*** failed", text, StringComparison.Ordinal);

        // A message of several lines stays one line of the file.
        Assert.Contains("error: server said: *** | second line\n", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_run_appends_and_a_second_game_gets_no_file()
    {
        using (var first = Open())
        {
            first.Write(new LogEntry(LogLevel.Info, "first run"));
        }

        using (var second = Open())
        {
            Assert.Null(LogFile.Open(folder, out var reason));
            Assert.False(string.IsNullOrEmpty(reason));
            second.Write(new LogEntry(LogLevel.Info, "second run"));
        }

        var lines = File.ReadAllLines(Path.Combine(folder, LogFile.FileName));
        Assert.Equal(["first run", "second run"], lines.Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_no_file_and_a_reason()
    {
        var file = Path.Combine(folder, "a-file");
        File.WriteAllText(file, "");

        Assert.Null(LogFile.Open(Path.Combine(file, "logs"), out var reason));
        Assert.False(string.IsNullOrEmpty(reason));
    }

    [Theory]
    [InlineData("/state", "/home/me", "/state/Glyphfall")]
    [InlineData("relative/state", "/home/me", "/home/me/.local/state/Glyphfall")]
    [InlineData(null, "/home/me", "/home/me/.local/state/Glyphfall")]
    [InlineData("", "/home/me", "/home/me/.local/state/Glyphfall")]
    public void The_folder_follows_the_XDG_state_home(string? xdg, string home, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = xdg, ["HOME"] = home };

        Assert.Equal(expected, LogFile.ResolveDirectory(name => environment.GetValueOrDefault(name)));
    }

    private LogFile Open(long maxBytes = LogFile.DefaultMaxBytes)
    {
        var log = LogFile.Open(folder, out var reason, maxBytes);
        Assert.True(log is not null, reason);
        return log;
    }
}
