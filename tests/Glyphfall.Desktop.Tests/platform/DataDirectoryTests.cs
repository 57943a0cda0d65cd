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

public sealed class StorageFoldersTests
{
    public static readonly TheoryData<string, string, string, string, string> Defaults = new()
    {
        // the system, its environment ("NAME=value;…"), data, config, cache
        { "Linux", "HOME=/home/ann", "/home/ann/.local/share/Glyphfall", "/home/ann/.config/Glyphfall", "/home/ann/.cache/Glyphfall" },
        { "Linux", "HOME=/home/ann;XDG_DATA_HOME=/d;XDG_CONFIG_HOME=/c/;XDG_CACHE_HOME=/k", "/d/Glyphfall", "/c/Glyphfall", "/k/Glyphfall" },
        { "Linux", "HOME=/home/ann;XDG_CONFIG_HOME=conf;XDG_CACHE_HOME=", "/home/ann/.local/share/Glyphfall", "/home/ann/.config/Glyphfall", "/home/ann/.cache/Glyphfall" },
        { "Windows", @"APPDATA=C:\Users\ann\AppData\Roaming;LOCALAPPDATA=C:\Users\ann\AppData\Local;HOME=/ignored", @"C:\Users\ann\AppData\Roaming\Glyphfall", @"C:\Users\ann\AppData\Roaming\Glyphfall", @"C:\Users\ann\AppData\Local\Glyphfall" },
        { "MacOS", "HOME=/Users/ann;XDG_CONFIG_HOME=/ignored", "/Users/ann/Library/Application Support/Glyphfall", "/Users/ann/Library/Application Support/Glyphfall", "/Users/ann/Library/Caches/Glyphfall" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Without_a_data_dir_each_kind_goes_where_the_system_keeps_it(string systemName, string environment, string data, string config, string cache)
    {
        var system = Enum.Parse<HostSystem>(systemName);
        var env = environment.Split(';').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => (string?)p[1]);
        var separator = system == HostSystem.Windows ? @"\" : "/";

        var folders = DataDirectory.Folders(null, name => env.GetValueOrDefault(name), system);

        Assert.Equal(
            (data, config, cache + separator + "pictures", cache + separator + "database", false),
            (folders.Data, folders.Config, folders.Pictures, folders.DatabaseCache, folders.Explicit));
    }

    [Theory]
    [InlineData("Linux")]
    [InlineData("Windows")]
    [InlineData("MacOS")]
    public void A_data_dir_keeps_everything_inside_it_as_before(string systemName)
    {
        var system = Enum.Parse<HostSystem>(systemName);
        var dir = Path.GetFullPath("profile");

        var folders = DataDirectory.Folders("profile", _ => "/elsewhere", system);

        Assert.Equal((dir, dir, dir, Path.Combine(dir, "cache", "database"), true), (folders.Data, folders.Config, folders.Pictures, folders.DatabaseCache, folders.Explicit));
    }
}
