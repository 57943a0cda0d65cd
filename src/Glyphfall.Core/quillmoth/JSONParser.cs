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
    public static JSONNode Parse(string text, bool whole = false)
    {
        var reader = new JSONReader(text, whole);
        try
        {
            var stack = new Stack<JSONNode>();
            JSONNode? ctx = null;
            while (true)
            {
                switch (reader.Read())
                {
                    case JSONReadEvent.Open:
                        JSONNode container = reader.IsObject ? new JSONObject() : new JSONArray();
                        stack.Push(container);
                        ctx?.Add(Text(reader.Name), container);
                        ctx = container;
                        break;

                    case JSONReadEvent.Value:
                        // Reported only once a container is open, into the one being filled (or the last one left).
                        ctx!.Add(Text(reader.Name), Element(Text(reader.Token), reader.Quoted));
                        break;

                    case JSONReadEvent.Close:
                        stack.Pop();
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

    private static string Text(ReadOnlySpan<char> span) => span.IsEmpty ? "" : new string(span);

    /// <summary>What an emitted token becomes.</summary>
    private static JSONNode Element(string token, bool quoted) => JSONReader.Kind(token, quoted, out var number) switch
    {
        JSONNodeType.String => new JSONString(token),
        JSONNodeType.Boolean => new JSONBool(number != 0),
        JSONNodeType.NullValue => JSONNull.Instance,
        _ => new JSONNumber(number),
    };
}
