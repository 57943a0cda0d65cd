using System.Text;
using System.Text.RegularExpressions;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform.Headless;
using Glyphfall.State;
using Quillmoth;
using SaveText = Glyphfall.State.SaveText;

namespace Glyphfall.Tests.State;

/// <summary>
/// The save's text and its read-back check: the bytes stored files rely on, and a check that reads
/// the text as a stream and must come to the tree reader's verdict on every text.
/// </summary>
public sealed class SaveReadBackTests : IDisposable
{
    // Characters that the reader treats specially, and some that it does not.
    private const string Alphabet = "\"\\{}[]:, \n\r\tatrue1.-eN\u00e9";

    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_save_holding_every_kind_of_value_is_written_byte_for_byte_as_before()
    {
        // A carried block from the file (written escaped), a language map loaded from it (so written as text).
        File.WriteAllText(dir.File("save.json"), "{\"ads\":{\"ids\":[\"a\\\"b\",\"\\u00e9\"],\"on\":true},\"game\":{\"n\":1}}");
        var languages = new LanguageMap();
        languages.Load((JSONObject)JSON.Parse("{\"de\":\"{\\\"completed_levels\\\":[3]}\",\"en\":\"{}\"}"));
        var level = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["completed_levels"] = new List<int> { 1, 2 },
            ["words_in_level"] = new List<EmojiWord> { Words.Of("🐟;F;I;S;H"), Words.Of("C;A;T") },
            ["hints"] = new List<object> { new Dictionary<string, object> { ["key"] = "letter", ["value"] = 2 } },
        };
        var fresh = new LanguageMap();

        using (var device = new HeadlessDevice(dir.Path))
        using (Runtime.StartHeadless(seed: 1, device))
        {
            var saves = new SaveManager();
            var block = new Block("game")
            {
                Values =
                {
                    ["etc_languages"] = languages.Write("en", level, "\""),
                    ["fresh_map"] = fresh.Write("en", level, "\""),
                    ["word"] = Words.Of("🌈;S;K;Y"),
                    ["numbers"] = new List<object> { -3, 3_000_000_000L, 0.5, 1e20, true, false },
                    ["nothing"] = null!,
                    ["text"] = "é and 😀",
                    ["empty"] = new List<string>(),
                },
            };
            saves.Register(block);
            Assert.Equal(1, saves.LoadSave(block)["n"].AsInt);

            Assert.True(saves.Save());
        }

        const string expected =
            "{\"game\":{\"etc_languages\":\"\"{\"de\":\"{\\\"completed_levels\\\":[3]}\",\"en\":\"{\\\"completed_levels\\\":[1,2],"
            + "\\\"words_in_level\\\":[🐟FISH,CAT],\\\"hints\\\":[{\\\"key\\\":\\\"letter\\\",\\\"value\\\":2}]}\"}\"\","
            + "\"fresh_map\":{\"en\":{\"completed_levels\":[1,2],\"words_in_level\":[🐟FISH,CAT],\"hints\":[{\"key\":\"letter\",\"value\":2}]}},"
            + "\"word\":🌈SKY,\"numbers\":[-3,3000000000,0.5,1E+20,true,false],\"nothing\":null,\"text\":\"é and 😀\",\"empty\":[]},"
            + "\"ads\":{\"ids\":[\"a\\\"b\",\"é\"],\"on\":true}}";
        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(dir.File("save.json")));
    }

    [Theory]
    [InlineData("plain", true)]
    [InlineData("say \"hi\"", false)]
    [InlineData("\"", false)]
    [InlineData("back\\slash", false)]
    [InlineData("line\nbreak", false)]
    [InlineData("a\",\"x\":\"b", false)]
    [InlineData("a\"}, \"c\":{\"v\":\"", false)]
    [InlineData("\"]}", false)]
    [InlineData("{[:,]}", false)]
    public void A_value_the_writer_cannot_carry_is_found_by_the_stream_in_the_trees_words(string value, bool readsBackAsWord)
    {
        // A string is escaped, so it always carries; a word is written bare, as stored files have it.
        foreach (var (data, readsBack) in new[] { (Blocks(value), true), (Blocks(new EmojiWord([new EmojiChar(value)])), readsBackAsWord) })
        {
            var text = Utilities.ConvertToJsonString(data, false);

            var found = SaveReadBack.Problem(data, text.AsSpan());

            Assert.Equal(WithoutMadeUpKeys(TreeProblem(data, text)), WithoutMadeUpKeys(found));
            Assert.True(readsBack == found is null, $"{text}: {found}");
        }
    }

    [Fact]
    public void A_text_cut_short_or_with_a_value_changed_does_not_read_back()
    {
        var data = Blocks("v");
        data["counter"] = new Dictionary<string, object> { ["n"] = 5, ["words"] = new List<EmojiWord> { Words.Of("C;A;T") } };
        var text = Utilities.ConvertToJsonString(data, false);
        Assert.Null(SaveReadBack.Problem(data, text.AsSpan()));

        for (var cut = 0; cut < text.Length; cut++)
        {
            Assert.True(SaveReadBack.Problem(data, text.AsSpan(0, cut)) is not null, $"cut at {cut} of {text.Length}: {text[..cut]}");
        }

        Assert.Equal("/counter/n reads back as 6 instead of 5", SaveReadBack.Problem(data, text.Replace(":5", ":6", StringComparison.Ordinal)));
        Assert.Equal("/counter/words/0 reads back as \"COT\" instead of \"CAT\"", SaveReadBack.Problem(data, text.Replace("CAT", "COT", StringComparison.Ordinal)));
        Assert.Equal("/counter/words reads back with 2 items instead of 1", SaveReadBack.Problem(data, text.Replace("CAT", "CAT,DOG", StringComparison.Ordinal)));
        Assert.Equal("/b/v is missing", SaveReadBack.Problem(data, text.Replace("\"v\":", "\"w\":", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_streams_verdict_is_the_trees_on_random_texts_and_it_passes_every_clean_save_alone()
    {
        var random = new Random(16);
        var accepted = 0;
        for (var round = 0; round < 3000; round++)
        {
            var data = RandomBlocks(random);
            var text = Utilities.ConvertToJsonString(data, false);
            var tree = TreeProblem(data, text);

            // The stream never passes a text that the tree refuses; where it cannot tell, the tree decides.
            if (SaveReadBack.ReadsBackAsWritten(data, text))
            {
                Assert.True(tree is null, $"passed by the stream, refused by the tree ({tree}): {text}");
                accepted++;
            }

            Assert.Equal(WithoutMadeUpKeys(tree), WithoutMadeUpKeys(SaveReadBack.Problem(data, text.AsSpan())));
        }

        Assert.InRange(accepted, 1, 2999);

        // What the game writes passes on the stream alone, the language map's text form included.
        var languages = new LanguageMap();
        languages.Load((JSONObject)JSON.Parse("{\"en\":\"{}\"}"));
        var game = new Dictionary<string, object>
        {
            ["game_manager"] = new Dictionary<string, object>
            {
                ["etc_languages"] = languages.Write("en", new Dictionary<string, object> { ["completed_levels"] = new List<int> { 1 } }, "\""),
                ["num_coins"] = 5,
            },
            ["carried"] = JSON.Parse("{\"a\":[1,{\"b\":\"c\\\"d\"}]}"),
        };
        Assert.True(SaveReadBack.ReadsBackAsWritten(game, Utilities.ConvertToJsonString(game, false)));
    }

    [Fact]
    public void A_text_or_word_reads_back_alone_exactly_when_the_tree_reader_gives_it_back()
    {
        var random = new Random(61);
        var texts = new List<string> { "", "true", "TRUE", "null", "12", "1e3", "-0", "NaN", " 5 ", "a\"\"", "\"\"", "]", "[", "a,b", "x:y", "İ", "falſe" };
        for (var i = 0; i < 3000; i++)
        {
            texts.Add(RandomText(random, random.Next(0, 6)));
        }

        foreach (var text in texts)
        {
            Assert.True(InTree("[\"" + text + "\"]", text) == SaveText.ReadsBackQuoted(text), $"quoted \"{text}\"");
            Assert.True((text.Length > 0 && InTree("[" + text + "]", text)) == SaveText.ReadsBackBare(text), $"bare \"{text}\"");

            var word = Words.FromChars([.. text.Select(c => c.ToString())]);
            Assert.Equal(SaveText.ReadsBackBare(word.ToString()), SaveText.ReadsBackBare(word));
            Assert.Equal(SaveText.ReadsBackQuoted(word.ToString()), SaveText.ReadsBackQuoted(word));
            Assert.Equal(SaveText.ReadsBackQuoted(word.GetSerializeString()), SaveText.ReadsBackQuoted(word, serialized: true));
        }
    }

    private static bool InTree(string written, string text)
    {
        try
        {
            return JSON.Parse(written) is JSONArray { Count: 1 } array && array[0].Value == text;
        }
        catch (JSONParseException)
        {
            return false;
        }
    }

    // The check made the slow way: the text parsed into a tree as the next start parses the file,
    // then compared. Keys the reader makes up for empty ones differ from run to run.
    private static string? TreeProblem(Dictionary<string, object> data, string text)
    {
        try
        {
            return SaveReadBack.Problem(data, JSON.ParseDocument(text), string.Empty);
        }
        catch (JSONParseException e)
        {
            return e.Message;
        }
    }

    private static string? WithoutMadeUpKeys(string? problem) =>
        problem is null ? null : Regex.Replace(problem, "[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}", "<key>");

    private static Dictionary<string, object> Blocks(object value) =>
        new(StringComparer.Ordinal)
        {
            ["a"] = new Dictionary<string, object> { ["n"] = 1 },
            ["b"] = new Dictionary<string, object> { ["v"] = value, ["after"] = true },
            ["c"] = new List<object> { "x", 2 },
        };

    private static Dictionary<string, object> RandomBlocks(Random random)
    {
        var data = new Dictionary<string, object>(StringComparer.Ordinal);
        for (var i = random.Next(1, 4); i > 0; i--)
        {
            data.TryAdd(random.Next(4) == 0 ? RandomText(random, 2) : "k" + i, RandomValue(random, 2));
        }

        return data;
    }

    private static object RandomValue(Random random, int depth)
    {
        switch (random.Next(depth > 0 ? 9 : 6))
        {
            case 0:
                return random.Next(-5, 50);
            case 1:
                return random.Next(2) == 0;
            case 2:
                return new EmojiWord([new EmojiChar(RandomText(random, 3))]);
            case 3:
            case 4:
            case 5:
                // Mostly plain text, sometimes with what the reader treats specially.
                return random.Next(3) == 0 ? RandomText(random, random.Next(0, 5)) : "t" + random.Next(10);
            case 6:
                return Enumerable.Range(0, random.Next(0, 3)).Select(_ => RandomValue(random, depth - 1)).ToList();
            case 7:
                return new List<int> { random.Next(10), random.Next(10) };
            default:
                var map = new Dictionary<string, object>(StringComparer.Ordinal);
                for (var i = random.Next(0, 3); i > 0; i--)
                {
                    map.TryAdd(random.Next(5) == 0 ? RandomText(random, 2) : "m" + i, RandomValue(random, depth - 1));
                }

                return map;
        }
    }

    private static string RandomText(Random random, int length)
    {
        var text = new StringBuilder();
        for (var i = 0; i < length; i++)
        {
            text.Append(Alphabet[random.Next(Alphabet.Length)]);
        }

        return text.ToString();
    }

    private sealed class Block(string id) : ISaveable
    {
        public Dictionary<string, object> Values { get; } = [];

        public string SaveId => id;

        public Dictionary<string, object> Save() => new(Values);

        public bool LoadSave() => true;
    }
}
