using System.Text.Json;

namespace Glyphfall.Services;

/// <summary>
/// A whole JSON document, checked as <see cref="DbValues.Parse(ReadOnlyMemory{byte})"/> checks it and
/// kept as its bytes: the database values below a path are built only when that path is asked for.
/// A catalogue holds every language while the game plays one, and a large tree of values that nobody
/// reads costs the collector more than the bytes it came from.
/// The document is read once, on the first question, and that reading is kept until
/// <see cref="Dispose"/>, so several listeners of one document cost one reading.
/// </summary>
public sealed class DbDocument : IDisposable
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = DbValues.MaxDepth };

    private readonly ReadOnlyMemory<byte> utf8;
    private readonly object gate = new();
    private JsonDocument? read;
    private bool disposed;

    private DbDocument(ReadOnlyMemory<byte> utf8) => this.utf8 = utf8;

    /// <summary>The document's size in bytes, without a byte-order mark.</summary>
    public int Length => utf8.Length;

    /// <summary>
    /// Checks <paramref name="bytes"/> (UTF-8, a byte-order mark allowed) and keeps them; the caller must
    /// not change them afterwards. Throws <see cref="JsonException"/> with the message
    /// <see cref="DbValues.Parse(ReadOnlyMemory{byte})"/> would give.
    /// </summary>
    public static DbDocument Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var memory = DbValues.Unmarked(bytes);
        using var doc = JsonDocument.Parse(memory, Options);
        DbValues.Check(doc.RootElement);
        return new DbDocument(memory);
    }

    /// <summary>The value at <paramref name="segments"/>, or null when nothing is there (as <see cref="DbValues.At"/>).</summary>
    public object? At(IReadOnlyList<string> segments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        lock (gate)
        {
            return Find(Root(), segments) is { } found ? DbValues.FromElement(found) : null;
        }
    }

    /// <summary>The values at several paths, from one reading of the document.</summary>
    public Dictionary<string, object?> At(IEnumerable<(string Path, IReadOnlyList<string> Segments)> paths) =>
        At(paths, shared: null);

    /// <summary>
    /// The values at several paths; with <paramref name="shared"/>, a list's unchanged items are the
    /// values built for the same path before (<see cref="DbValues.FromElement(JsonElement, DbValues.SharedItems?, DbValues.SharedItems)"/>),
    /// and <paramref name="shared"/> is left holding this build's items of exactly these paths.
    /// </summary>
    public Dictionary<string, object?> At(IEnumerable<(string Path, IReadOnlyList<string> Segments)> paths, Dictionary<string, DbValues.SharedItems>? shared)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        var next = new Dictionary<string, DbValues.SharedItems>(StringComparer.Ordinal);
        lock (gate)
        {
            var root = Root();
            foreach (var (path, segments) in paths)
            {
                if (values.ContainsKey(path))
                {
                    continue;
                }

                if (Find(root, segments) is not { } found)
                {
                    values[path] = null;
                }
                else if (shared is null)
                {
                    values[path] = DbValues.FromElement(found);
                }
                else
                {
                    var after = new DbValues.SharedItems();
                    values[path] = DbValues.FromElement(found, shared.GetValueOrDefault(path), after);
                    next[path] = after;
                }
            }
        }

        if (shared is not null)
        {
            shared.Clear();
            foreach (var (path, items) in next)
            {
                shared[path] = items;
            }
        }

        return values;
    }

    /// <summary>Gives the kept reading's pooled memory back; the document answers no more questions.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            read?.Dispose();
            read = null;
        }
    }

    // Under the gate. The database asks only its current document, which it disposes when it replaces it.
    private JsonElement Root()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        read ??= JsonDocument.Parse(utf8, Options);
        return read.RootElement;
    }

    // One step at a time as DbValues.Child takes it: a repeated key means its last value, as in a
    // DbDictionary; a list by a canonical decimal index.
    private static JsonElement? Find(JsonElement root, IReadOnlyList<string> segments)
    {
        var node = root;
        foreach (var segment in segments)
        {
            JsonElement? next = null;
            if (node.ValueKind == JsonValueKind.Object)
            {
                foreach (var property in node.EnumerateObject())
                {
                    if (property.NameEquals(segment))
                    {
                        next = property.Value;
                    }
                }
            }
            else if (node.ValueKind == JsonValueKind.Array && DbValues.TryParseIndex(segment, out var i) && i < node.GetArrayLength())
            {
                next = node[i];
            }

            if (next is not { ValueKind: not JsonValueKind.Null } found)
            {
                return null;
            }

            node = found;
        }

        return node;
    }
}
