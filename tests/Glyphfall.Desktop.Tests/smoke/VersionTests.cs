using Glyphfall.Engine;

namespace Glyphfall.Desktop.Tests.Smoke;

/// <summary>The real program says which build it is: on <c>--version</c>, and first in its log file.</summary>
[Collection(SdlCollection.Name)]
public sealed class VersionTests : IDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(90);

    private readonly TempDirectory folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Version_prints_the_version_and_the_commit_and_exits_0_without_a_display()
    {
        using var game = GameProcess.Start(display: null, "--version");

        game.WaitForExit(ExitTimeout);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; errors:\n{game.Errors}");
        Assert.Equal(BuildInfo.Describe() + Environment.NewLine, game.Output);
        Assert.Matches(@"^Glyphfall \d+\.\d+\.\d+\S* \(commit [0-9a-f]{7}\)$", game.Output.TrimEnd());
        Assert.Equal(string.Empty, game.Errors);
    }

    [Fact]
    public void The_log_file_in_the_state_folder_starts_with_the_version_and_never_holds_the_token()
    {
        const string Token = "smoke-auth-token-5f1e";
        using var display = VirtualDisplay.Start();
        var environment = new Dictionary<string, string> { ["GLYPHFALL_DATABASE_AUTH"] = Token };
        using var game = GameProcess.Start(display.Display, environment, "--screenshot", Path.Combine(folder, "out.png"), "--data-dir", Path.Combine(folder, "data"), "--content", TestContent.ContentDirectory());

        game.WaitForExit(ExitTimeout);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; errors:\n{game.Errors}");
        var path = Path.Combine(game.StateDirectory!, "Glyphfall", "glyphfall.log");
        Assert.True(File.Exists(path), $"no log file at {path}; errors:\n{game.Errors}");
        var lines = File.ReadAllLines(path);
        Assert.EndsWith($"info: [Host] {BuildInfo.Describe()}", lines[0], StringComparison.Ordinal);
        Assert.Contains(lines, line => line.Contains("[Host] Screenshot 540x960", StringComparison.Ordinal));
        Assert.DoesNotContain(Token, File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Contains($"[Host] Log file: {path}", game.Errors, StringComparison.Ordinal);
    }
}
