using System.Collections;
using System.Globalization;
using System.Text;
using Glyphfall.Content;
using Quillmoth;

namespace Glyphfall.State;

/// <summary>
/// Compares the plain values handed to the writer with what the reader makes of the written text.
/// Words are written bare and the language map unescaped, so a value the writer cannot carry can
/// come back changed (or change its neighbours) even when the text still parses; such a save must
/// not replace a good file.
/// </summary>
internal static class SaveReadBack
{
    /// <summary>
    /// Where and how <paramref name="text"/>, read back as the next start reads the file (one whole
    /// document), differs from <paramref name="data"/>, or null when it does not; a text that does
    /// not read gives the reader's message.
    /// </summary>
    /// <remarks>
    /// Runs at every save, so the text is first read as a stream of the reader's own events, matched
    /// against the values in the order they were written, with no tree built. Only when that does not
    /// show the two to be the same is the tree built and compared, to say where they differ; the
    /// verdict is the tree's in every case.
    /// </remarks>
    public static string? Problem(object? data, ReadOnlySpan<char> text)
    {
        if (ReadsBackAsWritten(data, text))
        {
            return null;
        }

        JSONNode root;
        try
        {
            root = JSON.ParseDocument(new string(text));
        }
        catch (JSONParseException e)
        {
            return e.Message;
        }

        return Problem(data, root, string.Empty);
    }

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

    // True only when the reader's events are exactly those of the values written cleanly, each one
    // reading back as the tree comparison below accepts it; false for anything else, found or not.
    internal static bool ReadsBackAsWritten(object? data, ReadOnlySpan<char> text)
    {
        // Long tokens are checked but not kept: the language map's megabytes are only skipped, and
        // a long value anywhere else is left to the tree.
        var reader = new JSONReader(text, whole: true, kept: PooledArrays<char>.MaxPooledLength);
        try
        {
            return Same(data, ref reader, reader.Read()) && reader.Read() == JSONReadEvent.End;
        }
        catch (JSONParseException)
        {
            return false;
        }
        finally
        {
            reader.Dispose();
        }
    }

    // The cases and their order are those of Compare.
    private static bool Same(object? data, ref JSONReader reader, JSONReadEvent read)
    {
        if ((read == JSONReadEvent.Value && reader.TokenCut) || reader.NameCut)
        {
            return false;
        }

        double number;
        switch (data)
        {
            case null:
                return read == JSONReadEvent.Value && JSONReader.Kind(reader.Token, reader.Quoted, out _) == JSONNodeType.NullValue;
            case string text:
                return read == JSONReadEvent.Value && JSONReader.Kind(reader.Token, reader.Quoted, out _) == JSONNodeType.String
                    && reader.Token.SequenceEqual(text);
            case EmbeddedJson:
                return read == JSONReadEvent.Open && reader.IsObject && SkipContainer(ref reader);
            case bool flag:
                return read == JSONReadEvent.Value && JSONReader.Kind(reader.Token, reader.Quoted, out number) == JSONNodeType.Boolean
                    && (number != 0) == flag;
            case EmojiWord word:
                return read == JSONReadEvent.Value && IsWord(ref reader, word);
            case JSONNode node:
                if (node.Tag is JSONNodeType.Object or JSONNodeType.Array)
                {
                    return read == JSONReadEvent.Open && reader.IsObject == (node.Tag == JSONNodeType.Object) && SkipContainer(ref reader);
                }

                return read == JSONReadEvent.Value && JSONReader.Kind(reader.Token, reader.Quoted, out _) == node.Tag;
            case Dictionary<string, object> typed:
                if (read != JSONReadEvent.Open || !reader.IsObject)
                {
                    return false;
                }

                // Distinct keys, each reported under its own name in order: the object holds these.
                foreach (var (key, value) in typed)
                {
                    if (!SameEntry(key, value, ref reader))
                    {
                        return false;
                    }
                }

                return NextBesidesUnnamed(ref reader) == JSONReadEvent.Close;
            case IDictionary map:
                if (read != JSONReadEvent.Open || !reader.IsObject)
                {
                    return false;
                }

                foreach (DictionaryEntry entry in map)
                {
                    // Other keys are made into text, where two may become one.
                    if (entry.Key is not string key || !SameEntry(key, entry.Value, ref reader))
                    {
                        return false;
                    }
                }

                return NextBesidesUnnamed(ref reader) == JSONReadEvent.Close;
            case List<object> or List<int> or List<EmojiWord> when read != JSONReadEvent.Open || reader.IsObject:
                return false;
            case List<object> list:
                // The common lists, as below, without an enumerator or a boxed item each.
                for (var i = 0; i < list.Count; i++)
                {
                    if (NextItem(ref reader) is not { } next || !Same(list[i], ref reader, next))
                    {
                        return false;
                    }
                }

                return reader.Read() == JSONReadEvent.Close;
            case List<int> numbers:
                for (var i = 0; i < numbers.Count; i++)
                {
                    if (NextItem(ref reader) is not JSONReadEvent.Value || !IsNumber(ref reader, numbers[i]))
                    {
                        return false;
                    }
                }

                return reader.Read() == JSONReadEvent.Close;
            case List<EmojiWord> words:
                for (var i = 0; i < words.Count; i++)
                {
                    if (NextItem(ref reader) is not JSONReadEvent.Value || !IsWord(ref reader, words[i]))
                    {
                        return false;
                    }
                }

                return reader.Read() == JSONReadEvent.Close;
            case IEnumerable items:
                if (read != JSONReadEvent.Open || reader.IsObject)
                {
                    return false;
                }

                foreach (var item in items)
                {
                    var next = reader.Read();
                    if (next is not (JSONReadEvent.Open or JSONReadEvent.Value) || !Same(item, ref reader, next))
                    {
                        return false;
                    }
                }

                return reader.Read() == JSONReadEvent.Close;
            case IConvertible convertible:
                return read == JSONReadEvent.Value && IsNumber(ref reader, convertible.ToDouble(CultureInfo.InvariantCulture));
            default:
                return false;
        }
    }

    private static JSONReadEvent? NextItem(ref JSONReader reader) =>
        reader.Read() is var next && next is JSONReadEvent.Open or JSONReadEvent.Value ? next : null;

    private static bool IsNumber(ref JSONReader reader, double expected) =>
        JSONReader.Kind(reader.Token, reader.Quoted, out var number) == JSONNodeType.Number
        && (number == expected || (double.IsNaN(expected) && double.IsNaN(number)));

    private static bool IsWord(ref JSONReader reader, EmojiWord word) =>
        JSONReader.Kind(reader.Token, reader.Quoted, out _) == JSONNodeType.String && IsTextOf(reader.Token, word);

    private static bool SameEntry(string key, object? value, ref JSONReader reader)
    {
        // An empty key is stored under a new unique one, so it is never found again.
        var next = NextBesidesUnnamed(ref reader);
        return next is JSONReadEvent.Open or JSONReadEvent.Value
            && key.Length > 0
            && reader.Name.SequenceEqual(key)
            && Same(value, ref reader, next);
    }

    // The next event in an object, past entries without a name: the object stores those under new
    // unique keys, which no written key meets (two empty quotes before a comma make one).
    private static JSONReadEvent NextBesidesUnnamed(ref JSONReader reader)
    {
        while (true)
        {
            var next = reader.Read();
            if (next is not (JSONReadEvent.Open or JSONReadEvent.Value) || !reader.Name.IsEmpty)
            {
                return next;
            }

            if (next == JSONReadEvent.Open && !SkipContainer(ref reader))
            {
                return JSONReadEvent.End;
            }
        }
    }

    // Past the end of the container just opened; whatever it holds stays inside it.
    private static bool SkipContainer(ref JSONReader reader)
    {
        for (var depth = 1; depth > 0;)
        {
            switch (reader.Read())
            {
                case JSONReadEvent.Open:
                    depth++;
                    break;
                case JSONReadEvent.Close:
                    depth--;
                    break;
                case JSONReadEvent.End:
                    return false;
            }
        }

        return true;
    }

    // The word's text, as its ToString gives it, without making it.
    private static bool IsTextOf(ReadOnlySpan<char> token, EmojiWord word)
    {
        var at = 0;
        for (var i = 0; i < word.Count; i++)
        {
            if (word[i].Value is not { } piece)
            {
                continue;
            }

            if (!token[at..].StartsWith(piece, StringComparison.Ordinal))
            {
                return false;
            }

            at += piece.Length;
        }

        return at == token.Length;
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
