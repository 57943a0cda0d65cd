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

    private KeyValueStore Open() => new(PrefsPath, log, clock);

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
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file_behind_even_after_an_earlier_crash()
    {
        File.WriteAllText(PrefsPath + ".tmp", "half a file from a crash");
        var store = Open();
        store.SetString("a", "first");
        store.Save();
        store.SetString("a", "second");
        store.Save();

        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(1, doc.RootElement.GetProperty("format").GetInt32());
        var entry = doc.RootElement.GetProperty("entries").GetProperty("a");
        Assert.Equal("string", entry.GetProperty("type").GetString());
        Assert.Equal("second", entry.GetProperty("value").GetString());
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":1}")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"format\":2,\"entries\":{}}")]
    [InlineData("{\"format\":1}")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":\"1\"}}}")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":1.5}}}")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":3000000000}}}")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"type\":\"float\",\"value\":1e39}}}")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"type\":\"bool\",\"value\":true}}}")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"type\":\"string\",\"value\":\"\\uD800\"}}}")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":5}}")]
    public void An_unreadable_file_is_moved_aside_untouched_and_logged_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var store = Open();

        Assert.Equal(0, store.Count);
        var aside = Path.Combine(dir, "prefs.json.corrupt-20260101T000000123Z");
        Assert.True(File.Exists(aside));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsPath));
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("[KeyValueStore]", error.Message, StringComparison.Ordinal);

        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, Open().GetInt("fresh"));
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
        var store = new KeyValueStore(Path.Combine(blocked, KeyValueStore.FileName), log, clock);
        store.SetInt("coins", 50);

        Assert.False(store.Save());
        Assert.True(store.HasUnsavedChanges);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[KeyValueStore] Save:", StringComparison.Ordinal));

        File.Delete(blocked);
        Assert.True(store.Save());
        Assert.Equal(50, new KeyValueStore(Path.Combine(blocked, KeyValueStore.FileName), log, clock).GetInt("coins"));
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
}
