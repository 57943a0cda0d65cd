using System.Collections;
using System.Globalization;
using System.Text;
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
    /// <remarks>
    /// Runs at every save, so it walks without allocating: the path of the value being compared is a
    /// stack of keys and indexes, made into text only for a difference.
    /// </remarks>
    public static string? Problem(object? data, JSONNode read, string at)
    {
        var path = new List<object>();
        return Compare(data, read, at, path);
    }

    private static string? Compare(object? data, JSONNode read, string root, List<object> path)
    {
        switch (data)
        {
            case null:
                return read.IsNone ? null : Differs(root, path, "null", read);
            case string text:
                return read is JSONString s && s.Value == text ? null : Differs(root, path, Quote(text), read);
            case EmbeddedJson:
                return read is JSONObject ? null : Differs(root, path, "an object", read);
            case bool flag:
                return read is JSONBool b && b.AsBool == flag ? null : Differs(root, path, flag ? "true" : "false", read);
            case EmojiWord word:
                return read.Tag is not JSONNodeType.Object and not JSONNodeType.Array && read.Value == word.ToString()
                    ? null
                    : Differs(root, path, Quote(word.ToString()), read);
            case JSONNode node:
                return read.Tag == node.Tag ? null : Differs(root, path, node.Tag.ToString(), read);
            case Dictionary<string, object> typed:
                if (read is not JSONObject typedObj)
                {
                    return Differs(root, path, "an object", read);
                }

                foreach (var (key, value) in typed)
                {
                    if (Entry(key, value, typedObj, root, path) is { } problem)
                    {
                        return problem;
                    }
                }

                return null;
            case IDictionary map:
                if (read is not JSONObject obj)
                {
                    return Differs(root, path, "an object", read);
                }

                foreach (DictionaryEntry entry in map)
                {
                    var key = Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty;
                    if (Entry(key, entry.Value, obj, root, path) is { } problem)
                    {
                        return problem;
                    }
                }

                return null;
            case IEnumerable items:
                if (read is not JSONArray array)
                {
                    return Differs(root, path, "an array", read);
                }

                var count = items is ICollection collection ? collection.Count : items.Cast<object?>().Count();
                if (count != array.Count)
                {
                    return $"{Where(root, path)} reads back with {array.Count} items instead of {count}";
                }

                var i = 0;
                foreach (var item in items)
                {
                    path.Add(i);
                    var problem = Compare(item, array[i], root, path);
                    path.RemoveAt(path.Count - 1);
                    if (problem is not null)
                    {
                        return problem;
                    }

                    i++;
                }

                return null;
            case IConvertible number:
                var expected = number.ToDouble(CultureInfo.InvariantCulture);
                return read is JSONNumber n && (n.AsDouble == expected || (double.IsNaN(expected) && double.IsNaN(n.AsDouble)))
                    ? null
                    : Differs(root, path, Convert.ToString(number, CultureInfo.InvariantCulture) ?? "?", read);
            default:
                return read.Value == data.ToString() ? null : Differs(root, path, Quote(data.ToString() ?? string.Empty), read);
        }
    }

    private static string? Entry(string key, object? value, JSONObject obj, string root, List<object> path)
    {
        path.Add(key);
        try
        {
            return !obj.HasKey(key) ? Where(root, path) + " is missing" : Compare(value, obj[key], root, path);
        }
        finally
        {
            path.RemoveAt(path.Count - 1);
        }
    }

    private static string Where(string root, List<object> path)
    {
        var text = new StringBuilder(root);
        foreach (var segment in path)
        {
            text.Append('/').Append(segment is int index ? index.ToString(CultureInfo.InvariantCulture) : (string)segment);
        }

        return text.ToString();
    }

    private static string Differs(string root, List<object> path, string expected, JSONNode read) =>
        $"{Where(root, path)} reads back as {(read.IsNone ? "nothing" : read.ToString())} instead of {expected}";

    private static string Quote(string text) => "\"" + text + "\"";
}
