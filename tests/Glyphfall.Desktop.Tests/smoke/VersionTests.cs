using Glyphfall.Engine;

namespace Glyphfall.Desktop.Tests.Smoke;

/// <summary>The real program asked for its version: one line, no window, exit code 0.</summary>
public sealed class VersionTests
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(30);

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
}
