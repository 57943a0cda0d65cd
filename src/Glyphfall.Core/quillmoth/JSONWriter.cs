using System.Text;

namespace Quillmoth;

/// <summary>
/// Writes a tree as text, compact or indented, with an explicit stack instead of recursion so that the
/// depth of the tree does not matter.
/// </summary>
internal static class JSONWriter
{
    private const string HexDigits = "0123456789ABCDEF";
    private const int TrackFrom = 64;

    private struct Frame
    {
        public JSONNode Container;
        public int Next; // the next slot (object) or index (array) to write
        public bool Empty; // nothing written into it yet
        public bool Compact; // no line breaks inside (compact mode, or an inline container)
    }

    public static void Write(JSONNode root, JSONTextBuffer sb, JSONTextMode mode, int indent, bool forceAscii)
    {
        var indented = mode == JSONTextMode.Indent;
        var stack = new List<Frame>();

        // Containers on the current path from depth TrackFrom down, so that a tree that contains itself is
        // refused instead of being written until memory runs out. A cycle pushes its containers again and
        // again at ever greater depth, so tracking only the deep part of the path is enough to see it,
        // and shallow trees, the usual case, pay nothing.
        var path = new HashSet<JSONNode>(ReferenceEqualityComparer.Instance);

        Open(root, !indented || IsInline(root), sb, stack, path, forceAscii);
        while (stack.Count > 0)
        {
            var top = stack.Count - 1;
            var frame = stack[top];
            if (!TryNext(ref frame, out var key, out var child))
            {
                if (!frame.Compact && !frame.Empty)
                {
                    NewLine(sb, indent, top);
                }

                sb.Append(frame.Container is JSONObject ? '}' : ']');
                if (top >= TrackFrom)
                {
                    path.Remove(frame.Container);
                }

                stack.RemoveAt(top);
                continue;
            }

            if (!frame.Empty)
            {
                sb.Append(',');
            }

            frame.Empty = false;
            stack[top] = frame;
            if (!frame.Compact)
            {
                NewLine(sb, indent, top + 1);
            }

            if (key is not null)
            {
                sb.Append('"');
                Escape(key, sb, forceAscii);
                sb.Append('"');
                sb.Append(frame.Compact ? ":" : " : ");
            }

            Open(child, frame.Compact || IsInline(child), sb, stack, path, forceAscii);
        }
    }

    /// <summary>
    /// Escape <paramref name="text"/> straight into <paramref name="sb"/>: backslash, quote, the five short
    /// control escapes, other characters below U+0020 as <c>\uXXXX</c> (upper-case hex), and, with
    /// <paramref name="forceAscii"/>, every UTF-16 unit above U+007F the same way. Nothing else changes.
    /// </summary>
    public static void Escape(string text, StringBuilder sb, bool forceAscii)
    {
        using var escaped = new JSONTextBuffer(text.Length);
        Escape(text, escaped, forceAscii);
        sb.Append(escaped.Text);
    }

    /// <inheritdoc cref="Escape(string, StringBuilder, bool)"/>
    public static void Escape(string text, JSONTextBuffer sb, bool forceAscii) => Escape(text.AsSpan(), sb, forceAscii);

    /// <inheritdoc cref="Escape(string, StringBuilder, bool)"/>
    internal static void Escape(ReadOnlySpan<char> text, JSONTextBuffer sb, bool forceAscii)
    {
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\b':
                    sb.Append("\\b");
                    break;
                case '\f':
                    sb.Append("\\f");
                    break;
                default:
                    if (c < ' ' || (forceAscii && c > '\u007F'))
                    {
                        sb.Append("\\u")
                            .Append(HexDigits[(c >> 12) & 0xF])
                            .Append(HexDigits[(c >> 8) & 0xF])
                            .Append(HexDigits[(c >> 4) & 0xF])
                            .Append(HexDigits[c & 0xF]);
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }
    }

    private static bool IsInline(JSONNode node) => node switch
    {
        JSONObject o => o.inline,
        JSONArray a => a.inline,
        _ => false,
    };

    /// <summary>Write a scalar whole, or the opening bracket of a container and push it.</summary>
    private static void Open(JSONNode node, bool compact, JSONTextBuffer sb, List<Frame> stack, HashSet<JSONNode> path, bool forceAscii)
    {
        // Not a switch statement on the node: C# would govern it by the node's implicit conversion to string.
        if (node is JSONObject or JSONArray)
        {
            if (stack.Count >= TrackFrom && !path.Add(node))
            {
                throw new InvalidOperationException("JSON: the tree contains itself and cannot be written.");
            }

            sb.Append(node is JSONObject ? '{' : '[');
            stack.Add(new Frame { Container = node, Empty = true, Compact = compact });
        }
        else if (node is JSONString s)
        {
            sb.Append('"');
            Escape(s.Span, sb, forceAscii);
            sb.Append('"');
        }
        else if (node is JSONNumber or JSONBool)
        {
            sb.Append(node is JSONBool ? (node.AsBool ? "true" : "false") : node.Value);
        }
        else
        {
            sb.Append("null"); // the null node and placeholders
        }
    }

    private static bool TryNext(ref Frame frame, out string? key, out JSONNode child)
    {
        if (frame.Container is JSONObject obj)
        {
            var entries = obj.Entries;
            while (frame.Next < entries.SlotCount)
            {
                var slot = frame.Next++;
                if (entries.TryGetSlot(slot, out var entryKey, out child))
                {
                    key = entryKey;
                    return true;
                }
            }
        }
        else
        {
            var items = ((JSONArray)frame.Container).Items;
            if (frame.Next < items.Count)
            {
                key = null;
                child = items[frame.Next++];
                return true;
            }
        }

        key = null;
        child = null!;
        return false;
    }

    private static void NewLine(JSONTextBuffer sb, int indent, int depth)
    {
        sb.Append('\n');
        sb.Append(' ', indent * depth);
    }
}
