namespace Quillmoth;

/// <summary>
/// The kind of node the tree reader would return for a text, and the kinds of that node's values
/// under a few keys, read from the reader's events without building the tree: a check of a large
/// text's outline then costs no more than reading it.
/// </summary>
/// <remarks>
/// It follows <see cref="JSONParser"/> step by step: an opened container goes into the one being
/// filled, a value into the one being filled or the last one left, a later value under the same key
/// replaces the earlier one, an empty key is a new unique key, and the result is the container being
/// filled when the text ends (or the last one left).
/// </remarks>
internal static class JSONShape
{
    /// <summary>
    /// The tag of <c>JSON.Parse(text)</c>, or null when it would be none; <paramref name="kinds"/>[i]
    /// receives the tag of its value under <paramref name="keys"/>[i], or null when that is none.
    /// </summary>
    /// <exception cref="JSONParseException">Where <see cref="JSON.Parse"/> throws.</exception>
    public static JSONNodeType? Read(ReadOnlySpan<char> text, ReadOnlySpan<string> keys, Span<JSONNodeType?> kinds)
    {
        // Per open container: whether it is an object, and the kinds found under the keys so far.
        var stride = keys.Length;
        var isObject = new List<bool>();
        var found = new List<JSONNodeType?>();
        var depth = 0;
        var started = false;
        var reader = new JSONReader(text, whole: false);
        try
        {
            while (true)
            {
                switch (reader.Read())
                {
                    case JSONReadEvent.Open:
                        // Into the container being filled; one opened at the top goes into the last one
                        // left, which is then never the result, so it needs no record.
                        if (depth > 0)
                        {
                            Add(isObject, found, keys, depth - 1, reader.Name, reader.IsObject ? JSONNodeType.Object : JSONNodeType.Array);
                        }

                        if (isObject.Count == depth)
                        {
                            isObject.Add(false);
                            for (var k = 0; k < stride; k++)
                            {
                                found.Add(null);
                            }
                        }

                        isObject[depth] = reader.IsObject;
                        for (var k = 0; k < stride; k++)
                        {
                            found[(depth * stride) + k] = null;
                        }

                        depth++;
                        started = true;
                        break;

                    case JSONReadEvent.Value:
                        Add(isObject, found, keys, Math.Max(depth - 1, 0), reader.Name, JSONReader.Kind(reader.Token, reader.Quoted, out _));
                        break;

                    case JSONReadEvent.Close:
                        depth--;
                        break;

                    default:
                        if (!started)
                        {
                            return null;
                        }

                        var result = Math.Max(depth - 1, 0);
                        for (var k = 0; k < stride; k++)
                        {
                            kinds[k] = found[(result * stride) + k];
                        }

                        return isObject[result] ? JSONNodeType.Object : JSONNodeType.Array;
                }
            }
        }
        finally
        {
            reader.Dispose();
        }
    }

    private static void Add(List<bool> isObject, List<JSONNodeType?> found, ReadOnlySpan<string> keys, int frame, ReadOnlySpan<char> name, JSONNodeType kind)
    {
        if (!isObject[frame] || name.IsEmpty)
        {
            return;
        }

        for (var k = 0; k < keys.Length; k++)
        {
            if (name.SequenceEqual(keys[k]))
            {
                // The shared null node reads as none, like a missing key.
                found[(frame * keys.Length) + k] = kind == JSONNodeType.NullValue ? null : kind;
            }
        }
    }
}
