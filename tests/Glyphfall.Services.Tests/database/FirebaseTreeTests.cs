namespace Glyphfall.Services.Tests.Database;

public sealed class FirebaseTreeTests
{
    private static object? V(string json) => DbValues.Parse(json);

    private static string Put(string tree, string path, string data) =>
        DbValues.ToJson(FirebaseTree.Put(V(tree), FirebaseTree.SplitPath(path), V(data)));

    private static string Patch(string tree, string path, string data) =>
        DbValues.ToJson(FirebaseTree.Patch(V(tree), FirebaseTree.SplitPath(path), (DbDictionary)V(data)!));

    [Theory]
    [InlineData("null", "/", """{"a":1}""", """{"a":1}""")]
    [InlineData("""{"a":1,"b":2}""", "/", "7", "7")]
    [InlineData("""{"a":1,"b":{"c":2}}""", "/b/c", "3", """{"a":1,"b":{"c":3}}""")]
    [InlineData("""{"a":1}""", "/b/c", "\"new\"", """{"a":1,"b":{"c":"new"}}""")]
    [InlineData("""{"a":1,"b":{"c":2}}""", "/b/c", "null", """{"a":1}""")]
    [InlineData("""{"a":1}""", "/a", "null", "null")]
    [InlineData("""{"a":1}""", "/a", """{"x":null,"y":{"z":null}}""", "null")]
    [InlineData("""{"a":5}""", "/a", "5.25", """{"a":5.25}""")]
    public void Put_replaces_the_value_at_its_path_and_null_deletes(string tree, string path, string data, string expected)
    {
        Assert.Equal(expected, Put(tree, path, data));
    }

    [Theory]
    [InlineData("""{"list":["a","b","c"]}""", "/list/1", "\"B\"", """{"list":["a","B","c"]}""")]
    [InlineData("""{"list":["a","b"]}""", "/list/2", "\"c\"", """{"list":["a","b","c"]}""")]
    [InlineData("""{"list":["a","b","c"]}""", "/list/2", "null", """{"list":["a","b"]}""")]
    [InlineData("""{"list":["a","b","c"]}""", "/list/1", "null", """{"list":["a",null,"c"]}""")]
    [InlineData("""{"list":["a"]}""", "/list/9", "\"far\"", """{"list":{"0":"a","9":"far"}}""")]
    [InlineData("""{"list":["a"]}""", "/list/key", "1", """{"list":{"0":"a","key":1}}""")]
    public void Writes_into_lists_keep_the_shape_the_database_would_answer_with(string tree, string path, string data, string expected)
    {
        Assert.Equal(expected, Put(tree, path, data));
    }

    [Theory]
    [InlineData("""{"a":1,"b":{"c":2,"d":3}}""", "/b", """{"c":20,"e":5}""", """{"a":1,"b":{"c":20,"d":3,"e":5}}""")]
    [InlineData("""{"a":1,"b":{"c":2}}""", "/", """{"a":null,"z":0}""", """{"b":{"c":2},"z":0}""")]
    [InlineData("""{"a":1}""", "/x/y", """{"k":true}""", """{"a":1,"x":{"y":{"k":true}}}""")]
    [InlineData("""{"a":{"b":{"c":1,"d":2}}}""", "/", """{"a/b/c":9}""", """{"a":{"b":{"c":9,"d":2}}}""")]
    public void Patch_merges_its_children_into_the_value_at_its_path(string tree, string path, string data, string expected)
    {
        Assert.Equal(expected, Patch(tree, path, data));
    }

    [Fact]
    public void Updates_leave_the_earlier_tree_untouched()
    {
        var before = V("""{"a":{"b":1},"c":[1,2]}""");
        var json = DbValues.ToJson(before);

        FirebaseTree.Put(before, ["a", "b"], 2L);
        FirebaseTree.Patch(before, ["c"], (DbDictionary)V("""{"0":9}""")!);

        Assert.Equal(json, DbValues.ToJson(before));
    }
}
