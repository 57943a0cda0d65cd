namespace Glyphfall.Desktop.Tests.Smoke;

/// <summary>The real program without --data-dir, on XDG folders of its own: settings and caches go where the system keeps them.</summary>
[Collection(SdlCollection.Name)]
public sealed class FolderLayoutTests : IDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(90);

    private readonly TempDirectory home = new();

    public void Dispose() => home.Dispose();

    private string Data => Path.Combine(home, "data", "Glyphfall");

    private string Config => Path.Combine(home, "config", "Glyphfall");

    private string Cache => Path.Combine(home, "cache", "Glyphfall");

    [Fact]
    public void A_folder_in_the_old_layout_starts_its_settings_and_pictures_move_and_a_second_start_moves_nothing()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "prefs.json"), """{"format":1,"entries":{"layout_probe":{"type":"int","value":7}}}""");
        File.WriteAllBytes(Path.Combine(Data, "kept.png"), [1, 2, 3]);

        var first = Run();

        Assert.Contains($"[Host] Moved the settings (prefs.json) from {Data} to {Config}", first, StringComparison.Ordinal);
        Assert.Contains($"[Host] Moved downloaded pictures (1 files) to {Path.Combine(Cache, "pictures")}", first, StringComparison.Ordinal);
        Assert.Contains("layout_probe", File.ReadAllText(Path.Combine(Config, "prefs.json")), StringComparison.Ordinal);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(Cache, "pictures", "kept.png")));
        Assert.False(File.Exists(Path.Combine(Data, "prefs.json")), "the old settings file is still in the data folder");
        Assert.True(File.Exists(Path.Combine(Data, "save.json")), "the save is not in the data folder");

        var second = Run();

        Assert.DoesNotContain("[Host] Moved", second, StringComparison.Ordinal);
        Assert.Contains($"[Host] Settings: {Config}; pictures: {Path.Combine(Cache, "pictures")}", second, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Data, "prefs.json")), "the second start wrote settings into the data folder");
        Assert.DoesNotContain(Directory.GetFiles(Data), f => f.EndsWith(".png", StringComparison.Ordinal));
    }

    private string Run()
    {
        using var display = VirtualDisplay.Start();
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = home.Path,
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_CACHE_HOME"] = Path.Combine(home, "cache"),
            ["XDG_STATE_HOME"] = Path.Combine(home, "state"),
        };
        using var game = GameProcess.Start(display.Display, environment, "--screenshot", Path.Combine(home, "shot.png"), "--content", TestContent.ContentDirectory());

        game.WaitForExit(ExitTimeout);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; errors:\n{game.Errors}");
        Assert.DoesNotContain(game.Errors.Split('\n'), line => line.StartsWith("error:", StringComparison.Ordinal));
        return game.Errors;
    }
}
