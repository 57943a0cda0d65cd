using Glyphfall.Desktop.Platform;

namespace Glyphfall.Desktop.Tests.Platform;

public sealed class DataDirectoryTests
{
    [Fact]
    public void The_command_line_wins_and_is_made_absolute()
    {
        var dir = DataDirectory.Resolve("saves", _ => "/elsewhere");

        Assert.Equal(Path.GetFullPath("saves"), dir);
    }

    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/Glyphfall")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/Glyphfall")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/Glyphfall")]
    [InlineData("relative/xdg", "/home/ann", "/home/ann/.local/share/Glyphfall")]
    public void Otherwise_on_linux_the_xdg_data_home_is_used_as_its_rules_say(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        Assert.Equal(expected, DataDirectory.Resolve(null, name => env.GetValueOrDefault(name)));
    }
}
