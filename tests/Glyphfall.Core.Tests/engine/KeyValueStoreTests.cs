using System.Text;
using System.Text.Json;
using Glyphfall.Engine;
using Glyphfall.Platform.Headless;

namespace Glyphfall.Tests.Engine;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "glyphfall-kvs-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new();
    private readonly HeadlessDevice clock = new(wallClockMilliseconds: 1_767_225_600_123);

    public KeyValueStoreTests() => Directory.CreateDirectory(dir);

    private string PrefsPath => Path.Combine(dir, KeyValueStore.FileName);

    private KeyValueStore Open() => new(PrefsPath, log, clock, Glyphfall.Platform.LocalDataFiles.Instance);

    public void Dispose()
    {
        clock.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Values_keep_their_type_and_exact_value_across_a_save_and_a_fresh_load()
    {
        var store = Open();
        store.SetInt("tutorial_handler", 1);
        store.SetInt("min", int.MinValue);
        store.SetFloat("roulette_price", 0.1f);
        store.SetFloat("big", float.MaxValue);
        store.SetFloat("tiny", float.Epsilon);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("minus_infinity", float.NegativeInfinity);
        store.SetFloat("whole", 3f);
        store.SetString("user_language", "German");
        store.SetString("answer", "ICE CREAM 🍦 \"quoted\" \\ \n tab\t");
        store.SetString("empty", string.Empty);
        store.SetString("🔑 ключ", "x");
        Assert.True(store.Save());

        var loaded = Open();

        Assert.Equal(1, loaded.GetInt("tutorial_handler"));
        Assert.Equal(int.MinValue, loaded.GetInt("min"));
        Assert.Equal(0.1f, loaded.GetFloat("roulette_price"));
        Assert.Equal(float.MaxValue, loaded.GetFloat("big"));
        Assert.Equal(float.Epsilon, loaded.GetFloat("tiny"));
        Assert.True(float.IsNaN(loaded.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, loaded.GetFloat("minus_infinity"));
        Assert.Equal(StoredValueKind.Float, loaded.KindOf("whole"));
        Assert.Equal("German", loaded.GetString("user_language"));
        Assert.Equal("ICE CREAM 🍦 \"quoted\" \\ \n tab\t", loaded.GetString("answer"));
        Assert.True(loaded.HasKey("empty"));
        Assert.Equal("x", loaded.GetString("🔑 ключ"));
        Assert.Equal(12, loaded.Count);
        Assert.False(loaded.HasUnsavedChanges);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void Reading_a_key_as_another_type_than_it_holds_gives_the_default(string stored, string read)
    {
        var store = Open();
        switch (stored)
        {
            case "int": store.SetInt("k", 5); break;
            case "float": store.SetFloat("k", 5f); break;
            default: store.SetString("k", "5"); break;
        }

        var value = read switch
        {
            "int" => (object)store.GetInt("k", -1),
            "float" => store.GetFloat("k", -1f),
            _ => store.GetString("k", "default"),
        };

        Assert.Equal(read switch { "int" => -1, "float" => -1f, _ => (object)"default" }, value);
        Assert.True(store.HasKey("k"));
    }

    [Fact]
    public void Setting_a_key_with_another_type_replaces_it_and_absent_keys_give_the_defaults()
    {
        var store = Open();
        store.SetInt("k", 5);
        store.SetString("k", "five");

        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("five", store.GetString("k"));
        Assert.Equal(StoredValueKind.String, store.KindOf("k"));
        Assert.Equal(7, store.GetInt("absent", 7));
        Assert.Equal(string.Empty, store.GetString("absent"));
        Assert.Null(store.KindOf("absent"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_nothing_is_written_until_there_is_something_to_save()
    {
        var store = Open();

        Assert.Equal(0, store.Count);
        Assert.True(store.Save());
        Assert.False(File.Exists(PrefsPath));

        store.SetInt("a", 1);
        Assert.True(store.HasUnsavedChanges);
        Assert.True(store.Save());
        Assert.True(File.Exists(PrefsPath));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Deleting_one_key_or_all_of_them_lasts_across_a_reload()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetString("c", "3");
        store.Save();

        store.DeleteKey("b");
        store.DeleteKey("never there");
        store.Save();
        var reloaded = Open();
        Assert.Equal(["a", "c"], reloaded.Keys.Order(StringComparer.Ordinal));

        reloaded.DeleteAll();
        reloaded.Save();
        Assert.Equal(0, Open().Count);
    }

    [Fact]
    public void Saving_replaces_the_file_whole_keeps_the_one_before_as_the_backup_and_leaves_no_temporary_file_behind()
    {
        File.WriteAllText(PrefsPath + ".tmp", "half a file from a crash");
        var store = Open();
        store.SetString("a", "first");
        store.Save();
        store.SetString("a", "second");
        store.Save();

        // The file before the last save stays beside it as the backup.
        Assert.Equal([KeyValueStore.FileName, KeyValueStore.FileName + ".bak"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("first", new KeyValueStore(PrefsPath + ".bak", log, clock, Glyphfall.Platform.LocalDataFiles.Instance).GetString("a"));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(1, doc.RootElement.GetProperty("format").GetInt32());
        var entry = doc.RootElement.GetProperty("entries").GetProperty("a");
        Assert.Equal("string", entry.GetProperty("type").GetString());
        Assert.Equal("second", entry.GetProperty("value").GetString());
    }

    // What the game keeps in the store, saved twice: the backup holds a_spins 1, the file a_spins 2.
    // Keys are written sorted, so a_spins comes first and the welcome flag last.
    private static readonly (string Key, object Value)[] Stored =
    [
        ("answer_reward:CAT", 1),
        ("reduce_motion", 1),
        ("text_scale", 1.25f),
        ("time_timestamp", "2026-01-01T00:00:00.0000000Z"),
        ("welcome_popup_show_status", 1),
    ];

    public static TheoryData<string, int, string?, bool> Damages => new()
    {
        // damage, a_spins afterwards, the entry lost with it, whether the file is unusable as a whole
        { "cut in its header", 1, null, true },
        { "cut after the first entry", 2, null, true },
        { "cut in the middle", 2, null, true },
        { "cut before its last brace", 2, null, true },
        { "empty", 1, null, true },
        { "UTF-16 instead of UTF-8", 1, null, true },
        { "bad UTF-8 in one value", 2, "time_timestamp", false },
        { "an array at the top level", 1, null, true },
        { "an unknown format number", 1, null, true },
        { "nested 10,000 deep in one entry", 2, null, true },
        { "an int entry of 1e30", 2, "answer_reward:CAT", false },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_loses_no_other_entry_and_is_kept_aside_untouched(string damage, int spins, string? lost, bool whole)
    {
        var store = Open();
        store.SetInt("a_spins", 1);
        foreach (var (key, value) in Stored)
        {
            Set(store, key, value);
        }

        store.Save();
        store.SetInt("a_spins", 2);
        store.Save();
        var backup = File.ReadAllBytes(PrefsPath + ".bak");
        var damaged = Damage(damage, File.ReadAllBytes(PrefsPath));
        File.WriteAllBytes(PrefsPath, damaged);

        var loaded = Open();

        Assert.Equal(spins, loaded.GetInt("a_spins"));
        foreach (var (key, value) in Stored)
        {
            if (key == lost)
            {
                Assert.False(loaded.HasKey(key));
            }
            else
            {
                Assert.Equal(value, Get(loaded, key));
            }
        }

        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal(!whole, File.Exists(PrefsPath));
        var line = Assert.Single(log.Entries);
        Assert.Equal(whole ? LogLevel.Error : LogLevel.Warning, line.Level);
        Assert.StartsWith("[KeyValueStore]", line.Message, StringComparison.Ordinal);
        if (lost is not null)
        {
            Assert.Contains($"\"{lost}\"", line.Message, StringComparison.Ordinal);
        }

        // The recovered store is written back; a backup that stood in stays until then.
        Assert.True(loaded.Save());
        if (whole)
        {
            Assert.Equal(backup, File.ReadAllBytes(PrefsPath + ".bak"));
        }

        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var again = Open();
        Assert.Equal(loaded.Keys.Order(StringComparer.Ordinal), again.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(spins, again.GetInt("a_spins"));
        Assert.Single(log.Entries);
    }

    public static TheoryData<string, byte[]> BadEntries => new()
    {
        { "a string for an int", Entries("{\"type\":\"int\",\"value\":\"1\"}") },
        { "a fraction for an int", Entries("{\"type\":\"int\",\"value\":1.5}") },
        { "an int out of range", Entries("{\"type\":\"int\",\"value\":3000000000}") },
        { "a float out of range", Entries("{\"type\":\"float\",\"value\":1e39}") },
        { "an unknown type", Entries("{\"type\":\"bool\",\"value\":true}") },
        { "half a surrogate pair", Entries("{\"type\":\"string\",\"value\":\"\\uD800\"}") },
        { "no type or value", Entries("5") },
        { "a list nested 50 deep", Entries(new string('[', 50) + new string(']', 50)) },
        { "a key that is not UTF-8", [.. "{\"format\":1,\"entries\":{\"b\":{\"type\":\"int\",\"value\":7},\"a"u8, 0xC3, 0x28, .. "\":{\"type\":\"int\",\"value\":1}}}"u8] },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void An_entry_that_does_not_read_is_dropped_alone_with_a_warning_and_a_copy_of_the_file(string bad, byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);

        var store = Open();

        Assert.Equal(["b"], store.Keys);
        Assert.Equal(7, store.GetInt("b"));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("[KeyValueStore] prefs.json: dropped ", warning.Message, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllBytes(PrefsPath));
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"))));

        // Written back without it, so the next start reads a sound file.
        Assert.True(store.HasUnsavedChanges, bad);
        store.Save();
        Assert.Equal(["b"], Open().Keys);
        Assert.Single(log.Entries);
    }

    [Fact]
    public void A_file_cut_short_with_no_backup_keeps_the_entries_whole_before_the_cut()
    {
        var text = "{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":1},\"b\":{\"type\":\"string\",\"value\":\"x\"},\"c\":{\"type\":\"int\",\"va";
        File.WriteAllText(PrefsPath, text);

        var store = Open();

        Assert.Equal(["a", "b"], store.Keys.Order(StringComparer.Ordinal));
        var error = Assert.Single(log.Entries);
        Assert.Contains("started with 2 entries: 2 whole before the damage, 0 from prefs.json.bak", error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"))));
    }

    [Fact]
    public void A_missing_file_is_read_from_its_backup_and_a_damaged_backup_is_moved_aside_too()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        store.Save();
        File.Delete(PrefsPath);

        Assert.Equal(1, Open().GetInt("a"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("prefs.json is missing; read 1 entries from prefs.json.bak", StringComparison.Ordinal));

        File.WriteAllText(PrefsPath + ".bak", "{\"format\":1,");
        File.WriteAllText(PrefsPath, "[]");
        var empty = Open();
        Assert.Equal(0, empty.Count);
        Assert.Equal(["[]", "{\"format\":1,"], Directory.GetFiles(dir, "*.corrupt-*").Select(File.ReadAllText).Order(StringComparer.Ordinal));
        Assert.False(File.Exists(PrefsPath + ".bak"));
    }

    [Fact]
    public void A_second_unreadable_file_at_the_same_moment_does_not_overwrite_the_first_one_moved_aside()
    {
        File.WriteAllText(PrefsPath, "first broken");
        Open();
        File.WriteAllText(PrefsPath, "second broken");
        Open();

        var asides = Directory.GetFiles(dir, "prefs.json.corrupt-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["first broken", "second broken"], asides);
    }

    [Fact]
    public void A_file_with_comments_and_trailing_commas_from_a_hand_edit_still_loads()
    {
        File.WriteAllText(PrefsPath, "{ // edited\n \"format\": 1, \"entries\": { \"a\": { \"type\": \"int\", \"value\": 4 }, }, }");

        Assert.Equal(4, Open().GetInt("a"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_failed_save_is_logged_keeps_the_changes_and_a_later_save_writes_them()
    {
        var blocked = Path.Combine(dir, "data");
        File.WriteAllText(blocked, "a file where the data directory should be");
        var store = new KeyValueStore(Path.Combine(blocked, KeyValueStore.FileName), log, clock, Glyphfall.Platform.LocalDataFiles.Instance);
        store.SetInt("coins", 50);

        Assert.False(store.Save());
        Assert.True(store.HasUnsavedChanges);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[KeyValueStore] Save:", StringComparison.Ordinal));

        File.Delete(blocked);
        Assert.True(store.Save());
        Assert.Equal(50, new KeyValueStore(Path.Combine(blocked, KeyValueStore.FileName), log, clock, Glyphfall.Platform.LocalDataFiles.Instance).GetInt("coins"));
    }

    [Theory]
    [InlineData(0xD83D, false)]
    [InlineData(0xDE42, true)]
    public void Text_with_a_lone_surrogate_is_refused_as_a_key_or_a_value_rather_than_stored_damaged(int codeUnit, bool inside)
    {
        // Built here: test data attributes would turn a lone surrogate into U+FFFD on the way in.
        var text = inside ? $"a{(char)codeUnit}b" : ((char)codeUnit).ToString();
        var store = Open();

        Assert.Throws<ArgumentException>(() => store.SetString("k", text));
        Assert.Throws<ArgumentException>(() => store.SetInt(text, 1));
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void Setting_the_value_a_key_already_holds_is_not_a_change()
    {
        var store = Open();
        store.SetFloat("f", float.NaN);
        store.Save();

        store.SetFloat("f", float.NaN);

        Assert.False(store.HasUnsavedChanges);
    }

    private static void Set(KeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            default: store.SetString(key, (string)value); break;
        }
    }

    private static object Get(KeyValueStore store, string key) => store.KindOf(key) switch
    {
        StoredValueKind.Int => store.GetInt(key),
        StoredValueKind.Float => store.GetFloat(key),
        StoredValueKind.String => store.GetString(key),
        _ => "(absent)",
    };

    private static byte[] Entries(string badValue) =>
        Encoding.UTF8.GetBytes("{\"format\":1,\"entries\":{\"a\":" + badValue + ",\"b\":{\"type\":\"int\",\"value\":7}}}");

    private static byte[] Damage(string damage, byte[] file)
    {
        var text = Encoding.UTF8.GetString(file);
        return damage switch
        {
            "cut in its header" => file[..10],
            "cut after the first entry" => file[..text.IndexOf("\"answer_reward", StringComparison.Ordinal)],
            "cut in the middle" => file[..(file.Length / 2)],
            "cut before its last brace" => file[..text.LastIndexOf('}')],
            "empty" => [],
            "UTF-16 instead of UTF-8" => Encoding.Unicode.GetBytes(text),
            "bad UTF-8 in one value" => [.. file.Select(b => b == (byte)'Z' ? (byte)0xFF : b)],
            "an array at the top level" => Encoding.UTF8.GetBytes("[" + text + "]"),
            "an unknown format number" => Encoding.UTF8.GetBytes(text.Replace("\"format\": 1", "\"format\": 2", StringComparison.Ordinal)),
            "nested 10,000 deep in one entry" => ReplaceEntry(text, "answer_reward:CAT", new string('[', 10_000) + new string(']', 10_000)),
            "an int entry of 1e30" => ReplaceEntry(text, "answer_reward:CAT", "{ \"type\": \"int\", \"value\": 1e30 }"),
            _ => throw new ArgumentOutOfRangeException(nameof(damage), damage, null),
        };
    }

    // The file with the object stored under key replaced by value.
    private static byte[] ReplaceEntry(string text, string key, string value)
    {
        var at = text.IndexOf($"\"{key}\": {{", StringComparison.Ordinal) + key.Length + 4;
        var end = text.IndexOf('}', at) + 1;
        return Encoding.UTF8.GetBytes(text[..at] + value + text[end..]);
    }
}
