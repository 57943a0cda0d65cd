using Glyphfall.State;
using Quillmoth;

namespace Glyphfall.Tests.State;

public sealed class SaveWriterTests
{
    [Fact]
    public void Maps_lists_strings_words_and_numbers_are_written_in_order()
    {
        var data = new Dictionary<string, object>
        {
            ["b"] = new List<object> { 1, -2, 3_000_000_000L, true, false, "x y" },
            ["a"] = new Dictionary<string, object> { ["word"] = Words.Of("🐟;A"), ["empty"] = new List<int>() },
            ["text"] = "{\"k\":1}",
            ["ratio"] = 0.5,
        };

        Assert.Equal(
            "{\"b\":[1,-2,3000000000,true,false,\"x y\"],\"a\":{\"word\":🐟A,\"empty\":[]},\"text\":\"{\\\"k\\\":1}\",\"ratio\":0.5}",
            Utilities.ConvertToJsonString(data, false));
    }

    [Fact]
    public void With_quote_escapes_the_text_is_the_inside_of_a_string_that_reads_back_as_the_plain_text()
    {
        var data = new Dictionary<string, object> { ["k"] = new[] { "v", "say \"hi\" \\ there" } };

        var escaped = Utilities.ConvertToJsonString(data, true);

        Assert.Equal("{\\\"k\\\":[\\\"v\\\",\\\"say \\\\\\\"hi\\\\\\\" \\\\\\\\ there\\\"]}", escaped);
        Assert.Equal(Utilities.ConvertToJsonString(data, false), JSON.Parse("[\"" + escaped + "\"]")[0].Value);
    }

    [Theory]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash \\\" both")]
    [InlineData("line\nbreak\r\ttab\b\f")]
    [InlineData("\u0000\u0001\u001f control")]
    [InlineData("\"]}, \"x\":1")]
    public void Strings_and_keys_with_quotes_backslashes_and_control_characters_round_trip(string text)
    {
        var data = new Dictionary<string, object> { ["value"] = text, [text] = new List<object> { text } };

        var read = JSON.Parse(Utilities.ConvertToJsonString(data, false));

        Assert.Equal(text, read["value"].Value);
        Assert.Equal(text, read[text][0].Value);
        Assert.Equal(2, read.Count);
    }

    [Fact]
    public void Embedded_json_between_dividers_reads_back_as_the_object_it_came_from()
    {
        var map = new JSONObject();
        map["en"] = new JSONString("{\"completed_levels\":[1,2]}");
        var data = new Dictionary<string, object> { ["etc_languages"] = new EmbeddedJson("\"" + map.ToString() + "\""), ["num_coins"] = 5 };

        var read = JSON.Parse(Utilities.ConvertToJsonString(data, false));

        Assert.Equal("{\"completed_levels\":[1,2]}", Assert.IsType<JSONString>(read["etc_languages"]["en"]).Value);
        Assert.Equal(5, read["num_coins"].AsInt);
    }
}
