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
/// disk, then moved over the old one, whose contents become <c>prefs.json.bak</c>), so a crash leaves
/// either the old or the new file. A missing file with no backup is an empty store.
/// </para>
/// <para>
/// Damage costs as little as it can: an entry that does not read (a value that does not fit its type,
/// text that is not valid) is dropped alone with a warning, and a copy of the file is kept. A file that
/// does not read as a whole (cut short, not JSON, not an object, an unknown format, nested too deep) is
/// moved aside as <c>prefs.json.corrupt-&lt;UTC time&gt;</c> and never overwritten; the store keeps
/// its whole entries before the damage and takes the rest from the backup. While the file is missing
/// the first save does not rotate, so the backup stays until a good file replaced it. Main thread only.
/// </para>
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";

    public const string BackupSuffix = ".bak";

    private const int FormatVersion = 1;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly IWallClock? wallClock;
    private readonly IDataFiles files;

    // Set when an unreadable file could not be moved aside: saving would destroy it.
    private bool saveBlocked;

    public KeyValueStore(string filePath, Log log, IWallClock? wallClock, IDataFiles files)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        this.log = log;
        this.wallClock = wallClock;
        this.files = files ?? throw new ArgumentNullException(nameof(files));
        Load();
    }

    public string FilePath { get; }

    /// <summary>The file as it was before the last save: read when the file is missing or damaged.</summary>
    public string BackupPath => FilePath + BackupSuffix;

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
            files.Replace(FilePath, Serialize(), BackupPath);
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
        var main = ReadFile(FilePath);
        if (main.Found && main.Problem is null)
        {
            Take(main);
            return;
        }

        // A file cut or damaged inside its entries lost the ones after the damage: the backup has them,
        // one write older. Whole entries before the damage are newer than the backup's and win.
        var backup = main.EntriesComplete ? null : ReadFile(BackupPath);
        if (backup?.Problem is { } backupProblem)
        {
            MoveAside(BackupPath, backupProblem, "the store does not use it");
        }

        if (backup is not null)
        {
            Take(backup);
        }

        Take(main);
        var backupName = Path.GetFileName(BackupPath);
        if (main.Problem is { } problem)
        {
            var fromBackup = entries.Keys.Count(k => !main.Entries.ContainsKey(k));
            MoveAside(FilePath, problem, entries.Count == 0
                ? "started empty"
                : $"started with {entries.Count} entries: {main.Entries.Count} whole before the damage, {fromBackup} from {backupName}");
        }
        else if (entries.Count > 0)
        {
            log.Warning($"[KeyValueStore] {Path.GetFileName(FilePath)} is missing; read {entries.Count} entries from {backupName}");
        }

        // Written back soon as a good file; with the damaged one moved aside that write does not rotate the backup away.
        HasUnsavedChanges |= entries.Count > 0;
    }

    // Takes what a file gave and reports the entries it dropped: one warning, and a copy of the file,
    // since the next save no longer holds them.
    private void Take(FileRead read)
    {
        foreach (var (key, entry) in read.Entries)
        {
            entries[key] = entry;
        }

        if (read.Dropped.Count == 0)
        {
            return;
        }

        string copy;
        if (read.Problem is not null)
        {
            copy = "the file is moved aside";
        }
        else
        {
            try
            {
                copy = "a copy of the file is kept as " + Path.GetFileName(files.CopyAside(read.Path, read.Path + ".corrupt-" + UtcStamp()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                copy = $"no copy of the file could be kept ({e.Message})";
            }
        }

        const int Named = 5;
        var named = string.Join(", ", read.Dropped.Take(Named).Select(d => d.Key is null ? "an entry whose key is not valid text" : $"\"{d.Key}\" ({d.Why})"));
        var more = read.Dropped.Count > Named ? $" and {read.Dropped.Count - Named} more" : string.Empty;
        log.Warning($"[KeyValueStore] {Path.GetFileName(read.Path)}: dropped {named}{more}; the other {read.Entries.Count} entries are kept, {copy}");
        HasUnsavedChanges = true;
    }

    private FileRead ReadFile(string path)
    {
        var read = new FileRead(path);
        byte[] bytes;
        try
        {
            if (files.ReadAll(path) is not { } found)
            {
                return read;
            }

            bytes = found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            read.Found = true;
            read.Problem = $"could not be read ({e.Message})";
            return read;
        }

        read.Found = true;
        Parse(bytes, read);
        if (!read.FormatKnown)
        {
            // Entries of a format this version does not know, or of a file cut before its format, mean nothing.
            read.Entries.Clear();
            read.Dropped.Clear();
            read.EntriesComplete = false;
        }

        return read;
    }

    // Reads token by token, so that a file damaged part way still gives the whole entries before the
    // damage; a bad entry in a sound file is dropped alone.
    private static void Parse(byte[] bytes, FileRead read)
    {
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        var reader = new Utf8JsonReader(bytes.AsSpan(start), new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var sawEntries = false;
        try
        {
            if (!reader.Read())
            {
                read.Problem = "it is empty";
                return;
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                read.Problem = "the file is not a JSON object";
                return;
            }

            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("format"u8))
                {
                    Next(ref reader);
                    read.FormatKnown = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var version) && version == FormatVersion;
                    if (!read.FormatKnown)
                    {
                        read.Problem = $"unknown format (expected \"format\": {FormatVersion})";
                        return;
                    }
                }
                else if (reader.ValueTextEquals("entries"u8))
                {
                    if (Next(ref reader) != JsonTokenType.StartObject)
                    {
                        read.Problem = "no \"entries\" object";
                        return;
                    }

                    sawEntries = true;
                    ReadEntries(ref reader, read);
                }
                else
                {
                    reader.Skip();
                }
            }

            // Anything but white space after the object throws here.
            if (reader.Read())
            {
                read.Problem = "text after the object";
                return;
            }
        }
        catch (JsonException e)
        {
            read.Problem = e.Message;
            return;
        }

        if (!read.FormatKnown)
        {
            read.Problem = $"unknown format (expected \"format\": {FormatVersion})";
        }
        else if (!sawEntries)
        {
            read.Problem = "no \"entries\" object";
        }
    }

    private static void ReadEntries(ref Utf8JsonReader reader, FileRead read)
    {
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            string? key;
            try
            {
                key = reader.GetString();
            }
            catch (InvalidOperationException)
            {
                key = null;
            }

            Next(ref reader);
            using var value = JsonDocument.ParseValue(ref reader);
            if (key is null)
            {
                read.Dropped.Add((null, "its key is not valid text"));
                continue;
            }

            try
            {
                read.Entries[key] = ReadEntry(value.RootElement);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                read.Entries.Remove(key);
                read.Dropped.Add((key, e is FormatException ? e.Message : "its text is not valid"));
            }
        }

        read.EntriesComplete = true;
    }

    // The next token; the end of the data before the object closed is damage.
    private static JsonTokenType Next(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType : throw new JsonException("the file ends before its object closes");

    private static Entry ReadEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("value", out var value))
        {
            throw new FormatException("it needs a \"type\" and a \"value\"");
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
                throw new FormatException("its value does not fit its type");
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

    private void MoveAside(string path, string reason, string outcome)
    {
        var name = Path.GetFileName(path);
        try
        {
            var target = Path.GetFileName(files.MoveAside(path, path + ".corrupt-" + UtcStamp()));
            log.Error($"[KeyValueStore] {name} is unreadable ({reason}); moved it to {target}; {outcome}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Saving would destroy it.
            saveBlocked |= path == FilePath;
            log.Error($"[KeyValueStore] {name} is unreadable ({reason}) and could not be moved aside ({e.Message}); it will not be overwritten; {outcome}");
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

    private sealed class FileRead(string path)
    {
        public string Path { get; } = path;

        /// <summary>A file was there.</summary>
        public bool Found { get; set; }

        /// <summary>Why the file is unusable as a whole; null when it read to its end.</summary>
        public string? Problem { get; set; }

        public bool FormatKnown { get; set; }

        /// <summary>The entries object was read to its end.</summary>
        public bool EntriesComplete { get; set; }

        public Dictionary<string, Entry> Entries { get; } = new(StringComparer.Ordinal);

        public List<(string? Key, string Why)> Dropped { get; } = [];
    }
}
