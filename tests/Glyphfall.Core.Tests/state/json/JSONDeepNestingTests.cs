/*
 * Builds JSON a million levels deep, as text or by chained indexing, and sends it through parsing,
 * writing and parsing again. Leaf then walks down in a loop and checks the depth, so the tests do
 * not depend on the call stack either.
 */
using System.Text;
using Quillmoth;

namespace Glyphfall.Tests.State.Json;

/// <summary>Nothing recurses on nesting depth: a recursive reader or writer would overflow the stack here.</summary>
public sealed class JSONDeepNestingTests
{
    private const int Depth = 1_000_000;

    [Fact]
    public void Arrays_nested_a_million_levels_deep_parse_write_and_read_back()
    {
        // A million opening brackets, one digit and a million closing ones, hence the capacity of
        // 2 * Depth + 1.
        var text = new StringBuilder(2 * Depth + 1).Append('[', Depth).Append('7').Append(']', Depth).ToString();

        var root = JSON.Parse(text);
        Assert.Equal(7, Leaf(root, node => node[0]).AsInt);

        var written = root.ToString();
        Assert.Equal(text, written);

        var back = JSON.Parse(written);
        Assert.Equal(7, Leaf(back, node => node[0]).AsInt);
        Assert.True(back != null);
        // Containers compare by identity, so two equal trees are still different nodes.
        Assert.False(back == root);
    }

    [Fact]
    public void Objects_and_arrays_nested_a_million_levels_deep_parse_write_and_read_back()
    {
        // Each round adds an object and an array, so 500,000 rounds give the 1,000,000 levels that
        // Leaf expects.
        var half = Depth / 2;
        var builder = new StringBuilder();
        for (var i = 0; i < half; i++)
        {
            builder.Append("{\"k\":[");
        }

        builder.Append("\"leaf\"");
        for (var i = 0; i < half; i++)
        {
            builder.Append("]}");
        }

        var text = builder.ToString();

        var root = JSON.Parse(text);
        var written = root.ToString();
        var back = JSON.Parse(written);

        Assert.Equal(text, written);
        Assert.Equal("leaf", Leaf(back, node => node is JSONObject ? node["k"] : node[0]).Value);
    }

    [Fact]
    public void A_placeholder_chain_a_million_long_creates_without_recursion()
    {
        var root = new JSONObject();
        JSONNode node = root;
        for (var i = 0; i < Depth; i++)
        {
            node = node["k"];
        }

        // The loop only collected placeholders. This one read has to create all the nested objects
        // above it and the 0 at the end.
        Assert.Equal(0, node.AsInt);
        Assert.Equal(0, Leaf(root, n => n["k"]).AsInt);
    }

    /// <summary>Follow <paramref name="step"/> down to the first node that is not a container.</summary>
    private static JSONNode Leaf(JSONNode root, Func<JSONNode, JSONNode> step)
    {
        var node = root;
        var depth = 0;
        while (node is JSONObject or JSONArray)
        {
            node = step(node);
            depth++;
        }

        // Guards against a tree that holds the right leaf at the wrong depth.
        Assert.Equal(Depth, depth);
        return node;
    }
}
