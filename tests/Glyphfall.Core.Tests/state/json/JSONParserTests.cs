using System.Text;
using Quillmoth;

namespace Glyphfall.Tests.State.Json;

public sealed class JSONParserTests
{
    [Fact]
    public void An_object_with_a_number_and_a_mixed_array_reads_with_the_right_kinds()
    {
        var root = JSON.Parse("{\"a\":1,\"b\":[true,\"x\",null]}");

        var obj = Assert.IsType<JSONObject>(root);
        Assert.Equal(["a", "b"], obj.Keys);
        var a = Assert.IsType<JSONNumber>(obj["a"]);
        Assert.Equal(1d, a.AsDouble);
        var b = Assert.IsType<JSONArray>(obj["b"]);
        Assert.Equal(3, b.Count);
        Assert.True(Assert.IsType<JSONBool>(b[0]).AsBool);
        Assert.Equal("x", Assert.IsType<JSONString>(b[1]).Value);
        Assert.Same(JSONNull.Instance, b[2]);
    }

    [Theory]
    [InlineData("{\"v\":\"12\"}", JSONNodeType.String)]
    [InlineData("{\"v\":12}", JSONNodeType.Number)]
    public void Twelve_in_quotes_is_a_string_and_without_a_number_and_both_read_as_12(string text, JSONNodeType kind)
    {
        var value = JSON.Parse(text)["v"];

        Assert.Equal(kind, value.Tag);
        Assert.Equal(12, value.AsInt);
    }

    [Theory]
    [InlineData("12")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a,b,c:d")]
    [InlineData("\"quoted\"")]
    public void A_text_without_a_bracket_gives_none(string text)
    {
        var result = JSON.Parse(text);

        Assert.True(result.IsNone);
        Assert.Equal(JSONNodeType.None, result.Tag);
        Assert.True(result == null);
    }

    [Fact]
    public void A_null_text_gives_none() => Assert.True(JSON.Parse(null) == null);

    [Theory]
    [InlineData("{\"a\":1}}")]
    [InlineData("}")]
    [InlineData("]")]
    [InlineData("[1,2]]")]
    [InlineData("{}{}}")]
    public void Too_many_closing_brackets_fail_with_the_exact_message(string text)
    {
        var error = Assert.Throws<JSONParseException>(() => JSON.Parse(text));

        Assert.Equal("JSON Parse: Too many closing brackets", error.Message);
        Assert.IsAssignableFrom<FormatException>(error);
    }

    [Theory]
    [InlineData("{\"a\":\"b}")]
    [InlineData("\"")]
    [InlineData("[\"a\",\"b]")]
    [InlineData("{\"a\":\"b\\")]
    [InlineData("{\"a\":\"b\\\"}")]
    public void An_unclosed_quote_fails_with_the_exact_message(string text)
    {
        var error = Assert.Throws<JSONParseException>(() => JSON.Parse(text));

        Assert.Equal("JSON Parse: Quotation marks seems to be messed up.", error.Message);
    }

    [Theory]
    [InlineData("[\"\\u12\"]")] // two hex digits, then the closing quote and bracket: not hex
    [InlineData("[\"\\u00G1\"]")] // a letter that is not a hex digit
    [InlineData("[\"\\u")] // nothing after the u
    [InlineData("[\"\\u004")] // three characters left
    [InlineData("[\"\\u-123\"]")] // a sign is not a hex digit
    [InlineData("[\"\\u 123\"]")] // nor is a space
    public void A_malformed_unicode_escape_in_quotes_fails_with_a_parse_error(string text)
    {
        var error = Assert.Throws<JSONParseException>(() => JSON.Parse(text));

        Assert.Equal(JSONParseException.MalformedUnicodeEscape, error.Message);
    }

    [Theory]
    [InlineData("[\"\\u0041\"]", "A")]
    [InlineData("[\"\\u00e9\\u00C9\"]", "éÉ")]
    [InlineData("[\"\\uD83D\\uDE00\"]", "😀")]
    [InlineData("[\"\\u0000\"]", "\0")]
    [InlineData("[\"\\u00411\"]", "A1")] // only four characters belong to the escape
    public void A_unicode_escape_in_quotes_is_the_character_of_its_four_hex_digits(string text, string expected) =>
        Assert.Equal(expected, JSON.Parse(text)[0].Value);

    [Fact]
    public void A_unicode_escape_outside_quotes_only_drops_the_u()
    {
        // Outside quotes a backslash drops itself and the next character; what follows is an ordinary token.
        Assert.Equal("zz", JSON.Parse("[\\uzz]")[0].Value);
        Assert.Equal(41d, JSON.Parse("[\\u41]")[0].AsDouble);
    }

    [Theory]
    [InlineData("[\"a\\tb\"]", "a\tb")]
    [InlineData("[\"a\\rb\"]", "a\rb")]
    [InlineData("[\"a\\nb\"]", "a\nb")]
    [InlineData("[\"a\\bb\"]", "a\bb")]
    [InlineData("[\"a\\fb\"]", "a\fb")]
    [InlineData("[\"a\\\"b\"]", "a\"b")]
    [InlineData("[\"a\\\\b\"]", "a\\b")]
    [InlineData("[\"a\\/b\"]", "a/b")]
    [InlineData("[\"a\\qb\"]", "aqb")] // any other escaped character stands for itself
    [InlineData("[\"a\nb\"]", "ab")] // a raw line feed is dropped, in quotes too
    [InlineData("[\"a\r\nb\"]", "ab")]
    [InlineData("[\"a b\tc\"]", "a b\tc")] // space and tab are kept in quotes
    [InlineData("[\"a{b}c[d]e:f,g\"]", "a{b}c[d]e:f,g")] // delimiters are plain characters in quotes
    public void Escapes_and_white_space_in_quotes_read_as_the_table_says(string text, string expected)
    {
        var item = JSON.Parse(text)[0];

        Assert.Equal(JSONNodeType.String, item.Tag);
        Assert.Equal(expected, item.Value);
    }

    [Theory]
    [InlineData("{a:1}", "a", JSONNodeType.Number, "1")]
    [InlineData("{key:value}", "key", JSONNodeType.String, "value")]
    [InlineData("{ key : some value }", "key", JSONNodeType.String, "somevalue")] // spaces outside quotes are dropped
    [InlineData("{k:TRUE}", "k", JSONNodeType.Boolean, "True")]
    [InlineData("{k:False}", "k", JSONNodeType.Boolean, "False")]
    [InlineData("{k:NULL}", "k", JSONNodeType.NullValue, "null")]
    [InlineData("{k:\"true\"}", "k", JSONNodeType.String, "true")]
    [InlineData("{k:\"null\"}", "k", JSONNodeType.String, "null")]
    [InlineData("{k:-2.5e3}", "k", JSONNodeType.Number, "-2500")]
    [InlineData("{k:.5}", "k", JSONNodeType.Number, "0.5")]
    [InlineData("{k:5.}", "k", JSONNodeType.Number, "5")]
    [InlineData("{k:+7}", "k", JSONNodeType.Number, "7")]
    [InlineData("{k:007}", "k", JSONNodeType.Number, "7")]
    [InlineData("{k:NaN}", "k", JSONNodeType.Number, "NaN")]
    [InlineData("{k:Infinity}", "k", JSONNodeType.Number, "Infinity")]
    [InlineData("{k:-Infinity}", "k", JSONNodeType.Number, "-Infinity")]
    [InlineData("{k:nan}", "k", JSONNodeType.String, "nan")]
    [InlineData("{k:0x1F}", "k", JSONNodeType.String, "0x1F")]
    [InlineData("{k:1,000}", "k", JSONNodeType.Number, "1")] // the comma ends the token; 000 goes under a generated key
    [InlineData("{k:1e}", "k", JSONNodeType.String, "1e")]
    [InlineData("{k:.}", "k", JSONNodeType.String, ".")]
    [InlineData("{k:-}", "k", JSONNodeType.String, "-")]
    [InlineData("{k:😀}", "k", JSONNodeType.String, "😀")]
    public void Unquoted_keys_and_values_read_by_the_element_rule(string text, string key, JSONNodeType kind, string value)
    {
        var node = JSON.Parse(text)[key];

        Assert.Equal(kind, node.Tag);
        Assert.Equal(value, node.Value);
    }

    [Fact]
    public void Characters_after_a_closing_quote_join_the_same_quoted_token()
    {
        var root = JSON.Parse("{\"k\":\"ab\"cd,\"n\":\"1\"2}");

        Assert.Equal(JSONNodeType.String, root["k"].Tag);
        Assert.Equal("abcd", root["k"].Value);
        Assert.Equal(JSONNodeType.String, root["n"].Tag); // quoted, so a string even though 12 is a number
        Assert.Equal("12", root["n"].Value);
    }

    [Fact]
    public void Two_empty_quotes_around_an_object_read_as_that_object_alone()
    {
        var root = JSON.Parse("\"\"{\"k\":\"v\"}\"\"");

        var obj = Assert.IsType<JSONObject>(root);
        Assert.Equal(1, obj.Count);
        Assert.Equal("v", obj["k"].Value);
    }

    [Fact]
    public void Escaped_quotes_outside_quote_mode_vanish()
    {
        var root = JSON.Parse("{\\\"k\\\":\\\"v w\\\"}");

        Assert.Equal(1, root.Count);
        Assert.Equal(JSONNodeType.String, root["k"].Tag);
        Assert.Equal("vw", root["k"].Value);
    }

    [Fact]
    public void A_quoted_empty_string_is_an_empty_string_node_and_an_empty_unquoted_token_adds_nothing()
    {
        var quoted = JSON.Parse("{\"k\":\"\"}");
        Assert.Equal(1, quoted.Count);
        Assert.Equal(JSONNodeType.String, quoted["k"].Tag);
        Assert.Equal("", quoted["k"].Value);

        Assert.Equal(0, JSON.Parse("{\"k\":}").Count);
        Assert.Equal(0, JSON.Parse("[,,]").Count);
        Assert.Equal(2, JSON.Parse("[\"\",,\"\"]").Count);
        Assert.Equal(0, JSON.Parse("[ ]").Count);
    }

    [Fact]
    public void An_element_with_an_empty_name_in_an_object_gets_a_generated_unique_key()
    {
        var root = JSON.Parse("{1,2,\"k\":3,\"\":4}");

        Assert.Equal(4, root.Count);
        Assert.Equal(3, root["k"].AsInt);
        var generated = root.Keys.Where(key => key != "k").ToList();
        Assert.Equal(3, generated.Count);
        Assert.All(generated, key => Assert.True(Guid.TryParse(key, out _)));
        Assert.Equal(3, generated.Distinct().Count());
        Assert.Equal([1, 2, 3, 4], root.Children.Select(child => child.AsInt));
        Assert.False(root.HasKey(""));
    }

    [Fact]
    public void The_save_files_text_form_of_the_language_map_reads_back_as_an_object_with_a_string_entry()
    {
        // What GameManager.Save writes for "etc_languages" with the divider '"': the writer's
        // quotes around the text S, which itself is the divider, the map's compact text and the divider.
        var map = new JSONObject();
        map["en"] = "{\"completed_levels\":[1,2],\"hint_amounts\":[{\"key\":\"letter\",\"value\":3}]}";
        // ToString, not "+ map": string concatenation would take the implicit conversion to Value ("").
        var text = "{\"game_manager\":{\"etc_languages\":\"\"" + map.ToString() + "\"\",\"num_coins\":5}}";

        var manager = JSON.Parse(text)["game_manager"];

        Assert.Equal(5, manager["num_coins"].AsInt);
        var languages = Assert.IsType<JSONObject>(manager["etc_languages"]);
        Assert.Equal(JSONNodeType.String, languages["en"].Tag);
        var languageBlock = JSON.Parse(languages["en"].Value);
        Assert.Equal([1, 2], languageBlock["completed_levels"].Children.Select(n => n.AsInt));
        Assert.Equal(3, languageBlock["hint_amounts"][0]["value"].AsInt);

        // The closing pair of empty quotes leaves one empty string under a generated key.
        var extra = Assert.Single(manager.Keys, key => key is not ("etc_languages" or "num_coins"));
        Assert.Equal(JSONNodeType.String, manager[extra].Tag);
        Assert.Equal("", manager[extra].Value);
    }

    [Fact]
    public void A_later_duplicate_key_replaces_the_value_and_keeps_the_first_position()
    {
        var root = JSON.Parse("{\"a\":1,\"b\":2,\"a\":3}");

        Assert.Equal(["a", "b"], root.Keys);
        Assert.Equal(3, root["a"].AsInt);
    }

    [Theory]
    [InlineData("{\"a\":[1,2}", "{\"a\":[1,2]}")] // either bracket closes the innermost container
    [InlineData("[{\"a\":1]", "[{\"a\":1}]")]
    [InlineData("[1,2", "[1]")] // unclosed: the result is the innermost open container; the last token is never emitted
    [InlineData("{\"a\":{\"b\":1", "{}")]
    [InlineData("[1]x,y,", "[1,\"x\",\"y\"]")] // after the outermost closes, tokens still go into it
    [InlineData("junk{\"a\":1}", "{\"a\":1}")] // text before the first bracket is dropped
    public void Malformed_texts_build_whatever_the_rules_build(string text, string expected)
    {
        Assert.Equal(expected, JSON.Parse(text).ToString());
    }

    [Fact]
    public void A_container_opened_after_the_outermost_closed_goes_into_it_and_becomes_the_result()
    {
        var result = JSON.Parse("{\"a\":1}{\"b\":2}");

        Assert.Equal("{\"b\":2}", result.ToString());
    }

    [Fact]
    public void Random_short_texts_of_special_characters_either_parse_or_fail_with_a_parse_error()
    {
        const string alphabet = "{}[]:,\"\\ \t\n\ru0aF1.e-+xtnbfrTRUEnul😀";
        var random = new Random(20240611);
        var failures = 0;
        for (var round = 0; round < 20_000; round++)
        {
            var length = random.Next(0, 24);
            var chars = new char[length];
            for (var i = 0; i < length; i++)
            {
                chars[i] = alphabet[random.Next(alphabet.Length)]; // may split the emoji's surrogates: fine
            }

            var text = new string(chars);
            JSONNode result;
            try
            {
                result = JSON.Parse(text);
            }
            catch (JSONParseException)
            {
                failures++;
                continue;
            }

            // Whatever was built can be written, and the written text reads back to the same text.
            var written = result.ToString();
            Assert.Equal(written, JSON.Parse(written).ToString());
            _ = result.Value;
            _ = result.AsInt;
            _ = result[0].AsBool;
        }

        // Both outcomes happen, so the loop really exercises the failures and the successes.
        Assert.InRange(failures, 1, 19_999);
    }

    [Theory]
    [InlineData("{}", "{}")]
    [InlineData(" \r\n{\"a\":1}\n\t ", "{\"a\":1}")]
    [InlineData("[1,{\"b\":\"}x\"}]", "[1,{\"b\":\"}x\"}]")]
    public void A_whole_document_reads_as_the_lenient_reader_reads_it(string text, string expected)
    {
        Assert.Equal(expected, JSON.ParseDocument(text).ToString());
        Assert.Equal(JSON.Parse(text).ToString(), JSON.ParseDocument(text).ToString());
    }

    [Theory]
    [InlineData("{", JSONParseException.Unterminated)]
    [InlineData("{{{not json", JSONParseException.Unterminated)]
    [InlineData("{\"a\":{\"b\":1}", JSONParseException.Unterminated)]
    [InlineData("{\"a\":1}x", JSONParseException.TextOutside)]
    [InlineData("{\"a\":1}{\"b\":2}", JSONParseException.TextOutside)]
    [InlineData("x{\"a\":1}", JSONParseException.TextOutside)]
    [InlineData("\"a\"{}", JSONParseException.TextOutside)]
    [InlineData("{\"a\":1}}", JSONParseException.TooManyClosingBrackets)]
    public void A_document_cut_short_or_with_text_around_it_is_refused_where_the_lenient_reader_returns_a_part(string text, string message)
    {
        Assert.Equal(message, Assert.Throws<JSONParseException>(() => JSON.ParseDocument(text)).Message);
    }

    [Fact]
    public void A_string_of_megabytes_reads_unescaped_and_compares_and_writes_as_the_same_short_string_would()
    {
        var text = new StringBuilder();
        while (text.Length < 1_500_000)
        {
            text.Append("a\"b\\c\n é😀 ");
        }

        var value = text.ToString();
        var document = new JSONObject { ["long"] = new JSONString(value), ["n"] = 1 }.ToString();

        var read = JSON.ParseDocument(document);

        var node = Assert.IsType<JSONString>(read["long"]);
        Assert.Equal(value, node.Value);
        Assert.True(node == new JSONString(value));
        Assert.True(new JSONString(value) == node);
        Assert.Equal(new JSONString(value).GetHashCode(), node.GetHashCode());
        Assert.Equal(document, read.ToString());
    }
}
