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
}
