using System.Buffers;
using System.Globalization;
using Glyphfall.Content;
using Quillmoth;

namespace Glyphfall.State;

/// <summary>
/// Whether a text survives being written unescaped (bare, as words are; or between quotes, as
/// strings were before the writer escaped them) and read by the lenient reader unchanged. The check
/// asks the reader itself, so it matches exactly what a later start would see.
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

    /// <summary><see cref="ReadsBackBare(string)"/> of the word's text, without making it.</summary>
    public static bool ReadsBackBare(EmojiWord word) => WithText(word, serialized: false, static text => text.Length > 0 && ReadsBack("[", text, "]"));

    /// <summary><see cref="ReadsBackQuoted(string)"/> of the word's text (or its serialized form), without making it.</summary>
    public static bool ReadsBackQuoted(EmojiWord word, bool serialized = false) => WithText(word, serialized, static text => ReadsBack("[\"", text, "\"]"));

    /// <summary>Whether the word's text holds <paramref name="c"/>.</summary>
    public static bool Contains(EmojiWord word, char c)
    {
        for (var i = 0; i < word.Count; i++)
        {
            if (word[i].Value is { } piece && piece.Contains(c, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private delegate bool TextCheck(ReadOnlySpan<char> text);

    // The word's text as its ToString gives it, or as GetSerializeString does (pieces between separators).
    private static bool WithText(EmojiWord word, bool serialized, TextCheck check)
    {
        var length = 0;
        for (var i = 0; i < word.Count; i++)
        {
            length += (word[i].Value?.Length ?? 0) + (serialized && i > 0 ? 1 : 0);
        }

        char[]? rented = null;
        var text = length <= OnTheStack ? stackalloc char[OnTheStack] : (rented = ArrayPool<char>.Shared.Rent(length));
        var at = 0;
        for (var i = 0; i < word.Count; i++)
        {
            if (serialized && i > 0)
            {
                text[at++] = EmojiWord.SerializeSeparator;
            }

            var piece = word[i].Value.AsSpan();
            piece.CopyTo(text[at..]);
            at += piece.Length;
        }

        try
        {
            return check(text[..length]);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<char>.Shared.Return(rented);
            }
        }
    }

    private static bool ReadsBack(string open, ReadOnlySpan<char> text, string close)
    {
        var length = open.Length + text.Length + close.Length;
        char[]? rented = null;
        var written = length <= OnTheStack ? stackalloc char[OnTheStack] : (rented = ArrayPool<char>.Shared.Rent(length));
        written = written[..length];
        open.AsSpan().CopyTo(written);
        text.CopyTo(written[open.Length..]);
        close.AsSpan().CopyTo(written[(open.Length + text.Length)..]);
        try
        {
            return OneItem(written, text) ?? ReadsBackInTree(new string(written), new string(text));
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
    private static bool? OneItem(ReadOnlySpan<char> written, ReadOnlySpan<char> text)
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
    private static bool ValueIs(ReadOnlySpan<char> token, bool quoted, ReadOnlySpan<char> text)
    {
        switch (JSONReader.Kind(token, quoted, out var number))
        {
            case JSONNodeType.String:
                return token.SequenceEqual(text);
            case JSONNodeType.Boolean:
                return text.SequenceEqual(number != 0 ? "True" : "False");
            case JSONNodeType.NullValue:
                return text.SequenceEqual("null");
            default:
                Span<char> digits = stackalloc char[32];
                return number.TryFormat(digits, out var n, "G15", CultureInfo.InvariantCulture)
                    ? digits[..n].SequenceEqual(text)
                    : text.SequenceEqual(JSONNumberText.Format(number));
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
