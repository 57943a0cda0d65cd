using System.Text;
using Glyphfall.Engine;
using Glyphfall.Platform.Headless;
using Glyphfall.State;
using Quillmoth;

namespace Glyphfall.Tests.State;

public sealed class SaveManagerTests : IDisposable
{
    // HeadlessDevice's wall clock: 2026-01-01T00:00:00Z.
    private const string CorruptName = "save.json.corrupt-20260101T000000Z";

    private readonly TempDirectory dir = new();
    private HeadlessDevice? device;

    public void Dispose()
    {
        device?.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void The_file_holds_every_registered_block_in_order_and_each_component_reads_its_own_back()
    {
        using (var runtime = StartRuntime())
        {
            var saves = new SaveManager();
            saves.Register(new Block("sound_manager") { Values = { ["is_music_on"] = false, ["is_sound_effects_on"] = true } });
            saves.Register(new Block("theme_manager") { Values = { ["active"] = "sunset", ["bought"] = new List<string> { "sunset", "sea" } } });

            Assert.True(saves.Save());
        }

        var bytes = File.ReadAllBytes(dir.File("save.json"));
        Assert.Equal(
            "{\"sound_manager\":{\"is_music_on\":false,\"is_sound_effects_on\":true},\"theme_manager\":{\"active\":\"sunset\",\"bought\":[\"sunset\",\"sea\"]}}",
            Encoding.UTF8.GetString(bytes));
        Assert.Equal((byte)'{', bytes[0]);

        using (var runtime = StartRuntime())
        {
            var saves = new SaveManager();
            var sound = saves.LoadSave(new Block("sound_manager"));
            Assert.False(sound["is_music_on"].AsBool);
            Assert.True(sound["is_sound_effects_on"].AsBool);
            Assert.Equal("sea", saves.LoadSave(new Block("theme_manager"))["bought"][1].Value);
            Assert.True(saves.LoadSave(new Block("daily_gift_manager")).IsNone);
            Assert.Empty(runtime.Log.Entries);
        }
    }

    [Fact]
    public void It_logs_its_path_on_start_and_saves_when_the_application_pauses_and_when_it_is_destroyed()
    {
        using var runtime = StartRuntime();
        var block = new Block("counter") { Values = { ["n"] = 1 } };
        var saves = runtime.Stage.AddChild(new SaveManager());
        saves.Register(block);
        runtime.Tick(0.016);
        Assert.Contains(new LogEntry(LogLevel.Info, "Save file path: " + dir.File("save.json")), runtime.Log.Entries);
        Assert.Same(saves, SaveManager.Instance);

        saves.OnApplicationPause(false);
        Assert.False(File.Exists(dir.File("save.json")));

        saves.OnApplicationPause(true);
        Assert.Equal(1, ReadBlock("counter")["n"].AsInt);

        block.Values["n"] = 2;
        saves.Destroy();
        Assert.Equal(2, ReadBlock("counter")["n"].AsInt);
        Assert.Null(SaveManager.Instance);
    }

    [Fact]
    public void Each_save_replaces_the_file_and_keeps_the_one_before_as_the_backup()
    {
        using var runtime = StartRuntime();
        var block = new Block("counter");
        var saves = new SaveManager();
        saves.Register(block);
        for (var n = 1; n <= 3; n++)
        {
            block.Values["n"] = n;
            Assert.True(saves.Save());
        }

        Assert.Equal(3, ReadBlock("counter")["n"].AsInt);
        Assert.Equal(2, JSON.Parse(File.ReadAllText(dir.File("save.json.bak")))["counter"]["n"].AsInt);
        Assert.Equal(["save.json", "save.json.bak"], dir.FileNames);
    }

    [Theory]
    [InlineData("{\"counter\":{\"n\":5}}}", false)]
    [InlineData("{\"counter\":{\"n\":\"5}}", false)]
    [InlineData("12", false)]
    [InlineData("", false)]
    [InlineData("{\"counter\":{\"n\":5}}}", true)]
    [InlineData("", true)]
    [InlineData("[{\"n\":5}]", true)]
    public void An_unreadable_save_is_moved_aside_reported_and_never_overwritten_and_the_backup_is_read_instead(string contents, bool hasBackup)
    {
        if (hasBackup)
        {
            File.WriteAllText(dir.File("save.json.bak"), "{\"counter\":{\"n\":7}}");
        }

        File.WriteAllText(dir.File("save.json"), contents);
        using var runtime = StartRuntime();
        var block = new Block("counter");
        var saves = new SaveManager();
        saves.Register(block);

        var loaded = saves.LoadSave(block);

        Assert.Equal(hasBackup ? 7 : 0, loaded["n"].AsInt);
        Assert.Equal(hasBackup, !loaded.IsNone);
        var error = Assert.Single(runtime.Log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.StartsWith("[SaveManager] save.json is unusable: ", error, StringComparison.Ordinal);
        Assert.EndsWith("moved it to " + CorruptName, error, StringComparison.Ordinal);

        block.Values["n"] = 8;
        Assert.True(saves.Save());
        Assert.Equal(contents, File.ReadAllText(dir.File(CorruptName)));
        Assert.Equal(8, ReadBlock("counter")["n"].AsInt);
    }

    [Fact]
    public void A_missing_save_is_read_from_the_backup_with_a_warning()
    {
        File.WriteAllText(dir.File("save.json.bak"), "{\"counter\":{\"n\":7}}");
        using var runtime = StartRuntime();

        Assert.Equal(7, new SaveManager().LoadSave(new Block("counter"))["n"].AsInt);
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("save.json is missing", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("say \"hi\"")]
    [InlineData("one \" quote")]
    [InlineData("back\\slash")]
    [InlineData("line\nbreak")]
    [InlineData("tab\tand\u0001bell\u001f")]
    [InlineData("\\\"{\"k\":1}")]
    public void A_text_with_quotes_backslashes_or_control_characters_is_saved_and_reads_back_as_it_was(string text)
    {
        using (var runtime = StartRuntime())
        {
            var saves = new SaveManager();
            saves.Register(new Block("theme_manager") { Values = { ["active"] = text, [text] = 1 } });

            Assert.True(saves.Save());
            Assert.DoesNotContain(runtime.Log.Entries, e => e.Level == LogLevel.Error);
        }

        var block = ReadBlock("theme_manager");
        Assert.Equal(text, block["active"].Value);
        Assert.Equal(1, block[text].AsInt);
    }

    [Theory]
    [InlineData("A,B")]
    [InlineData("SAY\"HI")]
    public void A_value_that_would_not_read_back_keeps_the_previous_file_and_logs_an_error(string word)
    {
        using var runtime = StartRuntime();
        var block = new Block("theme_manager") { Values = { ["active"] = "sunset" } };
        var saves = new SaveManager();
        saves.Register(block);
        Assert.True(saves.Save());
        var good = File.ReadAllText(dir.File("save.json"));

        // Words are written bare, as stored files have them, so a delimiter in one cannot be carried.
        block.Values["active"] = Words.Of(word);

        Assert.False(saves.Save());
        Assert.Equal(good, File.ReadAllText(dir.File("save.json")));
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[SaveManager] Save: the text does not read back", StringComparison.Ordinal));
    }

    [Fact]
    public void Blocks_in_the_file_that_no_component_claims_are_carried_over()
    {
        File.WriteAllText(dir.File("save.json"), "{\"mobile_ads_manager\":{\"consent\":true,\"ids\":[\"a\",\"b\"]},\"counter\":{\"n\":1}}");
        using var runtime = StartRuntime();
        var block = new Block("counter") { Values = { ["n"] = 2 } };
        var saves = new SaveManager();
        saves.Register(block);

        Assert.True(saves.Save());

        Assert.Equal("{\"counter\":{\"n\":2},\"mobile_ads_manager\":{\"consent\":true,\"ids\":[\"a\",\"b\"]}}", File.ReadAllText(dir.File("save.json")));
    }

    [Fact]
    public void A_write_that_fails_keeps_the_previous_file_and_a_later_save_succeeds()
    {
        using var runtime = StartRuntime();
        var block = new Block("counter") { Values = { ["n"] = 1 } };
        var saves = new SaveManager();
        saves.Register(block);
        Assert.True(saves.Save());

        // The temporary file cannot be made while a folder takes its name.
        Directory.CreateDirectory(dir.File("save.json.tmp"));
        block.Values["n"] = 2;
        Assert.False(saves.Save());
        Assert.Equal(1, ReadBlock("counter")["n"].AsInt);
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[SaveManager] Save: could not write", StringComparison.Ordinal));

        Directory.Delete(dir.File("save.json.tmp"));
        Assert.True(saves.Save());
        Assert.Equal(2, ReadBlock("counter")["n"].AsInt);
    }

    [Fact]
    public void A_temporary_file_left_behind_by_a_crash_is_neither_read_nor_kept()
    {
        File.WriteAllText(dir.File("save.json"), "{\"counter\":{\"n\":4}}");
        File.WriteAllText(dir.File("save.json.tmp"), "{\"counter\":{\"n\":");
        using var runtime = StartRuntime();
        var block = new Block("counter");
        var saves = new SaveManager();
        saves.Register(block);

        Assert.Equal(4, saves.LoadSave(block)["n"].AsInt);
        block.Values["n"] = 5;
        Assert.True(saves.Save());
        Assert.Equal(["save.json", "save.json.bak"], dir.FileNames);
        Assert.Equal(5, ReadBlock("counter")["n"].AsInt);
    }

    private Runtime StartRuntime()
    {
        device?.Dispose();
        device = new HeadlessDevice(dir.Path);
        return Runtime.StartHeadless(seed: 1, device);
    }

    private JSONNode ReadBlock(string id) => JSON.Parse(File.ReadAllText(dir.File("save.json")))[id];

    private sealed class Block(string id) : ISaveable
    {
        public Dictionary<string, object> Values { get; } = [];

        public string SaveId => id;

        public Dictionary<string, object> Save() => new(Values);

        public bool LoadSave() => !(SaveManager.Instance?.LoadSave(this).IsNone ?? true);
    }
}
