namespace Glyphfall.Services;

/// <summary>
/// Applies streamed <c>put</c> and <c>patch</c> events to an immutable value tree, copying only the
/// maps on the way to the change. Follows the remote database's rules: null deletes, an emptied map
/// disappears, and a map whose keys are mostly the indexes 0..n reads as a list.
/// </summary>
public static class FirebaseTree
{
    /// <summary>Replaces the value at <paramref name="segments"/> (null deletes it).</summary>
    public static object? Put(object? root, IReadOnlyList<string> segments, object? value) =>
        SetAt(root, segments, 0, Clean(value));

    /// <summary>Merges every child of <paramref name="children"/> into the value at <paramref name="segments"/>.</summary>
    public static object? Patch(object? root, IReadOnlyList<string> segments, DbDictionary children)
    {
        ArgumentNullException.ThrowIfNull(children);
        var result = root;
        foreach (var (key, value) in children)
        {
            // A patch key may itself be a path ("a/b": 1) in a multi-location update.
            var path = segments.Concat(key.Split('/', StringSplitOptions.RemoveEmptyEntries)).ToArray();
            result = SetAt(result, path, 0, Clean(value));
        }

        return result;
    }

    /// <summary>Splits an event's path ("/", "/a/b") into segments.</summary>
    public static string[] SplitPath(string? path) =>
        (path ?? string.Empty).Split('/', StringSplitOptions.RemoveEmptyEntries);

    private static object? SetAt(object? node, IReadOnlyList<string> segments, int depth, object? value)
    {
        if (depth == segments.Count)
        {
            return value;
        }

        var entries = Entries(node);
        var key = segments[depth];
        var at = entries.FindIndex(e => e.Key == key);
        var child = at >= 0 ? entries[at].Value : null;
        var newChild = SetAt(child, segments, depth + 1, value);
        if (newChild is null)
        {
            if (at >= 0)
            {
                entries.RemoveAt(at);
            }
        }
        else if (at >= 0)
        {
            entries[at] = new(key, newChild);
        }
        else
        {
            entries.Add(new(key, newChild));
        }

        return Build(entries);
    }

    private static List<KeyValuePair<string, object?>> Entries(object? node) => node switch
    {
        DbDictionary map => [.. map],
        DbList list => [.. list.Select((v, i) => new KeyValuePair<string, object?>(i.ToString(System.Globalization.CultureInfo.InvariantCulture), v)).Where(e => e.Value is not null)],
        _ => [],
    };

    private static object? Build(List<KeyValuePair<string, object?>> entries)
    {
        if (entries.Count == 0)
        {
            return null;
        }

        var max = -1;
        foreach (var (key, _) in entries)
        {
            if (!DbValues.TryParseIndex(key, out var index))
            {
                return new DbDictionary(entries);
            }

            max = Math.Max(max, index);
        }

        // The database answers with an array when more than half of the slots up to the largest
        // index are filled; the client sees the same shape.
        if (entries.Count * 2 <= max + 1)
        {
            return new DbDictionary(entries.OrderBy(e => int.Parse(e.Key, System.Globalization.CultureInfo.InvariantCulture)));
        }

        var items = new object?[max + 1];
        foreach (var (key, value) in entries)
        {
            items[int.Parse(key, System.Globalization.CultureInfo.InvariantCulture)] = value;
        }

        return new DbList(items);
    }

    /// <summary>The database stores no nulls and no empty maps; a written value is cleaned the same way.</summary>
    // A value with nothing to clean is returned as it is: a large delivery is not copied a second time.
    private static object? Clean(object? value)
    {
        switch (value)
        {
            case DbDictionary map:
                List<KeyValuePair<string, object?>>? kept = null;
                var seen = 0;
                var anyName = false;
                foreach (var (k, v) in map)
                {
                    var c = Clean(v);
                    anyName |= !DbValues.TryParseIndex(k, out _);
                    if (kept is null && (c is null || !ReferenceEquals(c, v)))
                    {
                        kept = new List<KeyValuePair<string, object?>>(map.Count);
                        kept.AddRange(map.Take(seen));
                    }

                    if (kept is not null && c is not null)
                    {
                        kept.Add(new(k, c));
                    }

                    seen++;
                }

                // Keys that are all indexes may turn the map into a list, as the database would answer.
                return kept is null && anyName ? map : Build(kept ?? [.. map]);
            case DbList list:
                object?[]? items = null;
                var allNull = true;
                for (var i = 0; i < list.Count; i++)
                {
                    var c = Clean(list[i]);
                    allNull &= c is null;
                    if (items is null && !ReferenceEquals(c, list[i]))
                    {
                        items = new object?[list.Count];
                        for (var j = 0; j < i; j++)
                        {
                            items[j] = list[j];
                        }
                    }

                    if (items is not null)
                    {
                        items[i] = c;
                    }
                }

                return allNull ? null : items is null ? list : new DbList(items);
            default:
                return value;
        }
    }
}
