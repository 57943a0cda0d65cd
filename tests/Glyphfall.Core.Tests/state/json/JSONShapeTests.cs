using Quillmoth;

namespace Glyphfall.Tests.State.Json;

/// <summary>The outline read from the reader's events is the outline of the tree the reader builds, whatever the text.</summary>
public sealed class JSONShapeTests
{
    private static readonly string[] Keys = ["a", "b"];

    [Theory]
    [InlineData("{\"a\":[1],\"b\":{}}")]
    [InlineData("{\"a\":1,\"a\":[2]}")] // a later value under the key replaces the earlier one
    [InlineData("{\"a\":null,\"b\":\"x\"}")]
    [InlineData("[{\"a\":1}]")]
    [InlineData("{\"a\":{\"b\":1")] // unclosed: the innermost open container is the result
    [InlineData("{\"a\":1}{\"b\":[]}")] // a container opened after the outermost closed becomes the result
    [InlineData("{\"b\":[]}a:1,")] // values after the outermost closed go into it
    [InlineData("junk")]
    [InlineData("\"\"{\"a\":\"{\\\"x\\\":1}\"}\"\"")] // the save's language map
    public void The_outline_of_a_text_is_that_of_its_tree(string text) => AssertSameOutline(text);

    [Fact]
    public void Random_texts_have_the_outline_of_their_tree_or_fail_alike()
    {
        const string alphabet = "{}[]:,\"\\ ab1nultrue";
        var random = new Random(26);
        for (var round = 0; round < 20_000; round++)
        {
            var chars = new char[random.Next(0, 24)];
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = alphabet[random.Next(alphabet.Length)];
            }

            AssertSameOutline(new string(chars));
        }
    }

    private static void AssertSameOutline(string text)
    {
        JSONNode tree;
        try
        {
            tree = JSON.Parse(text);
        }
        catch (JSONParseException e)
        {
            var thrown = Assert.Throws<JSONParseException>(() => JSONShape.Read(text, Keys, new JSONNodeType?[Keys.Length]));
            Assert.Equal(e.Message, thrown.Message);
            return;
        }

        var kinds = new JSONNodeType?[Keys.Length];
        var root = JSONShape.Read(text, Keys, kinds);

        Assert.True((tree.IsNone ? (JSONNodeType?)null : tree.Tag) == root, $"root of {text}: {tree} but {root}");
        if (tree is JSONObject)
        {
            for (var k = 0; k < Keys.Length; k++)
            {
                var value = tree[Keys[k]];
                Assert.True((value.IsNone ? (JSONNodeType?)null : value.Tag) == kinds[k], $"\"{Keys[k]}\" of {text}: {value} but {kinds[k]}");
            }
        }
    }
}
