using System.Collections;
using System.Globalization;
using Glyphfall.Content;
using Glyphfall.Engine;
using Quillmoth;

namespace Glyphfall.State;

public static class Utilities
{
    /// <summary>UTC milliseconds since 1970-01-01, from the device's wall clock.</summary>
    public static double SystemTimeInMilliseconds => Runtime.Current.WallClock.UtcNowMilliseconds;

    /// <summary>
    /// Writes plain values as the save file's text. Maps and lists nest; strings and keys are JSON
    /// strings, escaped by the model's writer; a word is its bare text; numbers are invariant digits.
    /// </summary>
    /// <remarks>
    /// Two values are written as stored files have them and the lenient reader reads them: a word
    /// bare, and <see cref="EmbeddedJson"/> (the language map) between quotes unescaped, so that it
    /// reads back as an object. The save manager checks that the text reads back.
    /// </remarks>
    /// <param name="addQuoteEscapes">Write the text as the inside of a JSON string: its quotes and backslashes escaped.</param>
    public static string ConvertToJsonString(object? data, bool addQuoteEscapes) => ConvertToJsonString(data, addQuoteEscapes, 256);

    /// <summary><see cref="ConvertToJsonString(object?, bool)"/> into a buffer of <paramref name="capacity"/> characters to start with.</summary>
    internal static string ConvertToJsonString(object? data, bool addQuoteEscapes, int capacity)
    {
        using var text = new JSONTextBuffer(capacity);
        WriteJson(text, data);
        if (!addQuoteEscapes)
        {
            return text.ToString();
        }

        using var escaped = new JSONTextBuffer(text.Length + 64);
        JSONWriter.Escape(text.Text, escaped, forceAscii: false);
        return escaped.ToString();
    }

    /// <summary>Writes the text of <see cref="ConvertToJsonString"/> into <paramref name="text"/>.</summary>
    internal static void WriteJson(JSONTextBuffer text, object? data) => Write(text, data);

    private static void Write(JSONTextBuffer builder, object? data)
    {
        switch (data)
        {
            case null:
                builder.Append("null");
                break;
            case string text:
                AppendString(builder, text);
                break;
            case EmbeddedJson json:
                builder.Append('"');
                json.WriteTo(builder);
                builder.Append('"');
                break;
            case bool flag:
                builder.Append(flag ? "true" : "false");
                break;
            case EmojiWord word:
                AppendWord(builder, word);
                break;
            case JSONNode node:
                // A block carried over from the loaded file, written as the model writes it.
                node.WriteTo(builder);
                break;
            case int number:
                builder.AppendInvariant(number);
                break;
            case long number:
                builder.AppendInvariant(number);
                break;
            case Dictionary<string, object> typed:
                // The common map, without boxing an entry per key.
                builder.Append('{');
                var firstKey = true;
                foreach (var (key, value) in typed)
                {
                    if (!firstKey)
                    {
                        builder.Append(',');
                    }

                    firstKey = false;
                    AppendString(builder, key);
                    builder.Append(':');
                    Write(builder, value);
                }

                builder.Append('}');
                break;
            case IDictionary map:
                builder.Append('{');
                var firstEntry = true;
                foreach (DictionaryEntry entry in map)
                {
                    if (!firstEntry)
                    {
                        builder.Append(',');
                    }

                    firstEntry = false;
                    AppendString(builder, Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    builder.Append(':');
                    Write(builder, entry.Value);
                }

                builder.Append('}');
                break;
            case List<object> list:
                // The common lists, without an enumerator or a boxed item each.
                builder.Append('[');
                for (var i = 0; i < list.Count; i++)
                {
                    if (i > 0)
                    {
                        builder.Append(',');
                    }

                    Write(builder, list[i]);
                }

                builder.Append(']');
                break;
            case List<int> numbers:
                builder.Append('[');
                for (var i = 0; i < numbers.Count; i++)
                {
                    if (i > 0)
                    {
                        builder.Append(',');
                    }

                    builder.AppendInvariant(numbers[i]);
                }

                builder.Append(']');
                break;
            case List<EmojiWord> words:
                builder.Append('[');
                for (var i = 0; i < words.Count; i++)
                {
                    if (i > 0)
                    {
                        builder.Append(',');
                    }

                    AppendWord(builder, words[i]);
                }

                builder.Append(']');
                break;
            case IEnumerable items:
                builder.Append('[');
                var firstItem = true;
                foreach (var item in items)
                {
                    if (!firstItem)
                    {
                        builder.Append(',');
                    }

                    firstItem = false;
                    Write(builder, item);
                }

                builder.Append(']');
                break;
            case ISpanFormattable formattable:
                builder.AppendInvariant(formattable);
                break;
            case IFormattable formattable:
                builder.Append(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                builder.Append(data.ToString());
                break;
        }
    }

    private static void AppendString(JSONTextBuffer builder, string text)
    {
        builder.Append('"');
        JSONWriter.Escape(text, builder, forceAscii: false);
        builder.Append('"');
    }

    // The word's text, piece by piece, as its ToString gives it.
    private static void AppendWord(JSONTextBuffer builder, EmojiWord word)
    {
        for (var i = 0; i < word.Count; i++)
        {
            builder.Append(word[i].Value);
        }
    }
}
