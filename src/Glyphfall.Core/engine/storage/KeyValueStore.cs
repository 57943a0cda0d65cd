using System.Globalization;
using System.Text.Json;
using Glyphfall.Platform;

namespace Glyphfall.Engine;

/// <summary>The type a stored value keeps.</summary>
public enum StoredValueKind
{
    Int = 0,
    Float = 1,
    String = 2,
}

/// <summary>
/// A small persistent store of ints, floats and strings under string keys, kept as one JSON file.
/// <para>
/// A value keeps its type: reading a key as another type than it was stored with gives the default,
/// so an int never turns into a float by accident. Setting a key with another type replaces it.
/// </para>
/// <para>
/// The file is replaced atomically on <see cref="Save"/> (temporary file in the same folder, flushed to
/// disk, then moved over the old one), so a crash leaves either the old or the new file. A missing file
/// is an empty store. A file that cannot be read is moved aside as <c>prefs.json.corrupt-&lt;UTC time&gt;</c>
/// and logged; it is never overwritten. Main thread only.
/// </para>
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";

    private const int FormatVersion = 1;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly IWallClock? wallClock;
    private readonly IDataFiles files;

    // Set when an unreadable file could not be moved aside: saving would destroy it.
    private bool saveBlocked;

    public KeyValueStore(string filePath, Log log, IWallClock? wallClock = null, IDataFiles? files = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        this.log = log;
        this.wallClock = wallClock;
        this.files = files ?? LocalDataFiles.Instance;
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when something changed since the last load or successful save.</summary>
    public bool HasUnsavedChanges { get; private set; }

    public int Count => entries.Count;

    public IReadOnlyCollection<string> Keys => entries.Keys;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.ContainsKey(key);
    }

    /// <summary>The stored type of <paramref name="key"/>, or null when it is absent.</summary>
    public StoredValueKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var e) ? e.Kind : null;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var e) && e.Kind == StoredValueKind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var e) && e.Kind == StoredValueKind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var e) && e.Kind == StoredValueKind.String ? e.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(StoredValueKind.Int, value, 0f, null));

    /// <summary>Stores a float; NaN and the infinities are kept too.</summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(StoredValueKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireValidText(value, nameof(value));
        Set(key, new Entry(StoredValueKind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.Remove(key))
        {
            HasUnsavedChanges = true;
        }
    }

    public void DeleteAll()
    {
        if (entries.Count > 0)
        {
            entries.Clear();
            HasUnsavedChanges = true;
        }
    }

    /// <summary>
    /// Writes the file if anything changed. Returns true when the file holds the store afterwards; on an
    /// error it logs, keeps the changes in memory and returns false, so a later save can try again.
    /// </summary>
    public bool Save()
    {
        if (saveBlocked)
        {
            log.Error($"[KeyValueStore] Save: not writing {FilePath}: the unreadable file there could not be moved aside");
            return false;
        }

        if (!HasUnsavedChanges)
        {
            return true;
        }

        try
        {
            files.Replace(FilePath, Serialize());
            HasUnsavedChanges = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"[KeyValueStore] Save: could not write {FilePath}: {e.Message}");
            return false;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireValidText(key, nameof(key));
        if (entries.TryGetValue(key, out var old) && old.Equals(entry))
        {
            return;
        }

        entries[key] = entry;
        HasUnsavedChanges = true;
    }

    // A lone surrogate cannot be written as JSON text: it would come back as U+FFFD, or not at all.
    private static void RequireValidText(string text, string paramName)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                throw new ArgumentException("The text holds a lone surrogate and cannot be stored.", paramName);
            }
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (files.ReadAll(FilePath) is not { } read)
            {
                return;
            }

            bytes = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside($"could not be read ({e.Message})");
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            entries.Clear();
            MoveAside(e.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        if (bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file is not a JSON object");
        }

        if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var version) || version != FormatVersion)
        {
            throw new FormatException($"unknown format (expected \"format\": {FormatVersion})");
        }

        if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("no \"entries\" object");
        }

        foreach (var property in list.EnumerateObject())
        {
            entries[property.Name] = ReadEntry(property.Name, property.Value);
        }
    }

    private static Entry ReadEntry(string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("value", out var value))
        {
            throw new FormatException($"entry \"{key}\" needs a \"type\" and a \"value\"");
        }

        switch (type.GetString())
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                return new Entry(StoredValueKind.Int, i, 0f, null);
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f):
                return new Entry(StoredValueKind.Float, 0, f, null);
            case "float" when value.ValueKind == JsonValueKind.String && TryParseNonFinite(value.GetString(), out var nf):
                return new Entry(StoredValueKind.Float, 0, nf, null);
            case "string" when value.ValueKind == JsonValueKind.String:
                return new Entry(StoredValueKind.String, 0, 0f, value.GetString());
            default:
                throw new FormatException($"entry \"{key}\" has a value that does not fit its type");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("entries");

            // Sorted, so that the file only changes where the values do.
            foreach (var (key, entry) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case StoredValueKind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", entry.Int);
                        break;
                    case StoredValueKind.Float:
                        w.WriteString("type", "float");
                        if (float.IsFinite(entry.Float))
                        {
                            w.WriteNumber("value", entry.Float);
                        }
                        else
                        {
                            // JSON has no NaN or infinity; keep them as their names.
                            w.WriteString("value", entry.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", entry.String);
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    private static bool TryParseNonFinite(string? text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return text is "NaN" or "Infinity" or "-Infinity";
    }

    private void MoveAside(string reason)
    {
        try
        {
            var target = files.MoveAside(FilePath, FilePath + ".corrupt-" + UtcStamp());
            log.Error($"[KeyValueStore] {FilePath} is unreadable ({reason}); moved it to {Path.GetFileName(target)} and started empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveBlocked = true;
            log.Error($"[KeyValueStore] {FilePath} is unreadable ({reason}) and could not be moved aside ({e.Message}); started empty and will not overwrite it");
        }
    }

    private string UtcStamp()
    {
        var ms = wallClock?.UtcNowMilliseconds ?? 0;
        if (!double.IsFinite(ms) || ms < 0 || ms > 253_402_300_799_999)
        {
            ms = 0;
        }

        var time = DateTimeOffset.FromUnixTimeMilliseconds((long)ms);
        return time.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
    }

    private readonly record struct Entry(StoredValueKind Kind, int Int, float Float, string? String);
}
