using Glyphfall.Desktop.Platform;

namespace Glyphfall.Desktop.Tests.Platform;

/// <summary>A data folder as older versions left it: settings, pictures and the database cache beside the save.</summary>
public sealed class LegacyLayoutTests : IDisposable
{
    private readonly TempDirectory root = new();
    private readonly List<string> infos = [];
    private readonly List<string> warnings = [];

    public LegacyLayoutTests()
    {
        Folders = DataDirectory.Folders(null, name => name == "HOME" ? root.Path : null, HostSystem.Linux);
        Directory.CreateDirectory(Path.Combine(Folders.Data, "cache", "database"));
        File.WriteAllText(Path.Combine(Folders.Data, "save.json"), "{\"coins\":40}");
        File.WriteAllText(Path.Combine(Folders.Data, "prefs.json"), "{\"text_size\":150}");
        File.WriteAllText(Path.Combine(Folders.Data, "prefs.json.bak"), "{\"text_size\":125}");
        File.WriteAllBytes(Path.Combine(Folders.Data, "cat.png"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(Folders.Data, "de.JPG"), [4, 5]);
        File.WriteAllText(Path.Combine(Folders.Data, "cache", "database", "ab12.json"), "{\"path\":\"packs\"}");
    }

    private StorageFolders Folders { get; }

    public void Dispose() => root.Dispose();

    private StorageFolders Move() => LegacyLayout.MoveOnce(Folders, infos.Add, warnings.Add);

    [Fact]
    public void An_old_folder_moves_whole_into_the_new_places_once()
    {
        var used = Move();

        Assert.Equal(Folders, used);
        Assert.Empty(warnings);
        Assert.Equal("{\"text_size\":150}", File.ReadAllText(Path.Combine(Folders.Config, "prefs.json")));
        Assert.Equal("{\"text_size\":125}", File.ReadAllText(Path.Combine(Folders.Config, "prefs.json.bak")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(Folders.Pictures, "cat.png")));
        Assert.Equal([4, 5], File.ReadAllBytes(Path.Combine(Folders.Pictures, "de.JPG")));
        Assert.Equal("{\"path\":\"packs\"}", File.ReadAllText(Path.Combine(Folders.DatabaseCache, "ab12.json")));

        // The save stays; nothing else of the old layout is left behind.
        Assert.Equal(["save.json"], Directory.EnumerateFileSystemEntries(Folders.Data).Select(Path.GetFileName));

        infos.Clear();
        Assert.Equal(Folders, Move());
        Assert.Empty(infos);
        Assert.Empty(warnings);
    }

    [Fact]
    public void Settings_that_cannot_move_are_used_where_they_are_and_the_log_says_so()
    {
        // A file where the settings folder should be: the move fails even for root, who ignores modes.
        Directory.CreateDirectory(Path.GetDirectoryName(Folders.Config)!);
        File.WriteAllText(Folders.Config, "not a folder");

        var used = Move();

        Assert.Equal(Folders.Data, used.Config);
        Assert.Equal(Folders.Pictures, used.Pictures);
        Assert.Equal("{\"text_size\":150}", File.ReadAllText(Path.Combine(Folders.Data, "prefs.json")));
        Assert.Equal("{\"text_size\":125}", File.ReadAllText(Path.Combine(Folders.Data, "prefs.json.bak")));
        var warning = Assert.Single(warnings);
        Assert.StartsWith($"[Host] Could not move the settings to {Folders.Config}", warning, StringComparison.Ordinal);
        Assert.EndsWith($"using them where they are, in {Folders.Data}", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_old_settings_a_settings_folder_that_cannot_be_made_leaves_them_in_the_data_folder()
    {
        File.Delete(Path.Combine(Folders.Data, "prefs.json"));
        File.Delete(Path.Combine(Folders.Data, "prefs.json.bak"));
        Directory.CreateDirectory(Path.GetDirectoryName(Folders.Config)!);
        File.WriteAllText(Folders.Config, "not a folder");

        var used = Move();

        Assert.Equal(Folders.Data, used.Config);
        Assert.Contains(warnings, w => w.StartsWith($"[Host] Cannot make the settings folder {Folders.Config}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cache_that_cannot_move_is_used_where_it_is()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Folders.Pictures)!);
        File.WriteAllText(Folders.Pictures, "not a folder");

        var used = Move();

        Assert.Equal((Folders.Config, Folders.Data), (used.Config, used.Pictures));
        Assert.True(File.Exists(Path.Combine(Folders.Data, "cat.png")));
        Assert.Contains(warnings, w => w.StartsWith("[Host] Could not move downloaded pictures", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_already_in_the_new_place_win_and_the_old_ones_are_left_alone()
    {
        Directory.CreateDirectory(Folders.Config);
        File.WriteAllText(Path.Combine(Folders.Config, "prefs.json"), "{\"text_size\":100}");

        var used = Move();

        Assert.Equal(Folders.Config, used.Config);
        Assert.Equal("{\"text_size\":100}", File.ReadAllText(Path.Combine(Folders.Config, "prefs.json")));
        Assert.Equal("{\"text_size\":150}", File.ReadAllText(Path.Combine(Folders.Data, "prefs.json")));
        Assert.Contains(warnings, w => w.Contains("left alone", StringComparison.Ordinal));
    }

    [Fact]
    public void An_explicit_data_dir_is_not_touched()
    {
        var explicitFolders = DataDirectory.Folders(Folders.Data, _ => null, HostSystem.Linux);

        Assert.Equal(explicitFolders, LegacyLayout.MoveOnce(explicitFolders, infos.Add, warnings.Add));
        Assert.True(File.Exists(Path.Combine(Folders.Data, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(Folders.Data, "cat.png")));
        Assert.Empty(infos);
    }
}
