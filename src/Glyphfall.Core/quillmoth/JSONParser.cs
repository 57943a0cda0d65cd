namespace Quillmoth;

/// <summary>
/// The lenient single-pass reader. It follows the model's character table exactly (see
/// <see cref="JSONReader"/>), because the save file depends on what it forgives: keys and values need
/// no quotes, characters after a closing quote join the token, two empty quotes before a bracket
/// vanish, escaped quotes outside quotes vanish. Open containers are kept on an explicit stack, so
/// nesting depth costs memory, never call depth.
/// </summary>
internal static class JSONParser
{
    public static JSONNode Parse(ReadOnlySpan<char> text, bool whole = false) => Parse(text, whole, null, null);

    /// <summary>
    /// <see cref="Parse(ReadOnlySpan{char}, bool)"/>, except that the items of an array that an
    /// outermost object holds under <paramref name="itemsOf"/> are not kept in it: each is handed to
    /// <paramref name="item"/> with its array once it is complete (a container when it closes). A
    /// save's level entries are read one at a time that way, never as one tree of them all. The
    /// array that ends up in the result is the one whose items count; a container left open at the
    /// end is never handed over.
    /// </summary>
    public static JSONNode Parse(ReadOnlySpan<char> text, bool whole, string? itemsOf, Action<JSONArray, JSONNode>? item)
    {
        var reader = new JSONReader(text, whole);
        var texts = new ShortTexts();
        try
        {
            var stack = new Stack<JSONNode>();
            JSONNode? ctx = null;
            JSONArray? handing = null;
            JSONNode? handed = null;
            while (true)
            {
                switch (reader.Read())
                {
                    case JSONReadEvent.Open:
                        JSONNode container = reader.IsObject ? new JSONObject() : new JSONArray();
                        var key = texts.Get(reader.Name);
                        if (handing is not null && ReferenceEquals(ctx, handing))
                        {
                            handed = container;
                        }
                        else
                        {
                            ctx?.Add(key, container);
                        }

                        if (item is not null && stack.Count == 1 && ctx is JSONObject && container is JSONArray array && key == itemsOf)
                        {
                            handing = array;
                        }

                        stack.Push(container);
                        ctx = container;
                        break;

                    case JSONReadEvent.Value:
                        // Reported only once a container is open, into the one being filled (or the last one left).
                        var element = (reader.Quoted ? reader.TakeLongToken() : null) ?? Element(reader.Token, reader.Quoted, ref texts);
                        if (handing is not null && ReferenceEquals(ctx, handing))
                        {
                            item!(handing, element);
                        }
                        else
                        {
                            ctx!.Add(texts.Get(reader.Name), element);
                        }

                        break;

                    case JSONReadEvent.Close:
                        var closed = stack.Pop();
                        if (ReferenceEquals(closed, handed))
                        {
                            handed = null;
                            item!(handing!, closed);
                        }
                        else if (ReferenceEquals(closed, handing))
                        {
                            handing = null;
                        }

                        if (stack.Count > 0)
                        {
                            ctx = stack.Peek();
                        }

                        break;

                    default:
                        return ctx ?? JSONLazyCreator.Detached;
                }
            }
        }
        finally
        {
            reader.Dispose();
        }
    }

    /// <summary>What an emitted token becomes; only a string makes a string.</summary>
    private static JSONNode Element(ReadOnlySpan<char> token, bool quoted, ref ShortTexts texts) => JSONReader.Kind(token, quoted, out var number) switch
    {
        JSONNodeType.String => new JSONString(texts.Get(token)),
        JSONNodeType.Boolean => new JSONBool(number != 0),
        JSONNodeType.NullValue => JSONNull.Instance,
        _ => new JSONNumber(number),
    };

    /// <summary>
    /// One string per short text of a parse: the keys of a save's level entries and their words repeat
    /// by the hundred thousand, and a string each was most of the tree.
    /// </summary>
    private struct ShortTexts
    {
        private const int MaxLength = 24;
        private const int Slots = 512;
        private string?[]? table;

        public string Get(ReadOnlySpan<char> span)
        {
            if (span.IsEmpty)
            {
                return "";
            }

            if (span.Length > MaxLength)
            {
                return new string(span);
            }

            table ??= new string?[Slots];
            ref var slot = ref table[string.GetHashCode(span) & (Slots - 1)];
            if (slot is null || !span.SequenceEqual(slot))
            {
                // A clash replaces the older text; it only costs a string, as before.
                slot = new string(span);
            }

            return slot;
        }
    }
}
