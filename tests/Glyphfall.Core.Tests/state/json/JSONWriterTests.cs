using System.Text;
using Quillmoth;

namespace Glyphfall.Tests.State.Json;

public sealed class JSONWriterTests
{
    public static TheoryData<double, string> Numbers => new()
    {
        { 12, "12" },
        { -3.5, "-3.5" },
        { 0.1, "0.1" },
        { 0.1 + 0.2, "0.3" }, // 15 significant digits at most
        { 1e15, "1E+15" },
        { 1e14, "100000000000000" },
        { 999999999999999.9, "1E+15" },
        { 1e-5, "1E-05" },
        { 0.0001, "0.0001" },
        { 0.00012345, "0.00012345" },
        { 123456789012345678, "1.23456789012346E+17" },
        { -1.5e300, "-1.5E+300" },
        { 0, "0" },
        { -0.0, "-0" },
        { double.NaN, "NaN" },
        { double.PositiveInfinity, "Infinity" },
        { double.NegativeInfinity, "-Infinity" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_number_is_written_in_the_general_format_with_at_most_15_digits(double number, string expected)
    {
        var node = new JSONNumber(number);

        Assert.Equal(expected, node.ToString());
        Assert.Equal(expected, node.Value);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_written_number_reads_back_as_a_number_node_with_the_same_text(double number, string expected)
    {
        var array = new JSONArray { new JSONNumber(number) };

        var back = JSON.Parse(array.ToString())[0];

        Assert.Equal(JSONNodeType.Number, back.Tag);
        Assert.Equal(expected, back.Value);
    }

    [Theory]
    [InlineData("quote \" here", "\"quote \\\" here\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("line\nfeed", "\"line\\nfeed\"")]
    [InlineData("\r\t\b\f", "\"\\r\\t\\b\\f\"")]
    [InlineData("\u0000\u0001\u001F", "\"\\u0000\\u0001\\u001F\"")]
    [InlineData("\u007F/", "\"\u007F/\"")] // DEL and slash are not escaped
    [InlineData("héllo 😀 日本", "\"héllo 😀 日本\"")] // nor anything non-ASCII
    [InlineData("", "\"\"")]
    public void A_string_is_written_between_quotes_with_its_escapes(string text, string expected) =>
        Assert.Equal(expected, new JSONString(text).ToString());

    [Theory]
    [InlineData("quote \" backslash \\ line feed \n")]
    [InlineData("\r\t\b\f\u0000\u0001\u001B\u001F")]
    [InlineData("😀👍🏽👨‍👩‍👧 flags 🇫🇷")]
    [InlineData("{[:,]}")]
    [InlineData("  spaced  ")]
    [InlineData("\\u0041")]
    [InlineData("true")]
    [InlineData("12")]
    [InlineData("")]
    public void Escaped_strings_and_keys_read_back_to_the_same_text(string text)
    {
        var obj = new JSONObject();
        obj.Add(text.Length == 0 ? "k" : text, text);

        var back = JSON.Parse(obj.ToString());

        var key = text.Length == 0 ? "k" : text;
        Assert.True(back.HasKey(key));
        Assert.Equal(JSONNodeType.String, back[key].Tag);
        Assert.Equal(text, back[key].Value);
    }

    [Fact]
    public void A_string_with_a_quote_a_backslash_and_a_line_feed_writes_each_as_its_two_character_escape()
    {
        var written = new JSONString("a\"b\\c\nd").ToString();

        Assert.Equal("\"a\\\"b\\\\c\\nd\"", written);
        Assert.Equal("a\"b\\c\nd", JSON.Parse("[" + written + "]")[0].Value);
    }

    [Fact]
    public void With_force_ascii_every_character_above_7F_is_escaped_as_upper_case_hex()
    {
        var builder = new StringBuilder();

        JSONWriter.Escape("é😀a", builder, forceAscii: true);

        Assert.Equal("\\u00E9\\uD83D\\uDE00a", builder.ToString());
        Assert.False(JSONNode.forceASCII);
    }

    [Fact]
    public void Compact_output_has_no_white_space_and_follows_insertion_order()
    {
        var root = new JSONObject();
        root["z"] = 1;
        root["a"] = true;
        root["m"] = new JSONArray { "x", JSONNull.Instance, false, new JSONObject(), new JSONArray() };
        root["n"] = JSONNull.Instance;

        Assert.Equal("{\"z\":1,\"a\":true,\"m\":[\"x\",null,false,{},[]],\"n\":null}", root.ToString());
    }

    [Theory]
    [InlineData(JSONNodeType.NullValue, "null")]
    [InlineData(JSONNodeType.None, "null")]
    public void The_null_node_and_a_placeholder_are_written_null(JSONNodeType kind, string expected)
    {
        JSONNode node = kind == JSONNodeType.NullValue ? JSONNull.Instance : new JSONObject()["missing"];

        Assert.Equal(kind, node.Tag);
        Assert.Equal(expected, node.ToString());
    }

    [Fact]
    public void Indented_output_puts_each_entry_on_its_own_line_and_keeps_inline_containers_compact()
    {
        var root = JSON.Parse("{\"a\":1,\"b\":[true,{\"c\":\"x\"}],\"e\":{},\"i\":[1,2]}");
        root["i"].AsArray!.inline = true;

        var expected = string.Join('\n',
            "{",
            "  \"a\" : 1,",
            "  \"b\" : [",
            "    true,",
            "    {",
            "      \"c\" : \"x\"",
            "    }",
            "  ],",
            "  \"e\" : {},",
            "  \"i\" : [1,2]",
            "}");
        Assert.Equal(expected, root.ToString(2));
        Assert.Equal(root.ToString(), JSON.Parse(root.ToString(2)).ToString());
    }

    [Fact]
    public void Write_to_string_builder_appends_the_chosen_form()
    {
        var builder = new StringBuilder("x=");

        JSON.Parse("[1,[2]]").WriteToStringBuilder(builder, JSONTextMode.Compact);

        Assert.Equal("x=[1,[2]]", builder.ToString());
    }

    [Fact]
    public void A_tree_that_contains_itself_is_refused_instead_of_written_forever()
    {
        var root = new JSONArray();
        JSONNode inner = root;
        for (var i = 0; i < 100; i++)
        {
            var next = new JSONArray();
            inner.Add(next);
            inner = next;
        }

        inner.Add(root);

        Assert.Throws<InvalidOperationException>(() => root.ToString());
    }

    [Fact]
    public void A_node_shared_by_two_parents_is_written_twice()
    {
        var shared = JSON.Parse("[1]");
        var root = new JSONArray { shared, shared };

        Assert.Equal("[[1],[1]]", root.ToString());
    }
}
