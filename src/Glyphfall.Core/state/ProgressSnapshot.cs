using System.Buffers;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Glyphfall.Engine;
using Quillmoth;

namespace Glyphfall.State;

/// <summary>Why an export file or code was refused; its message is the one the player reads.</summary>
public sealed class ProgressImportException(string message) : Exception(message)
{
}

/// <summary>
/// The player's progress in one piece, to carry to another machine: every block of the save by its
/// key (as the save manager writes it, so blocks this type does not know travel too), the key-value
/// entries that are progress, and the format's version. Written as a file (strict JSON, the save's
/// own text inside it) or as a code ("GF1-" + base64url of the deflated file and a checksum).
/// Reading refuses a newer version and any damage; nothing is applied from here.
/// </summary>
public sealed class ProgressSnapshot
{
    public const int FormatVersion = 1;

    public const string FormatName = "glyphfall-progress";

    public const string CodePrefix = "GF1-";

    public const string NotAnExport = "This is not Glyphfall progress";

    public const string Damaged = "The progress is damaged or incomplete; nothing was changed. Copy it again, whole";

    public const string Newer = "This progress comes from a newer version of Glyphfall; update the game to import it";

    // Far above any real progress (a save of 100 000 levels is about 16 MB): a bigger input is damage.
    private const int MaxTextLength = 64 * 1024 * 1024;

    private const int ChecksumLength = 6;

    /// <summary>Key-value entries that pay a reward or mark something done: present when either side has them.</summary>
    public static readonly IReadOnlyList<string> StoreFlags = ["tutorial_handler", "welcome_popup_show_status", "letter_hint_explained"];

    /// <summary>Prefixes of flag keys (one per answer that paid its reward).</summary>
    public static readonly IReadOnlyList<string> StoreFlagPrefixes = ["answer_reward:"];

    /// <summary>The roulette's counters: the larger of the two.</summary>
    public static readonly IReadOnlyList<string> StoreCounters = ["totalGold", "totalEnergy", "totalLife", "totalMoney", "totalGem1", "totalGem2", "totalGem3", "totalGem4"];

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private ProgressSnapshot(JSONObject save, SortedDictionary<string, StoredValue> store, string? saveText)
    {
        Save = save;
        Store = store;
        this.saveText = saveText;
    }

    private string? saveText;

    /// <summary>The save's blocks by their keys. Do not change it: the snapshot's text is made from it once.</summary>
    public JSONObject Save { get; }

    /// <summary>The key-value entries that are progress, by key.</summary>
    public IReadOnlyDictionary<string, StoredValue> Store { get; }

    /// <summary>The save as the game writes and reads it.</summary>
    public string SaveText => saveText ??= WriteSave(Save);

    /// <summary>True when <paramref name="key"/> is a key-value entry that travels with the progress.</summary>
    public static bool IsProgressKey(string key) =>
        StoreFlags.Contains(key) || StoreCounters.Contains(key) || StoreFlagPrefixes.Any(p => key.StartsWith(p, StringComparison.Ordinal) && key.Length > p.Length);

    /// <summary>The progress of a save's text (as the save manager writes it) and the store's progress entries.</summary>
    /// <exception cref="ProgressImportException">The text is not a save the game would read.</exception>
    public static ProgressSnapshot Capture(string saveText, KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(saveText);
        ArgumentNullException.ThrowIfNull(store);
        var entries = new SortedDictionary<string, StoredValue>(StringComparer.Ordinal);
        foreach (var key in store.Keys)
        {
            if (IsProgressKey(key) && StoredValue.Of(store, key) is { } value)
            {
                entries[key] = value;
            }
        }

        return new ProgressSnapshot(ParseSave(saveText), entries, saveText);
    }

    /// <summary>A snapshot of these blocks and entries (the merge's result, tests).</summary>
    public static ProgressSnapshot Of(JSONObject save, IEnumerable<KeyValuePair<string, StoredValue>> store)
    {
        ArgumentNullException.ThrowIfNull(save);
        var entries = new SortedDictionary<string, StoredValue>(StringComparer.Ordinal);
        foreach (var (key, value) in store)
        {
            if (IsProgressKey(key))
            {
                entries[key] = value;
            }
        }

        // Through the text, as it will be written: what does not read back as a save is refused here.
        return new ProgressSnapshot(ParseSave(WriteSave(save)), entries, null);
    }

    // ---- the file -------------------------------------------------------------------------------

    /// <summary>The export file's text.</summary>
    public string ToJson(string exportedAt = "")
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatName);
            json.WriteNumber("version", FormatVersion);
            if (exportedAt.Length > 0)
            {
                json.WriteString("exported", exportedAt);
            }

            json.WriteString("save", SaveText);
            json.WriteString("checksum", Checksum(SaveText, Store));
            json.WriteStartObject("store");
            foreach (var (key, value) in Store)
            {
                json.WriteStartObject(key);
                switch (value.Kind)
                {
                    case StoredValueKind.Int:
                        json.WriteNumber("int", value.Int);
                        break;
                    case StoredValueKind.Float:
                        json.WriteNumber("float", value.Float);
                        break;
                    default:
                        json.WriteString("string", value.String);
                        break;
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads an export file's text.</summary>
    /// <exception cref="ProgressImportException">Not an export, damaged, or from a newer version.</exception>
    public static ProgressSnapshot Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxTextLength)
        {
            throw new ProgressImportException(Damaged);
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            throw new ProgressImportException(text.TrimStart().StartsWith('{') ? Damaged : NotAnExport);
        }

        using (document)
        {
            try
            {
                return Read(document.RootElement);
            }
            catch (InvalidOperationException)
            {
                // Text that is no text (a lone surrogate escaped): the store could not even keep it.
                throw new ProgressImportException(Damaged);
            }
        }
    }

    private static ProgressSnapshot Read(JsonElement root)
    {
        {
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format)
                || format.ValueKind != JsonValueKind.String
                || format.GetString() != FormatName)
            {
                throw new ProgressImportException(NotAnExport);
            }

            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var number) || number < 1)
            {
                throw new ProgressImportException(Damaged);
            }

            if (number > FormatVersion)
            {
                throw new ProgressImportException(Newer);
            }

            if (!root.TryGetProperty("save", out var save) || save.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("store", out var store) || store.ValueKind != JsonValueKind.Object)
            {
                throw new ProgressImportException(Damaged);
            }

            var entries = new SortedDictionary<string, StoredValue>(StringComparer.Ordinal);
            var all = new SortedDictionary<string, StoredValue>(StringComparer.Ordinal);
            foreach (var entry in store.EnumerateObject())
            {
                var value = StoredValue.Read(entry.Value) ?? throw new ProgressImportException(Damaged);
                if (!IsText(entry.Name) || !IsText(value.String))
                {
                    throw new ProgressImportException(Damaged);
                }

                all[entry.Name] = value;

                // Only progress travels: an edited file may not set the language or anything else.
                if (IsProgressKey(entry.Name))
                {
                    entries[entry.Name] = value;
                }
            }

            // Over what is applied, store entries that do not travel included: a changed digit is refused.
            var saveText = save.GetString()!;
            if (!root.TryGetProperty("checksum", out var checksum) || checksum.ValueKind != JsonValueKind.String
                || checksum.GetString() != Checksum(saveText, all))
            {
                throw new ProgressImportException(Damaged);
            }

            return new ProgressSnapshot(ParseSave(saveText), entries, saveText);
        }
    }

    // ---- the code -------------------------------------------------------------------------------

    /// <summary>The compact code: the file deflated, with a checksum, in base64url after <see cref="CodePrefix"/>.</summary>
    public string ToCode()
    {
        var file = Encoding.UTF8.GetBytes(ToJson());
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflate.Write(file);
        }

        var payload = packed.ToArray();
        var bytes = new byte[payload.Length + ChecksumLength];
        payload.CopyTo(bytes, 0);
        SHA256.HashData(payload).AsSpan(0, ChecksumLength).CopyTo(bytes.AsSpan(payload.Length));
        return CodePrefix + Base64Url(bytes);
    }

    /// <summary>True when <paramref name="text"/> looks like a code rather than a file.</summary>
    public static bool LooksLikeCode(string text) => text.TrimStart().StartsWith("GF", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads a code; white space in it (a line broken by a mail program) is ignored.</summary>
    /// <exception cref="ProgressImportException">Not a code, cut, mistyped, or from a newer version.</exception>
    public static ProgressSnapshot FromCode(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var text = string.Concat(code.Where(c => !char.IsWhiteSpace(c)));
        if (text.Length > MaxTextLength)
        {
            throw new ProgressImportException(Damaged);
        }

        var dash = text.IndexOf('-', StringComparison.Ordinal);
        if (dash < 3 || !text.StartsWith("GF", StringComparison.Ordinal))
        {
            throw new ProgressImportException(NotAnExport);
        }

        if (!int.TryParse(text.AsSpan(2, dash - 2), NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version < 1)
        {
            throw new ProgressImportException(NotAnExport);
        }

        if (version > FormatVersion)
        {
            throw new ProgressImportException(Newer);
        }

        var bytes = FromBase64Url(text.AsSpan(dash + 1)) ?? throw new ProgressImportException(Damaged);
        if (bytes.Length <= ChecksumLength)
        {
            throw new ProgressImportException(Damaged);
        }

        var payload = bytes.AsSpan(0, bytes.Length - ChecksumLength);
        if (!SHA256.HashData(payload).AsSpan(0, ChecksumLength).SequenceEqual(bytes.AsSpan(payload.Length)))
        {
            throw new ProgressImportException(Damaged);
        }

        string file;
        try
        {
            using var packed = new MemoryStream(payload.ToArray(), writable: false);
            using var deflate = new DeflateStream(packed, CompressionMode.Decompress);
            using var unpacked = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = deflate.Read(chunk)) > 0)
            {
                // A small code that unpacks to gigabytes is refused before it fills the memory.
                if (unpacked.Length + read > MaxTextLength)
                {
                    throw new ProgressImportException(Damaged);
                }

                unpacked.Write(chunk, 0, read);
            }

            file = Utf8.GetString(unpacked.GetBuffer(), 0, (int)unpacked.Length);
        }
        catch (Exception e) when (e is InvalidDataException or DecoderFallbackException)
        {
            throw new ProgressImportException(Damaged);
        }

        return Read(file);
    }

    // ---- what it holds --------------------------------------------------------------------------

    /// <summary>What the snapshot holds, for the player to see before an import.</summary>
    public ProgressSummary Summarise(IEnumerable<IMergeableBlock>? owners = null) => ProgressMerge.Summarise(this, owners);

    // ---- helpers --------------------------------------------------------------------------------

    private static JSONObject ParseSave(string text)
    {
        JSONNode root;
        try
        {
            root = JSONParser.Parse(text, whole: true);
        }
        catch (JSONParseException)
        {
            throw new ProgressImportException(Damaged);
        }

        // Refused as the game's start would refuse it: such a save would be moved aside there.
        if (root is not JSONObject save || SaveShapes.Problem(save) is not null)
        {
            throw new ProgressImportException(Damaged);
        }

        return save;
    }

    private static string WriteSave(JSONObject save)
    {
        var blocks = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, block) in save)
        {
            blocks[key] = block;
        }

        using var text = new JSONTextBuffer();
        Utilities.WriteJson(text, blocks);
        return text.ToString();
    }

    // Valid UTF-16 (the strict encoder refuses a lone surrogate), as the store requires of keys and texts.
    private static bool IsText(string text)
    {
        try
        {
            Utf8.GetByteCount(text);
            return true;
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
    }

    // A truncated SHA-256 of the save's text and the entries, in a spelling of their own.
    internal static string Checksum(string saveText, IReadOnlyDictionary<string, StoredValue> store)
    {
        var text = new StringBuilder(saveText.Length + 64).Append(saveText);
        foreach (var (key, value) in store.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            text.Append('\n').Append(key).Append('=').Append((int)value.Kind).Append(':');
            text.Append(value.Kind switch
            {
                StoredValueKind.Int => value.Int.ToString(CultureInfo.InvariantCulture),
                StoredValueKind.Float => value.Float.ToString("R", CultureInfo.InvariantCulture),
                _ => value.String,
            });
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())).AsSpan(0, 8));
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // Strict: only the alphabet, and only the one spelling the encoder makes (a changed last
    // character can otherwise decode to the same bytes).
    private static byte[]? FromBase64Url(ReadOnlySpan<char> text)
    {
        if (text.Length % 4 == 1)
        {
            return null;
        }

        var standard = new StringBuilder(text.Length + 3);
        foreach (var c in text)
        {
            if (c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9'))
            {
                standard.Append(c);
            }
            else if (c == '-')
            {
                standard.Append('+');
            }
            else if (c == '_')
            {
                standard.Append('/');
            }
            else
            {
                return null;
            }
        }

        while (standard.Length % 4 != 0)
        {
            standard.Append('=');
        }

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(standard.ToString());
        }
        catch (FormatException)
        {
            return null;
        }

        return Base64Url(bytes).AsSpan().SequenceEqual(text) ? bytes : null;
    }
}

/// <summary>One key-value entry as stored: its kind and value.</summary>
public readonly record struct StoredValue(StoredValueKind Kind, int Int, float Float, string String)
{
    public static StoredValue OfInt(int value) => new(StoredValueKind.Int, value, 0f, string.Empty);

    public static StoredValue OfString(string value) => new(StoredValueKind.String, 0, 0f, value);

    /// <summary>The entry of <paramref name="key"/>, or null when there is none.</summary>
    public static StoredValue? Of(KeyValueStore store, string key) => store.KindOf(key) switch
    {
        StoredValueKind.Int => OfInt(store.GetInt(key)),
        StoredValueKind.Float => new StoredValue(StoredValueKind.Float, 0, store.GetFloat(key), string.Empty),
        StoredValueKind.String => OfString(store.GetString(key)),
        _ => null,
    };

    /// <summary>Writes the entry under <paramref name="key"/>.</summary>
    public void WriteTo(KeyValueStore store, string key)
    {
        switch (Kind)
        {
            case StoredValueKind.Int:
                store.SetInt(key, Int);
                break;
            case StoredValueKind.Float:
                store.SetFloat(key, Float);
                break;
            default:
                store.SetString(key, String);
                break;
        }
    }

    internal static StoredValue? Read(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        foreach (var property in element.EnumerateObject())
        {
            switch (property.Name)
            {
                case "int" when property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var i):
                    return OfInt(i);
                case "float" when property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetSingle(out var f) && float.IsFinite(f):
                    return new StoredValue(StoredValueKind.Float, 0, f, string.Empty);
                case "string" when property.Value.ValueKind == JsonValueKind.String:
                    return OfString(property.Value.GetString()!);
            }
        }

        return null;
    }
}
