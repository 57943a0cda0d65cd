using System.Buffers;
using System.Globalization;
using Quillmoth;

namespace Glyphfall.State;

/// <summary>
/// Whether a text survives the save writer (which does not escape) and the lenient reader unchanged.
/// The check asks the reader itself, so it matches exactly what a later start would see.
/// </summary>
/// <remarks>
/// Every save asks this of every word of every level, so the written form is read as the reader's
/// events into no tree; only a text whose events are not the plain "one item" ones is read into a tree.
/// </remarks>
internal static class SaveText
{
    private const int OnTheStack = 128;

    /// <summary>A text written between quotes, as strings and keys are.</summary>
    public static bool ReadsBackQuoted(string text) => ReadsBack("[\"", text, "\"]");

    /// <summary>A text written without quotes, as the words of "words_in_level" are.</summary>
    public static bool ReadsBackBare(string text) => text.Length > 0 && ReadsBack("[", text, "]");

    private static bool ReadsBack(string open, string text, string close)
    {
        var length = open.Length + text.Length + close.Length;
        char[]? rented = null;
        var written = length <= OnTheStack ? stackalloc char[OnTheStack] : (rented = ArrayPool<char>.Shared.Rent(length));
        written = written[..length];
        open.AsSpan().CopyTo(written);
        text.AsSpan().CopyTo(written[open.Length..]);
        close.AsSpan().CopyTo(written[(open.Length + text.Length)..]);
        try
        {
            return OneItem(written, text) ?? ReadsBackInTree(new string(written), text);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<char>.Shared.Return(rented);
            }
        }
    }

    // An array holding one value, and nothing else: whether that value's text is the text. Null for
    // any other reading, which the tree settles.
    private static bool? OneItem(ReadOnlySpan<char> written, string text)
    {
        var reader = new JSONReader(written, whole: false);
        try
        {
            if (reader.Read() != JSONReadEvent.Open || reader.IsObject)
            {
                return null;
            }

            var next = reader.Read();
            if (next == JSONReadEvent.Close)
            {
                // An empty array, if nothing follows.
                return reader.Read() == JSONReadEvent.End ? false : null;
            }

            if (next != JSONReadEvent.Value)
            {
                return null;
            }

            var same = ValueIs(reader.Token, reader.Quoted, text);
            return reader.Read() == JSONReadEvent.Close && reader.Read() == JSONReadEvent.End ? same : null;
        }
        catch (JSONParseException)
        {
            // The tree reader meets the same text, and the same fault.
            return false;
        }
        finally
        {
            reader.Dispose();
        }
    }

    // The item's Value, as the tree would give it, is the text.
    private static bool ValueIs(ReadOnlySpan<char> token, bool quoted, string text)
    {
        switch (JSONReader.Kind(token, quoted, out var number))
        {
            case JSONNodeType.String:
                return token.SequenceEqual(text);
            case JSONNodeType.Boolean:
                return text == (number != 0 ? "True" : "False");
            case JSONNodeType.NullValue:
                return text == "null";
            default:
                Span<char> digits = stackalloc char[32];
                return number.TryFormat(digits, out var n, "G15", CultureInfo.InvariantCulture)
                    ? digits[..n].SequenceEqual(text)
                    : JSONNumberText.Format(number) == text;
        }
    }

    private static bool ReadsBackInTree(string written, string text)
    {
        try
        {
            var read = JSON.Parse(written);
            return read is JSONArray { Count: 1 } array && array[0].Value == text;
        }
        catch (JSONParseException)
        {
            return false;
        }
    }
}
