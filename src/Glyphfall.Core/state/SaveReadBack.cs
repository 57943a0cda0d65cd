using System.Collections;
using System.Globalization;
using Glyphfall.Content;
using Quillmoth;

namespace Glyphfall.State;

/// <summary>
/// Compares the plain values handed to the writer with what the lenient reader makes of the written
/// text. The writer does not escape, so a value holding a quote or a backslash can come back changed
/// (or change its neighbours) even when the text still parses; such a save must not replace a good file.
/// </summary>
internal static class SaveReadBack
{
    /// <summary>Where and how the read-back differs from <paramref name="data"/>, or null when it does not.</summary>
    public static string? Problem(object? data, JSONNode read, string at)
    {
        switch (data)
        {
            case null:
                return read.IsNone ? null : Differs(at, "null", read);
            case string text:
                return read is JSONString s && s.Value == text ? null : Differs(at, Quote(text), read);
            case EmbeddedJson:
                return read is JSONObject ? null : Differs(at, "an object", read);
            case bool flag:
                return read is JSONBool b && b.AsBool == flag ? null : Differs(at, flag ? "true" : "false", read);
            case EmojiWord word:
                return read.Tag is not JSONNodeType.Object and not JSONNodeType.Array && read.Value == word.ToString()
                    ? null
                    : Differs(at, Quote(word.ToString()), read);
            case JSONNode node:
                return read.Tag == node.Tag ? null : Differs(at, node.Tag.ToString(), read);
            case IDictionary map:
                if (read is not JSONObject obj)
                {
                    return Differs(at, "an object", read);
                }

                foreach (DictionaryEntry entry in map)
                {
                    var key = Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty;
                    var child = at + "/" + key;
                    if (!obj.HasKey(key))
                    {
                        return child + " is missing";
                    }

                    if (Problem(entry.Value, obj[key], child) is { } problem)
                    {
                        return problem;
                    }
                }

                return null;
            case IEnumerable items:
                if (read is not JSONArray array)
                {
                    return Differs(at, "an array", read);
                }

                var list = items.Cast<object?>().ToList();
                if (list.Count != array.Count)
                {
                    return $"{at} reads back with {array.Count} items instead of {list.Count}";
                }

                for (var i = 0; i < list.Count; i++)
                {
                    if (Problem(list[i], array[i], at + "/" + i.ToString(CultureInfo.InvariantCulture)) is { } problem)
                    {
                        return problem;
                    }
                }

                return null;
            case IConvertible number:
                var expected = number.ToDouble(CultureInfo.InvariantCulture);
                return read is JSONNumber n && (n.AsDouble == expected || (double.IsNaN(expected) && double.IsNaN(n.AsDouble)))
                    ? null
                    : Differs(at, Convert.ToString(number, CultureInfo.InvariantCulture) ?? "?", read);
            default:
                return read.Value == data.ToString() ? null : Differs(at, Quote(data.ToString() ?? string.Empty), read);
        }
    }

    private static string Differs(string at, string expected, JSONNode read) =>
        $"{at} reads back as {(read.IsNone ? "nothing" : read.ToString())} instead of {expected}";

    private static string Quote(string text) => "\"" + text + "\"";
}
