/*
 * Holds DbDocument, which looks values up by path in a parsed document, to the behaviour of
 * DbValues, which builds the whole tree. The tests feed the same bytes to both and compare the
 * resulting JSON text, or the exception when the input is bad. The list test instead runs two
 * documents through one shared dictionary, to see which items of the first are handed out again by
 * the second.
 */
using System.Text;
using System.Text.Json;

namespace Glyphfall.Services.Tests.Database;

public sealed class DbDocumentTests
{
    /// <summary>
    /// One character past the limit; it serves both as a value and as a key.
    /// </summary>
    private static readonly string LongText = new('x', DbValues.MaxStringLength + 1);

    // Each fault sits in a part nobody asks for: the document is still refused whole.
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "bad syntax", Utf8("""{"en":[1],"de":[2,]}""") },
        { "text after the value", Utf8("""{"en":[1]} x""") },
        { "a lone surrogate", Utf8("""{"en":[1],"de":["\uD800"]}""") },
        { "a text too long", Utf8($$"""{"en":[1],"de":["{{LongText}}"]}""") },
        { "a key too long", Utf8($$"""{"en":[1],"{{LongText}}":1}""") },
        { "bytes that are not UTF-8", [.. Utf8("""{"en":[1],"de":["""), 0x22, 0xC3, 0x28, 0x22, .. Utf8("]}")] },
        { "too deep", Utf8("""{"en":[1],"de":""" + new string('[', DbValues.MaxDepth + 1) + new string(']', DbValues.MaxDepth + 1) + "}") },
    };

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    // Texts checked without being decoded must pass exactly when the whole tree takes them.
    public static TheoryData<string, byte[]> Taken => new()
    {
        { "the longest text in two-byte letters", Utf8($$"""{"de":["{{new string('\u00e9', DbValues.MaxStringLength)}}"]}""") },
        { "the longest text in plain letters", Utf8($$"""{"de":["{{new string('x', DbValues.MaxStringLength)}}"]}""") },
        { "an escaped text and key", Utf8("""{"d\u00e9":["caf\u00e9 \ud83d\ude00"]}""") },
        { "a four-byte letter", Utf8("""{"de":["😀"]}""") },
    };


    /// <summary>
    /// The first argument labels the document and is shown if the comparison fails; the documents
    /// here are good ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Taken))]
    public void A_document_the_whole_tree_takes_is_taken(string fault, byte[] bytes)
    {
        var whole = DbValues.Parse(bytes.AsMemory());

        using var kept = DbDocument.Parse(bytes);

        // An empty segment list asks for the root, so the complete document is compared.
        Assert.True(DbValues.ToJson(whole) == DbValues.ToJson(kept.At(Array.Empty<string>())), fault);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_document_is_refused_with_the_message_the_whole_tree_gives(string fault, byte[] bytes)
    {
        // ThrowsAny also takes subclasses, which matters because System.Text.Json throws a type
        // derived from JsonException for bad syntax.
        var whole = Assert.ThrowsAny<JsonException>(() => DbValues.Parse(bytes.AsMemory()));

        var kept = Assert.ThrowsAny<JsonException>(() => DbDocument.Parse(bytes));

        // Text and line number must both agree, so that a report of the fault reads the same
        // whichever of the two parsers met it.
        Assert.True(whole.Message == kept.Message, $"{fault}: \"{kept.Message}\" instead of \"{whole.Message}\"");
        Assert.Equal(whole.LineNumber, kept.LineNumber);
    }

    // Items of the list "en" before and after an edit, and for each item after, the item before that
    // it must be (-1: built anew).
    [Theory]
    [InlineData("""[{"a":1},{"b":2},{"c":3}]""", """[{"a":1},{"b":9},{"c":3}]""", new[] { 0, -1, 2 })]
    [InlineData("""[{"a":1},{"b":2}]""", """[{"z":0},{"a":1},{"b":2}]""", new[] { -1, 0, 1 })]
    [InlineData("""[{"a":1},{"a":1}]""", """[{"a":1},{"a":1},{"a":1}]""", new[] { 0, 1, -1 })]
    [InlineData("""[{"a":1},{"b":2}]""", """[{"b":2}]""", new[] { 1 })]
    [InlineData("""[1,"x",[2]]""", """[1,"x",[2,3]]""", new[] { 0, 1, -1 })]
    public void A_rebuilt_list_keeps_its_unchanged_items_and_equals_a_fresh_build(string before, string after, int[] kept)
    {
        // Passed to both lookups below: the first leaves its items here under the path, and the
        // second can take unchanged ones from it.
        var shared = new Dictionary<string, DbValues.SharedItems>(StringComparer.Ordinal);
        // Each pair holds the key under which the result is returned and the segments to walk.
        var paths = new[] { ("levels/en", (IReadOnlyList<string>)["levels", "en"]) };
        using var first = DbDocument.Parse(Utf8("""{"levels":{"en":""" + before + "}}"));
        var old = (IReadOnlyList<object?>)first.At(paths, shared)["levels/en"]!;
        // The extra "other" member changes the document outside the list, which must not stop
        // items from being reused.
        using var second = DbDocument.Parse(Utf8("""{"levels":{"en":""" + after + """},"other":[]}"""));

        var rebuilt = (IReadOnlyList<object?>)second.At(paths, shared)["levels/en"]!;

        // This lookup gets no shared items, so it gives a fresh build to compare the rebuilt list
        // with.
        Assert.Equal(DbValues.ToJson(second.At(["levels", "en"])), DbValues.ToJson(rebuilt));
        for (var i = 0; i < kept.Length; i++)
        {
            // For kept = { 0, -1, 2 }, items 0 and 2 must be the very objects of the old list,
            // while item 1 must be none of them. With two equal old items and three equal new
            // ones, each old item is used once and the third is built anew.
            var reused = kept[i] >= 0 && ReferenceEquals(rebuilt[i], old[kept[i]]);
            // Boxed numbers and booleans are left out, so a box that happens to be shared does not
            // count as an old item.
            var anyOld = old.Any(o => o is not null && !o.GetType().IsValueType && ReferenceEquals(o, rebuilt[i]));
            Assert.True(kept[i] >= 0 ? reused : !anyOld, $"item {i}");
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("levels/en")]
    [InlineData("levels/en/1/name")]
    [InlineData("levels/fr")]
    [InlineData("twice")]
    [InlineData("twice/a")]
    [InlineData("list/01")]
    [InlineData("list/2")]
    [InlineData("list/9")]
    [InlineData("empty/x")]
    [InlineData("number/x")]
    [InlineData("missing")]
    public void A_path_gives_the_value_the_whole_tree_has_there(string path)
    {
        // A repeated key means its last value; "01" is no index; nulls and numbers have nothing below.
        var bytes = Utf8("""
            {"levels":{"en":[{"name":"One"},{"name":"Two","n":2.5}],"fr":null},
             "twice":{"a":1},"twice":{"a":2,"b":[true]},
             "list":[10,"x",{"deep":[null]}],"empty":null,"number":7}
            """);
        // Splitting an empty string gives one empty segment rather than none, so the root needs
        // its own case.
        var segments = path.Length == 0 ? [] : path.Split('/');

        // Only this copy starts with a byte order mark; the expected value comes from the bytes
        // without it, so the mark must have no effect.
        var document = DbDocument.Parse([0xEF, 0xBB, 0xBF, .. bytes]);

        var expected = DbValues.At(DbValues.Parse(bytes.AsMemory()), segments);
        Assert.Equal(DbValues.ToJson(expected), DbValues.ToJson(document.At(segments)));
        // The lookup of several paths must agree with the single one. Asking for "levels/en" as
        // well makes the paths overlap in some rows: "levels/en/1/name" lies inside it, and
        // "levels/en" itself is asked for twice.
        Assert.Equal(
            DbValues.ToJson(expected),
            DbValues.ToJson(document.At([(path, (IReadOnlyList<string>)segments), ("levels/en", ["levels", "en"])])[path]));
    }
}
