using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Glyphfall.Services;

/// <summary>
/// An immutable string-keyed map of database values that keeps its keys in the order they were
/// given. Being immutable, one instance can be handed to every subscriber and kept in the tree.
/// </summary>
public sealed class DbDictionary : IReadOnlyDictionary<string, object?>
{
    private readonly string[] keys;
    private readonly object?[] values;
    private readonly Dictionary<string, int> index;

    /// <summary>Builds a map from entries in order; a repeated key keeps its first place and takes the last value.</summary>
    public DbDictionary(IEnumerable<KeyValuePair<string, object?>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var keyList = new List<string>();
        var valueList = new List<object?>();
        index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in entries)
        {
            if (index.TryGetValue(key, out var at))
            {
                valueList[at] = value;
            }
            else
            {
                index[key] = keyList.Count;
                keyList.Add(key);
                valueList.Add(value);
            }
        }

        keys = [.. keyList];
        values = [.. valueList];
    }

    public static DbDictionary Empty { get; } = new([]);

    public int Count => keys.Length;

    public IEnumerable<string> Keys => keys;

    public IEnumerable<object?> Values => values;

    public object? this[string key] => index.TryGetValue(key, out var at) ? values[at] : throw new KeyNotFoundException(key);

    public bool ContainsKey(string key) => index.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
    {
        if (index.TryGetValue(key, out var at))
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
}
