using System.Diagnostics;
using Glyphfall.Desktop.Tests.Smoke;

namespace Glyphfall.Desktop.Tests.Packaging;

/// <summary>
/// packaging/install.sh and uninstall.sh in a home of their own, over a small stand-in for a published
/// folder: what install puts where, that uninstall takes exactly that away again, and that the save
/// is never touched.
/// </summary>
public sealed class InstallScriptTests : IDisposable
{
    private static readonly int[] IconSizes = [16, 32, 48, 64, 128, 256, 512];

    private readonly TempDirectory root = new();
    private readonly string home;
    private readonly string published;

    public InstallScriptTests()
    {
        home = Path.Combine(root, "home");
        Directory.CreateDirectory(home);
        published = Path.Combine(root, "published");
        Directory.CreateDirectory(Path.Combine(published, "content", "icons"));
        File.WriteAllText(Path.Combine(published, "Glyphfall"), "#!/bin/sh\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Path.Combine(published, "Glyphfall"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        File.WriteAllText(Path.Combine(published, "content", "database.json"), "{}");
        foreach (var size in IconSizes)
        {
            File.WriteAllText(Path.Combine(published, "content", "icons", $"glyphfall-{size}.png"), $"icon {size}");
        }
    }

    public void Dispose() => root.Dispose();

    [Fact]
    public void Install_puts_the_game_entry_and_icons_in_the_XDG_folders_and_uninstall_takes_exactly_them_away()
    {
        var save = Path.Combine(home, ".local", "share", "Glyphfall", "save.json");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, "progress");
        var before = Tree(home);

        var install = Run("install.sh", published);

        Assert.Equal(0, install.Code);
        var share = Path.Combine(home, ".local", "share");
        var app = Path.Combine(share, "Glyphfall-app");
        string[] expected =
        [
            Path.Combine(app, "Glyphfall"),
            Path.Combine(app, "content", "database.json"),
            Path.Combine(share, "applications", "io.glyphfall.Glyphfall.desktop"),
            Path.Combine(share, "metainfo", "io.glyphfall.Glyphfall.metainfo.xml"),
            .. IconSizes.Select(s => Path.Combine(share, "icons", "hicolor", $"{s}x{s}", "apps", "io.glyphfall.Glyphfall.png")),
        ];
        Assert.All(expected, file => Assert.True(File.Exists(file), file));
        Assert.Equal("icon 48", File.ReadAllText(Path.Combine(share, "icons", "hicolor", "48x48", "apps", "io.glyphfall.Glyphfall.png")));
        Assert.Contains($"Exec=\"{app}/Glyphfall\"", File.ReadAllLines(Path.Combine(share, "applications", "io.glyphfall.Glyphfall.desktop")));
        Assert.Equal("progress", File.ReadAllText(save));

        // A second install over the first (an update) and then one uninstall.
        Assert.Equal(0, Run("install.sh", published).Code);
        var uninstall = Run("uninstall.sh");

        Assert.Equal(0, uninstall.Code);
        Assert.Equal(before, Tree(home));
        Assert.Equal("progress", File.ReadAllText(save));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "no executable", "is not a published game (no executable Glyphfall)" },
        { "foreign folder", "exists and was not made by this script" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Install_refuses_and_changes_nothing(string problem, string message)
    {
        var share = Path.Combine(home, ".local", "share");
        if (problem == "no executable")
        {
            File.Delete(Path.Combine(published, "Glyphfall"));
        }
        else
        {
            Directory.CreateDirectory(Path.Combine(share, "Glyphfall-app"));
            File.WriteAllText(Path.Combine(share, "Glyphfall-app", "mine.txt"), "someone else's");
        }

        var before = Tree(home);

        var install = Run("install.sh", published);

        Assert.NotEqual(0, install.Code);
        Assert.Contains(message, install.Error, StringComparison.Ordinal);
        Assert.Equal(before, Tree(home));
    }

    private static string[] Tree(string dir) =>
        [.. Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];

    private (int Code, string Output, string Error) Run(string script, params string[] args)
    {
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(TestContent.RepositoryRoot(), "packaging", script));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["HOME"] = home;
        start.Environment.Remove("XDG_DATA_HOME");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), $"{script} did not finish");
        return (process.ExitCode, output.Result, error.Result);
    }
}
