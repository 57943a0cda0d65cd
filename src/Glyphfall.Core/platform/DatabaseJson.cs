using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Glyphfall.Platform;

/// <summary>
/// Writes database values (lists, string-keyed maps, strings, numbers, booleans, null) as strict JSON:
/// the one writer of database values, for their text, the database files and their fingerprints.
/// </summary>
/// <remarks>
/// A number that is not finite has no JSON form and a real-time database stores none: it is written
/// as null, as an absent value. Any other kind is written as its invariant text.
/// </remarks>
public static class DatabaseJson
{
    // Letters and symbols stay readable in the text; what JSON must escape is escaped.
    private static readonly JsonWriterOptions TextOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
        MaxDepth = int.MaxValue,
    };

    /// <summary>The options for a writer that <see cref="WriteValue"/> writes into: no limit on nesting.</summary>
    public static JsonWriterOptions StreamOptions { get; } = new() { SkipValidation = true, MaxDepth = int.MaxValue };

    public static string Write(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, TextOptions))
        {
            WriteValue(writer, value);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Writes the value into <paramref name="writer"/>, flushing it every few kilobytes so that a stream
    /// behind it never holds a large value whole.
    /// </summary>
    public static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        ArgumentNullException.ThrowIfNull(writer);

        // Iterative so that deeply nested remote data cannot overflow the stack.
        var open = new Stack<IEnumerator>();
        WriteOne(writer, value, open);
        while (open.Count > 0)
        {
            switch (open.Peek())
            {
                case IEnumerator<KeyValuePair<string, object?>> entries when entries.MoveNext():
                    writer.WritePropertyName(entries.Current.Key);
                    WriteOne(writer, entries.Current.Value, open);
                    break;
                case IEnumerator<KeyValuePair<string, object?>>:
                    open.Pop();
                    writer.WriteEndObject();
                    break;
                case var items when items.MoveNext():
                    WriteOne(writer, items.Current, open);
                    break;
                default:
                    open.Pop();
                    writer.WriteEndArray();
                    break;
            }

            if (writer.BytesPending > 16 * 1024)
            {
                writer.Flush();
            }
        }
    }

    private static void WriteOne(Utf8JsonWriter writer, object? value, Stack<IEnumerator> open)
    {
        switch (value)
        {
            case IReadOnlyDictionary<string, object?> map:
                writer.WriteStartObject();
                open.Push(map.GetEnumerator());
                break;
            case IReadOnlyList<object?> list:
                writer.WriteStartArray();
                open.Push(list.GetEnumerator());
                break;
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case long whole:
                writer.WriteNumberValue(whole);
                break;
            case int whole:
                writer.WriteNumberValue(whole);
                break;
            case double number when double.IsFinite(number):
                writer.WriteNumberValue(number);
                break;
            case double:
                writer.WriteNullValue();
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
                break;
        }
    }
}
