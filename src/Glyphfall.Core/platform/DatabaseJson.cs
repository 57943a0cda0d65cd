using System.Globalization;
using System.Text;

namespace Glyphfall.Platform;

/// <summary>Writes database values (lists, string-keyed maps, strings, numbers, booleans, null) as strict JSON.</summary>
public static class DatabaseJson
{
    public static string Write(object? value)
    {
        var sb = new StringBuilder();
        // Iterative so that deeply nested remote data cannot overflow the stack.
        var stack = new Stack<object?>();
        stack.Push(value);
        while (stack.Count > 0)
        {
            var item = stack.Pop();
            switch (item)
            {
                case RawText raw:
                    sb.Append(raw.Text);
                    break;
                case null:
                    sb.Append("null");
                    break;
                case string s:
                    WriteString(sb, s);
                    break;
                case bool b:
                    sb.Append(b ? "true" : "false");
                    break;
                case long l:
                    sb.Append(l.ToString(CultureInfo.InvariantCulture));
                    break;
                case int i:
                    sb.Append(i.ToString(CultureInfo.InvariantCulture));
                    break;
                case double d:
                    sb.Append(double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "null");
                    break;
                case IReadOnlyDictionary<string, object?> map:
                    stack.Push(new RawText("}"));
                    var entries = map.ToArray();
                    for (var k = entries.Length - 1; k >= 0; k--)
                    {
                        stack.Push(entries[k].Value);
                        var key = new StringBuilder();
                        if (k > 0)
                        {
                            key.Append(',');
                        }

                        WriteString(key, entries[k].Key);
                        key.Append(':');
                        stack.Push(new RawText(key.ToString()));
                    }

                    stack.Push(new RawText("{"));
                    break;
                case IReadOnlyList<object?> list:
                    stack.Push(new RawText("]"));
                    for (var k = list.Count - 1; k >= 0; k--)
                    {
                        stack.Push(list[k]);
                        if (k > 0)
                        {
                            stack.Push(new RawText(","));
                        }
                    }

                    stack.Push(new RawText("["));
                    break;
                default:
                    WriteString(sb, Convert.ToString(item, CultureInfo.InvariantCulture) ?? string.Empty);
                    break;
            }
        }

        return sb.ToString();
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20)
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        sb.Append('"');
    }

    private sealed record RawText(string Text);
}
