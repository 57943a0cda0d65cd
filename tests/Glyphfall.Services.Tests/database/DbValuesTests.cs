using System.Text;
using Glyphfall.Platform;

namespace Glyphfall.Services.Tests.Database;

public sealed class DbValuesTests
{
    [Fact]
    public void Json_becomes_the_database_value_kinds()
    {
        var value = DbValues.Parse("""{"s":"x","i":42,"big":9007199254740993,"d":1.5,"e":1e3,"t":true,"f":false,"n":null,"l":[1,"a"],"m":{}}""");

        var map = Assert.IsType<DbDictionary>(value);
        Assert.Equal("x", map["s"]);
        Assert.Equal(42L, map["i"]);
        Assert.Equal(9007199254740993L, map["big"]);
        Assert.Equal(1.5, map["d"]);
        Assert.Equal(1000.0, map["e"]);
        Assert.Equal(true, map["t"]);
        Assert.Equal(false, map["f"]);
        Assert.True(map.ContainsKey("n"));
        Assert.Null(map["n"]);
        Assert.Equal([1L, "a"], Assert.IsType<DbList>(map["l"]));
        Assert.Empty(Assert.IsType<DbDictionary>(map["m"]));
    }

    [Fact]
    public void Map_keys_keep_the_order_of_the_file_and_the_json_text_round_trips()
    {
        const string json = """{"zeta":1,"alpha":{"b":2,"a":[true,null]},"mid":"x"}""";

        var value = DbValues.Parse(json);

        Assert.Equal(["zeta", "alpha", "mid"], ((DbDictionary)value!).Keys);
        Assert.Equal(json, new DataSnapshot("", value).GetRawJsonValue());
    }

    public static TheoryData<object?, string> WrittenAlike => new()
    {
        // JSON has no such numbers and the database stores none: they are an absent value.
        { double.NaN, "null" },
        { double.PositiveInfinity, "null" },
        { new List<object?> { double.NegativeInfinity, 1.5, 5 }, "[null,1.5,5]" },
        { new Dictionary<string, object?> { ["n"] = double.NaN, ["i"] = 7, ["l"] = 9_007_199_254_740_993L }, """{"n":null,"i":7,"l":9007199254740993}""" },
    };

    [Theory]
    [MemberData(nameof(WrittenAlike))]
    public void The_text_the_file_and_the_fingerprint_write_a_value_alike(object? value, string json)
    {
        using var file = new MemoryStream();
        DbValues.WriteJson(file, value);

        Assert.Equal(json, DatabaseJson.Write(value));
        Assert.Equal(json, Encoding.UTF8.GetString(file.ToArray()));
        Assert.Equal(DbValues.Fingerprint(DbValues.Parse(json)), DbValues.Fingerprint(value));
    }

    [Theory]
    [InlineData("a", "1")]
    [InlineData("b/c", "\"deep\"")]
    [InlineData("list/1", "\"second\"")]
    [InlineData("list/2/k", "true")]
    [InlineData("list/3", "null")]
    [InlineData("list/01", "null")]
    [InlineData("list/-1", "null")]
    [InlineData("a/x", "null")]
    [InlineData("missing/deeper", "null")]
    public void Lookup_walks_maps_by_key_and_lists_by_index(string path, string expectedJson)
    {
        var tree = DbValues.Parse("""{"a":1,"b":{"c":"deep"},"list":["first","second",{"k":true}]}""");
        Assert.True(DatabasePath.TryParse(path, out var parsed, out _));

        Assert.Equal(expectedJson, DbValues.ToJson(DbValues.At(tree, parsed.Segments)));
    }

    [Fact]
    public void Delivered_containers_offer_no_way_to_change_them()
    {
        var value = DbValues.Parse("""{"l":[1],"m":{"k":1}}""");

        // A subscriber that casts to a mutable collection must not find one.
        Assert.IsNotAssignableFrom<IDictionary<string, object?>>(value);
        Assert.IsNotAssignableFrom<ICollection<KeyValuePair<string, object?>>>(value);
        Assert.IsNotAssignableFrom<IList<object?>>(((DbDictionary)value!)["l"]);
        Assert.IsNotAssignableFrom<System.Collections.IList>(((DbDictionary)value)["l"]);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_inside_a_text_are_bad_json_not_a_crash()
    {
        byte[] bytes = [.. "{\"k\": \""u8, 0xC3, 0x28, 0xFF, .. "\"}"u8];

        Assert.ThrowsAny<System.Text.Json.JsonException>(() => DbValues.Parse(bytes));
    }

    [Fact]
    public void Deep_nesting_far_past_real_data_still_parses()
    {
        var json = string.Concat(Enumerable.Repeat("[", 100)) + string.Concat(Enumerable.Repeat("]", 100));

        Assert.IsType<DbList>(DbValues.Parse(json));
    }

    public static TheoryData<string, byte[]> UndecodableText => new()
    {
        { "invalid UTF-8 in a value", [.. "{\"name\":\"P"u8, 0xFF, .. "ets\"}"u8] },
        { "invalid UTF-8 in a key", [.. "{\"P"u8, 0xC3, .. "\":1}"u8] },
        { "a cut multi-byte character", [.. "[\""u8, 0xF0, 0x9F, .. "\"]"u8] },
        { "a lone high surrogate escape", "{\"name\":\"\\ud800Pets\"}"u8.ToArray() },
        { "a lone low surrogate escape in a key", "{\"\\udc00\":1}"u8.ToArray() },
        { "a text over the limit", System.Text.Encoding.UTF8.GetBytes("[\"" + new string('a', DbValues.MaxStringLength + 1) + "\"]") },
    };

    [Theory]
    [MemberData(nameof(UndecodableText))]
    public void Text_that_cannot_be_decoded_is_bad_input_like_malformed_json(string what, byte[] json)
    {
        Assert.False(string.IsNullOrEmpty(what));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => DbValues.Parse(json.AsMemory()));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => DbValues.Parse(json.AsSpan()));
    }

    [Fact]
    public void A_string_holding_a_lone_surrogate_is_bad_input()
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => DbValues.Parse("{\"name\":\"\ud800Pets\"}"));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted_and_text_at_the_limit_is_kept()
    {
        byte[] json = [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"a\":\"" + new string('é', DbValues.MaxStringLength) + "\"}")];

        Assert.Equal(DbValues.MaxStringLength, ((string)((DbDictionary)DbValues.Parse(json.AsMemory())!)["a"]!).Length);
        Assert.IsType<DbDictionary>(DbValues.Parse(json.AsSpan()));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(30)]
    public void A_map_small_or_large_keeps_the_order_and_the_last_of_a_repeated_key(int count)
    {
        var entries = Enumerable.Range(0, count).Select(i => new KeyValuePair<string, object?>("k" + i, (long)i)).Append(new("k1", "again")).ToList();

        var map = new DbDictionary(entries);

        Assert.Equal(Enumerable.Range(0, count).Select(i => "k" + i), map.Keys);
        Assert.Equal("again", map["k1"]);
        Assert.Equal((long)(count - 1), map["k" + (count - 1)]);
        Assert.False(map.ContainsKey("k" + count));
        Assert.False(map.TryGetValue("K0", out _));
    }

    [Fact]
    public void The_fingerprint_tells_values_apart_and_matches_equal_ones()
    {
        var a = DbValues.Parse("""{"a":[1,"x",{"b":true}],"c":null}""");
        var same = DbValues.Parse("""{"a":[1,"x",{"b":true}],"c":null}""");
        var other = DbValues.Parse("""{"a":[1,"x",{"b":false}],"c":null}""");

        Assert.Equal(DbValues.Fingerprint(a), DbValues.Fingerprint(same));
        Assert.NotEqual(DbValues.Fingerprint(a), DbValues.Fingerprint(other));
        Assert.NotEqual(DbValues.Fingerprint(1L), DbValues.Fingerprint("1"));
    }
}
