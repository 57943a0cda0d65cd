using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Unicode;
using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>
/// Database values as the game receives them: <see cref="DbList"/>, <see cref="DbDictionary"/>, string,
/// long for whole numbers, double, bool, or null. Parsing, lookup by path, and JSON text.
/// </summary>
public static class DbValues
{
    /// <summary>The largest document taken: far more than any catalogue, far less than memory.</summary>
    public const int MaxDocumentBytes = 32 * 1024 * 1024;

    /// <summary>The longest text value or key taken; nothing the game shows comes near it.</summary>
    public const int MaxStringLength = 64 * 1024;

    /// <summary>The deepest nesting taken.</summary>
    public const int MaxDepth = 128;

    private static readonly JsonDocumentOptions StrictJson = new() { MaxDepth = MaxDepth };

    /// <summary>
    /// Parses strict JSON into database values. Throws <see cref="JsonException"/> on bad input, which
    /// includes text that is not valid Unicode (a lone surrogate) and the limits above.
    /// </summary>
    public static object? Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json.Length > MaxDocumentBytes)
        {
            throw TooLarge(json.Length);
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, StrictJson);
        }
        catch (ArgumentException e)
        {
            // The text could not be turned into UTF-8: it holds a lone surrogate.
            throw new JsonException("the text is not valid Unicode: " + e.Message, e);
        }

        using (doc)
        {
            return FromElement(doc.RootElement);
        }
    }

    /// <summary>
    /// Parses strict JSON (UTF-8 bytes, a byte-order mark allowed) into database values. Throws
    /// <see cref="JsonException"/> on bad input, which includes bytes that are not UTF-8.
    /// </summary>
    public static object? Parse(ReadOnlyMemory<byte> utf8Json)
    {
        if (utf8Json.Length > MaxDocumentBytes)
        {
            throw TooLarge(utf8Json.Length);
        }

        if (utf8Json.Span.StartsWith(Utf8Bom))
        {
            utf8Json = utf8Json[Utf8Bom.Length..];
        }

        using var doc = JsonDocument.Parse(utf8Json, StrictJson);
        try
        {
            return FromElement(doc.RootElement);
        }
        catch (InvalidOperationException e)
        {
            // The reader checks UTF-8 only when a string is read; report it like any other bad input.
            throw new JsonException("a text holds bytes that are not UTF-8", e);
        }
    }

    /// <summary>Parses strict JSON from a span of UTF-8 bytes; as <see cref="Parse(ReadOnlyMemory{byte})"/>.</summary>
    public static object? Parse(ReadOnlySpan<byte> utf8Json)
    {
        if (utf8Json.Length > MaxDocumentBytes)
        {
            throw TooLarge(utf8Json.Length);
        }

        var reader = new Utf8JsonReader(utf8Json.StartsWith(Utf8Bom) ? utf8Json[Utf8Bom.Length..] : utf8Json, new JsonReaderOptions { MaxDepth = StrictJson.MaxDepth });
        using var doc = JsonDocument.ParseValue(ref reader);
        if (reader.Read())
        {
            throw new JsonException("there is text after the value");
        }

        return FromElement(doc.RootElement);
    }

    /// <summary>
    /// The database value of a parsed element. Throws <see cref="JsonException"/> for text that is not
    /// valid Unicode (invalid UTF-8, a lone surrogate escape) or a string over <see cref="MaxStringLength"/>.
    /// </summary>
    public static object? FromElement(JsonElement element)
    {
        try
        {
            return ToValue(element);
        }
        catch (InvalidOperationException e)
        {
            // What the reader throws when a string cannot become UTF-16 text.
            throw NotUnicode(e);
        }
    }

    /// <summary>
    /// As <see cref="FromElement(JsonElement)"/>, but an item of a list whose JSON text is the same as
    /// an item's in the value built before (<paramref name="before"/>) is that item's value again,
    /// not a copy: values are read-only, and a live edit of a large catalogue changes one pack of
    /// hundreds. Items are matched by their text's digest and by which occurrence of that text they
    /// are, so a list never shares more within itself than it did. <paramref name="after"/> receives
    /// the items of this value for the next build.
    /// </summary>
    public static object? FromElement(JsonElement element, SharedItems? before, SharedItems after)
    {
        ArgumentNullException.ThrowIfNull(after);
        if (element.ValueKind != JsonValueKind.Array)
        {
            return FromElement(element);
        }

        try
        {
            var items = new object?[element.GetArrayLength()];
            var seen = new Dictionary<SharedItems.Digest, int>();
            Span<byte> hash = stackalloc byte[32];
            var i = 0;
            foreach (var item in element.EnumerateArray())
            {
                System.Security.Cryptography.SHA256.HashData(JsonMarshal.GetRawUtf8Value(item), hash);
                var digest = SharedItems.Digest.Of(hash);
                var occurrence = seen.GetValueOrDefault(digest);
                seen[digest] = occurrence + 1;
                var key = (digest, occurrence);
                if (before is null || !before.Items.TryGetValue(key, out var value))
                {
                    value = ToValue(item);
                }

                after.Items[key] = value;
                items[i++] = value;
            }

            return new DbList(items);
        }
        catch (InvalidOperationException e)
        {
            throw NotUnicode(e);
        }
    }

    /// <summary>The items of a list value by their text's digest and occurrence, kept from one build for the next.</summary>
    public sealed class SharedItems
    {
        internal Dictionary<(Digest Digest, int Occurrence), object?> Items { get; } = [];

        internal readonly record struct Digest(ulong A, ulong B, ulong C, ulong D)
        {
            public static Digest Of(ReadOnlySpan<byte> sha256) => new(
                System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(sha256),
                System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(sha256[8..]),
                System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(sha256[16..]),
                System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(sha256[24..]));
        }
    }

    /// <summary>
    /// Throws as <see cref="FromElement"/> would for the element, without keeping what it reads: the
    /// check of a document whose values are built later, path by path.
    /// </summary>
    public static void Check(JsonElement element)
    {
        try
        {
            CheckValue(element);
        }
        catch (InvalidOperationException e)
        {
            throw NotUnicode(e);
        }
    }

    /// <summary>The document without its byte-order mark; throws when it is larger than taken.</summary>
    internal static ReadOnlyMemory<byte> Unmarked(ReadOnlyMemory<byte> utf8Json)
    {
        if (utf8Json.Length > MaxDocumentBytes)
        {
            throw TooLarge(utf8Json.Length);
        }

        return utf8Json.Span.StartsWith(Utf8Bom) ? utf8Json[Utf8Bom.Length..] : utf8Json;
    }

    // What ToValue reads, in the same order, so the same text fails first with the same message.
    private static void CheckValue(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (!IsPlainText(JsonMarshal.GetRawUtf8PropertyName(property)))
                    {
                        Text(property.Name);
                    }

                    CheckValue(property.Value);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    CheckValue(item);
                }

                break;
            case JsonValueKind.String:
                if (!IsPlainText(JsonMarshal.GetRawUtf8Value(element)[1..^1]))
                {
                    Text(element.GetString()!);
                }

                break;
            case JsonValueKind.Number:
                if (!element.TryGetInt64(out _))
                {
                    element.GetDouble();
                }

                break;
        }
    }

    // Most texts hold no escape and are short: valid UTF-8 of at most MaxStringLength bytes has at
    // most that many UTF-16 units, so it passes without being decoded. Anything else is decoded, and
    // fails (or passes) exactly as building the value would.
    private static bool IsPlainText(ReadOnlySpan<byte> raw) =>
        raw.Length <= MaxStringLength && !raw.Contains((byte)'\\') && Utf8.IsValid(raw);

    // What the reader throws when a string cannot become UTF-16 text, as the database reports it.
    private static JsonException NotUnicode(InvalidOperationException e) => new("a text is not valid Unicode (" + e.Message + ")", e);

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private static JsonException TooLarge(long length) =>
        new($"the document has {length} bytes, more than the {MaxDocumentBytes} taken");

    private static string Text(string text) => text.Length <= MaxStringLength
        ? text
        : throw new JsonException($"a text of {text.Length} characters, more than the {MaxStringLength} taken");

    private static object? ToValue(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var entries = new List<KeyValuePair<string, object?>>();
                foreach (var property in element.EnumerateObject())
                {
                    entries.Add(new(Text(property.Name), ToValue(property.Value)));
                }

                return new DbDictionary(entries);
            case JsonValueKind.Array:
                var items = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray())
                {
                    items.Add(ToValue(item));
                }

                return new DbList(items);
            case JsonValueKind.String:
                return Text(element.GetString()!);
            case JsonValueKind.Number:
                // Boxed separately: a conditional of long and double would turn every whole number into a double.
                return element.TryGetInt64(out var whole) ? (object)whole : element.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    /// <summary>The value at <paramref name="segments"/> below <paramref name="root"/>, or null when nothing is there.</summary>
    public static object? At(object? root, IReadOnlyList<string> segments)
    {
        var node = root;
        foreach (var segment in segments)
        {
            node = Child(node, segment);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>One step down: a map by key, a list by a decimal index (as the remote database does).</summary>
    public static object? Child(object? node, string segment) => node switch
    {
        DbDictionary map => map.TryGetValue(segment, out var v) ? v : null,
        DbList list => TryParseIndex(segment, out var i) && i < list.Count ? list[i] : null,
        _ => null,
    };

    /// <summary>A canonical non-negative decimal index: "0", "12", not "01", "+1" or "1e2".</summary>
    public static bool TryParseIndex(string segment, out int index)
    {
        index = -1;
        if (segment.Length == 0 || segment.Length > 9 || (segment.Length > 1 && segment[0] == '0'))
        {
            return false;
        }

        foreach (var c in segment)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        index = int.Parse(segment, NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>
    /// A digest of the value's JSON, to tell whether a value changed without keeping or building its
    /// text: the JSON goes into the hash as it is written, a few kilobytes at a time.
    /// </summary>
    public static byte[] Fingerprint(object? value)
    {
        using var hash = new HashingStream();
        using (var writer = new Utf8JsonWriter(hash, DatabaseJson.StreamOptions))
        {
            WriteValue(writer, value);
        }

        return hash.Finish();
    }

    /// <summary>Writes the value's JSON to <paramref name="stream"/> as it goes, without building its text.</summary>
    public static void WriteJson(Stream stream, object? value)
    {
        using var writer = new Utf8JsonWriter(stream, DatabaseJson.StreamOptions);
        WriteValue(writer, value);
    }

    internal static void WriteValue(Utf8JsonWriter writer, object? value) => DatabaseJson.WriteValue(writer, value);

    /// <summary>Strict JSON text of a value ("null" for nothing), used to tell whether a value changed.</summary>
    public static string ToJson(object? value) => DatabaseJson.Write(value);

    /// <summary>A write-only stream that only hashes what it is given.</summary>
    private sealed class HashingStream : Stream
    {
        private readonly System.Security.Cryptography.IncrementalHash hash =
            System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public byte[] Finish() => hash.GetHashAndReset();

        public override void Write(byte[] buffer, int offset, int count) => hash.AppendData(buffer, offset, count);

        public override void Write(ReadOnlySpan<byte> buffer) => hash.AppendData(buffer);

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                hash.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
