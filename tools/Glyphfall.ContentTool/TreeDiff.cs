/*
 * Turns two parsed trees into a list of readable lines, one for each difference it reports.
 * Compare walks the top-level keys and passes the two sections it knows to CompareLanguages and
 * CompareCatalogues, which append to the list it hands them; other keys get a single line. Values
 * are judged equal through Same, which prunes both sides, writes them as text and compares the
 * text. The input trees are only read, and the one shared field is an empty map, so calls do not
 * affect each other.
 */
using System.Globalization;
using System.Text;
using Glyphfall.Services;

namespace Glyphfall.ContentTool;

/// <summary>
/// What replacing one database tree by another changes, told the way content is written: languages
/// and their interface texts, packs and levels by number, and any other top-level value. Values are
/// compared as the database keeps them: key order does not count, and nulls and empty containers
/// (which the database does not store) count as absent.
/// </summary>
internal static class TreeDiff
{
    /// <summary>
    /// Takes the place of a missing map, so lookups and loops run over nothing instead of needing
    /// null checks.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, object?> None = new Dictionary<string, object?>();

    /// <summary>
    /// Returns an empty list when the trees are equal. A null tree counts as an empty one, so
    /// comparing null with a filled tree reports its top-level keys as added.
    /// </summary>
    public static List<string> Compare(object? before, object? after)
    {
        var changes = new List<string>();
        var from = before as IReadOnlyDictionary<string, object?> ?? None;
        var to = after as IReadOnlyDictionary<string, object?> ?? None;
        // The casts above turn a list or a plain value into the empty map, which would read as if
        // all keys had been added or removed. This test on the raw arguments catches that first;
        // null passes.
        if (before is not (null or IReadOnlyDictionary<string, object?>) || after is not (null or IReadOnlyDictionary<string, object?>))
        {
            changes.Add("the whole tree: replaced (one side is not an object)");
            return changes;
        }

        foreach (var key in Keys(from, to))
        {
            var a = from.GetValueOrDefault(key);
            var b = to.GetValueOrDefault(key);
            if (Same(a, b))
            {
                continue;
            }

            switch (key)
            {
                // The detailed comparison needs a map on both sides. If the section is missing or
                // of another type on one side, the guard fails and the default case reports it in
                // one line.
                case "localizable" when a is IReadOnlyDictionary<string, object?> && b is IReadOnlyDictionary<string, object?>:
                    CompareLanguages((IReadOnlyDictionary<string, object?>)a, (IReadOnlyDictionary<string, object?>)b, changes);
                    break;
                case "localizable_levels" when a is IReadOnlyDictionary<string, object?> && b is IReadOnlyDictionary<string, object?>:
                    CompareCatalogues((IReadOnlyDictionary<string, object?>)a, (IReadOnlyDictionary<string, object?>)b, changes);
                    break;
                default:
                    changes.Add($"{key}: {Kind(a, b)}");
                    break;
            }
        }

        return changes;
    }

    private static void CompareLanguages(IReadOnlyDictionary<string, object?> from, IReadOnlyDictionary<string, object?> to, List<string> changes)
    {
        if (!Same(from.GetValueOrDefault("fallback_language"), to.GetValueOrDefault("fallback_language")))
        {
            changes.Add($"localizable: fallback language {Text(from.GetValueOrDefault("fallback_language"))} → {Text(to.GetValueOrDefault("fallback_language"))}");
        }

        // Languages are paired by name and not by position, so one that moved in the list is still
        // compared with its own earlier version.
        var a = ByName(from.GetValueOrDefault("supported_languages"));
        var b = ByName(to.GetValueOrDefault("supported_languages"));
        foreach (var name in Keys(a, b))
        {
            var at = $"localizable: language \"{name}\"";
            if (!a.TryGetValue(name, out var old))
            {
                changes.Add($"{at}: added");
                continue;
            }

            if (!b.TryGetValue(name, out var now))
            {
                changes.Add($"{at}: removed");
                continue;
            }

            foreach (var field in (string[])["display_name", "icon"])
            {
                if (!Same(old.GetValueOrDefault(field), now.GetValueOrDefault(field)))
                {
                    changes.Add($"{at}: {field} {Text(old.GetValueOrDefault(field))} → {Text(now.GetValueOrDefault(field))}");
                }
            }

            var oldTexts = Texts(old.GetValueOrDefault("data"));
            var newTexts = Texts(now.GetValueOrDefault("data"));
            var added = newTexts.Keys.Where(k => !oldTexts.ContainsKey(k)).ToList();
            var removed = oldTexts.Keys.Where(k => !newTexts.ContainsKey(k)).ToList();
            // TryGetValue limits this to keys present on both sides, so no key lands in two of the
            // three lists.
            var changed = newTexts.Keys.Where(k => oldTexts.TryGetValue(k, out var v) && !Same(v, newTexts[k])).ToList();
            foreach (var (what, list) in new[] { ("added", added), ("removed", removed), ("changed", changed) })
            {
                if (list.Count > 0)
                {
                    changes.Add(string.Create(CultureInfo.InvariantCulture, $"{at}: {list.Count} interface string(s) {what}: {string.Join(", ", list)}"));
                }
            }
        }
    }

    private static void CompareCatalogues(IReadOnlyDictionary<string, object?> from, IReadOnlyDictionary<string, object?> to, List<string> changes)
    {
        foreach (var language in Keys(from, to))
        {
            var at = $"localizable_levels/{language}";
            var a = from.GetValueOrDefault(language) as IReadOnlyList<object?>;
            var b = to.GetValueOrDefault(language) as IReadOnlyList<object?>;
            // Two values that are not lists both cast to null and would look equal, so the raw
            // values are compared too. For "x" against "y" the first test holds, the second fails,
            // and the line below reports "changed".
            if (Same(a, b) && Same(from.GetValueOrDefault(language), to.GetValueOrDefault(language)))
            {
                continue;
            }

            if (a is null || b is null)
            {
                changes.Add($"{at}: {Kind(from.GetValueOrDefault(language), to.GetValueOrDefault(language))}");
                continue;
            }

            // Packs are paired by position up to the longer list: with 2 old and 3 new, index 2
            // has no old pack and is reported as pack 3, added. Inserting a pack at the front
            // therefore compares each later one with its former neighbour.
            for (var p = 0; p < Math.Max(a.Count, b.Count); p++)
            {
                var oldPack = p < a.Count ? a[p] as IReadOnlyDictionary<string, object?> : null;
                var newPack = p < b.Count ? b[p] as IReadOnlyDictionary<string, object?> : null;
                // The new name is preferred; a removed pack falls back to its old one.
                var name = Text((newPack ?? oldPack)?.GetValueOrDefault("packDisplayName"));
                var packAt = string.Create(CultureInfo.InvariantCulture, $"{at} pack {p + 1} {name}");
                // Compares the raw items, since a cast would hide one that is not a map.
                if (Same(p < a.Count ? a[p] : null, p < b.Count ? b[p] : null))
                {
                    continue;
                }

                if (oldPack is null || newPack is null)
                {
                    var levels = ((newPack ?? oldPack)?.GetValueOrDefault("levelsData") as IReadOnlyList<object?>)?.Count ?? 0;
                    changes.Add(string.Create(CultureInfo.InvariantCulture, $"{packAt}: {(newPack is null ? "removed" : "added")} ({levels} levels)"));
                    continue;
                }

                // Levels are left out here because the loop below reports them one by one.
                var fields = Keys(oldPack, newPack).Where(k => k != "levelsData" && !Same(oldPack.GetValueOrDefault(k), newPack.GetValueOrDefault(k))).ToList();
                if (fields.Count > 0)
                {
                    changes.Add($"{packAt}: {string.Join(", ", fields)} changed");
                }

                var oldLevels = oldPack.GetValueOrDefault("levelsData") as IReadOnlyList<object?> ?? [];
                var newLevels = newPack.GetValueOrDefault("levelsData") as IReadOnlyList<object?> ?? [];
                for (var k = 0; k < Math.Max(oldLevels.Count, newLevels.Count); k++)
                {
                    // Null marks a level past the end of the shorter list, and the wording below
                    // picks "added" or "removed" from it.
                    var x = k < oldLevels.Count ? oldLevels[k] : null;
                    var y = k < newLevels.Count ? newLevels[k] : null;
                    if (Same(x, y))
                    {
                        continue;
                    }

                    // A level is labelled by its first item, from the new side if there is one.
                    var clue = (y ?? x) is IReadOnlyList<object?> { Count: > 0 } lines ? lines[0] : null;
                    changes.Add(string.Create(CultureInfo.InvariantCulture, $"{packAt} level {k + 1} {Text(clue)}: {(x is null ? "added" : y is null ? "removed" : "changed")}"));
                }
            }
        }
    }

    /// <summary>
    /// Entries without a string name are skipped, and the first of two with the same name wins.
    /// </summary>
    private static Dictionary<string, IReadOnlyDictionary<string, object?>> ByName(object? list)
    {
        var result = new Dictionary<string, IReadOnlyDictionary<string, object?>>(StringComparer.Ordinal);
        foreach (var item in list as IReadOnlyList<object?> ?? [])
        {
            if (item is IReadOnlyDictionary<string, object?> language && language.GetValueOrDefault("name") is string name)
            {
                result.TryAdd(name, language);
            }
        }

        return result;
    }

    /// <summary>
    /// Flattens a list of maps into one; if a key occurs twice, the first value is kept.
    /// </summary>
    private static Dictionary<string, object?> Texts(object? data)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var item in data as IReadOnlyList<object?> ?? [])
        {
            foreach (var (key, value) in item as IReadOnlyDictionary<string, object?> ?? None)
            {
                result.TryAdd(key, value);
            }
        }

        return result;
    }

    /// <summary>
    /// New keys come first in their own order, then those only the old side has: old {a, b} and new
    /// {c, b} give c, b, a.
    /// </summary>
    private static List<string> Keys<T>(IReadOnlyDictionary<string, T> a, IReadOnlyDictionary<string, T> b) =>
        [.. b.Keys.Concat(a.Keys.Where(k => !b.ContainsKey(k)))];

    /// <summary>
    /// Meant for values already known to differ; two equal ones would come out as "added" or
    /// "changed".
    /// </summary>
    private static string Kind(object? before, object? after) =>
        IsAbsent(before) ? "added" : IsAbsent(after) ? "removed" : "changed";

    /// <summary>
    /// Anything but a string, numbers included, shows as "(none)".
    /// </summary>
    private static string Text(object? value) => value is string s ? $"\"{s}\"" : "(none)";

    public static bool Same(object? a, object? b) => string.Equals(Canonical(a), Canonical(b), StringComparison.Ordinal);

    /// <summary>
    /// Relies on ToJson writing null as the bare word null, which is what a pruned empty container
    /// becomes.
    /// </summary>
    private static bool IsAbsent(object? value) => Canonical(value) == "null";

    /// <summary>JSON with sorted keys and without what the database drops.</summary>
    private static string Canonical(object? value)
    {
        var sb = new StringBuilder();
        Write(Prune(value), sb);
        return sb.ToString();
    }

    /// <summary>
    /// Works from the leaves up, so a map holding only empty maps vanishes as well. Maps come back
    /// as sorted lists of pairs and lists as List&lt;object?&gt;, the exact types Write looks for.
    /// </summary>
    private static object? Prune(object? value)
    {
        switch (value)
        {
            case IReadOnlyDictionary<string, object?> map:
                var entries = map.Select(e => new KeyValuePair<string, object?>(e.Key, Prune(e.Value))).Where(e => e.Value is not null)
                    .OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
                return entries.Count == 0 ? null : entries;
            case IReadOnlyList<object?> list:
                var items = list.Select(Prune).ToList();
                // Nulls stay inside a list that holds anything else, because dropping them would
                // shift later positions: [1, null, 2] is kept whole, while [null, null] and []
                // become null.
                return items.All(i => i is null) ? null : items;
            default:
                return value;
        }
    }

    private static void Write(object? value, StringBuilder sb)
    {
        // Values come from parsed files, whose nesting the parser already limited.
        switch (value)
        {
            case List<KeyValuePair<string, object?>> entries:
                sb.Append('{');
                foreach (var (key, child) in entries)
                {
                    sb.Append(DbValues.ToJson(key)).Append(':');
                    Write(child, sb);
                    // The trailing comma is harmless, as the text is only compared with other text
                    // from this method and never parsed.
                    sb.Append(',');
                }

                sb.Append('}');
                break;
            case List<object?> items:
                sb.Append('[');
                foreach (var item in items)
                {
                    Write(item, sb);
                    sb.Append(',');
                }

                sb.Append(']');
                break;
            default:
                sb.Append(DbValues.ToJson(value));
                break;
        }
    }
}
