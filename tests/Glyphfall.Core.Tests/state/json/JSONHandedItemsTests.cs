using System.Text.RegularExpressions;
using Quillmoth;

namespace Glyphfall.Tests.State.Json;

/// <summary>Items handed out one by one, put back into their lists in order, make the very tree the reader builds.</summary>
public sealed class JSONHandedItemsTests
{
    [Theory]
    [InlineData("{\"a\":[{\"n\":1},{\"n\":2}],\"b\":3}")]
    [InlineData("{\"a\":[1,[2,3],null,\"x\"]}")]
    [InlineData("{\"a\":[{\"n\":1}],\"a\":[{\"n\":2}]}")] // the later list is the one in the tree
    [InlineData("{\"a\":[{\"n\":1},{\"n\":")] // an item left open is never handed out
    [InlineData("{\"b\":{\"a\":[1]}}")] // only the outermost object's list
    [InlineData("{\"a\":[1]}{\"a\":[2]}")]
    [InlineData("[{\"a\":[1]}]")]
    public void Handed_items_put_back_make_the_tree(string text) => AssertSameTree(text);

    [Fact]
    public void The_outermost_objects_list_keeps_none_of_its_items_and_each_is_handed_out_whole()
    {
        var handed = new List<string>();

        var result = JSONParser.Parse("{\"a\":[{\"n\":1},2],\"b\":[3]}", false, "a", (_, item) => handed.Add(item.ToString()));

        Assert.Equal("{\"a\":[],\"b\":[3]}", result.ToString());
        Assert.Equal(["{\"n\":1}", "2"], handed);
    }

    [Fact]
    public void Random_texts_make_the_same_tree_or_fail_alike()
    {
        const string alphabet = "{}[]:,\"\\ a1nul";
        var random = new Random(2609);
        for (var round = 0; round < 20_000; round++)
        {
            var chars = new char[random.Next(0, 28)];
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = alphabet[random.Next(alphabet.Length)];
            }

            AssertSameTree(new string(chars));
        }
    }

    private static void AssertSameTree(string text)
    {
        string expected;
        try
        {
            expected = JSON.Parse(text).ToString();
        }
        catch (JSONParseException e)
        {
            var thrown = Assert.Throws<JSONParseException>(() => JSONParser.Parse(text, false, "a", (_, _) => { }));
            Assert.Equal(e.Message, thrown.Message);
            return;
        }

        var handed = new List<(JSONArray List, JSONNode Item)>();
        var result = JSONParser.Parse(text, false, "a", (list, item) => handed.Add((list, item)));

        foreach (var (list, item) in handed)
        {
            list.Add(item);
        }

        Assert.True(WithoutMadeUpKeys(expected) == WithoutMadeUpKeys(result.ToString()), $"{text}: {expected} but {result}");
    }

    // An empty key becomes a new unique key in each tree.
    private static string WithoutMadeUpKeys(string text) =>
        Regex.Replace(text, "[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}", "?");
}
