using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Glyphfall.Services;

/// <summary>
/// An immutable string-keyed map of database values that keeps its keys in the order they were
/// given. Being immutable, one instance can be handed to every subscriber and kept in the tree.
/// </summary>
public sealed class DbDictionary : IReadOnlyDictionary<string, object?>
{
    // Small maps (nearly all of them: a pack, a level, a language) look keys up in order; only
    // larger ones carry an index, which would otherwise cost more than the map itself.
    private const int IndexFrom = 9;

    private readonly string[] keys;
    private readonly object?[] values;
    private readonly Dictionary<string, int>? index;

    public DbDictionary(IEnumerable<KeyValuePair<string, object?>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var keyList = new List<string>(entries is ICollection<KeyValuePair<string, object?>> c ? c.Count : 4);
        var valueList = new List<object?>(keyList.Capacity);
        Dictionary<string, int>? seen = null;
        foreach (var (key, value) in entries)
        {
            if (seen is null && keyList.Count >= IndexFrom)
            {
                seen = new Dictionary<string, int>(keyList.Count * 2, StringComparer.Ordinal);
                for (var i = 0; i < keyList.Count; i++)
                {
                    seen[keyList[i]] = i;
                }
            }

            var at = seen is null ? keyList.IndexOf(key) : seen.GetValueOrDefault(key, -1);
            if (at >= 0)
            {
                valueList[at] = value;
            }
            else
            {
                seen?.Add(key, keyList.Count);
                keyList.Add(key);
                valueList.Add(value);
            }
        }

        keys = [.. keyList];
        values = [.. valueList];
        index = seen;
    }

    public static DbDictionary Empty { get; } = new([]);

    public int Count => keys.Length;

    public IEnumerable<string> Keys => keys;

    public IEnumerable<object?> Values => values;

    public object? this[string key] => Find(key) is var at and >= 0 ? values[at] : throw new KeyNotFoundException(key);

    public bool ContainsKey(string key) => Find(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
    {
        if (Find(key) is var at and >= 0)
        {
            value = values[at];
            return true;
        }

        value = null;
        return false;
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        for (var i = 0; i < keys.Length; i++)
        {
            yield return new KeyValuePair<string, object?>(keys[i], values[i]);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (index is not null)
        {
            return index.TryGetValue(key, out var at) ? at : -1;
        }

        for (var i = 0; i < keys.Length; i++)
        {
            if (string.Equals(keys[i], key, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
