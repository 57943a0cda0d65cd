using System.Globalization;
using System.Text;
using Glyphfall.Engine;
using Quillmoth;

namespace Glyphfall.State;

/// <summary>What an export holds, for the import's question.</summary>
/// <param name="LevelsPerLanguage">Completed levels by language code, in the save's order.</param>
/// <param name="Lines">A line from each block owner that describes its block (a streak, …).</param>
public sealed record ProgressSummary(IReadOnlyList<KeyValuePair<string, int>> LevelsPerLanguage, int Coins, IReadOnlyList<string> Lines)
{
    /// <summary>The summary as the player reads it, one fact a line.</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        if (LevelsPerLanguage.Count == 0)
        {
            text.Append("No completed levels\n");
        }

        foreach (var (lang, levels) in LevelsPerLanguage)
        {
            text.Append(CultureInfo.InvariantCulture, $"{lang.ToUpperInvariant()}: {levels} {(levels == 1 ? "level" : "levels")} completed\n");
        }

        text.Append(CultureInfo.InvariantCulture, $"Coins: {Coins}");
        foreach (var line in Lines)
        {
            text.Append('\n').Append(line);
        }

        return text.ToString();
    }
}

/// <summary>
/// Joins two snapshots of the progress, for an import that merges and later for a cloud copy. Pure:
/// neither side is changed and nothing is written. The rules (docs/progress.md): completed levels
/// are the union per language; a level's progress comes from the side that found more; coins, extra
/// letters and each hint stock are the larger, never the sum; a flag that pays a reward is set when
/// either side has it; the roulette's counters are the larger; a block with an owner that merges
/// (<see cref="IMergeableBlock"/>) is that owner's business; any other block keeps the local copy.
/// </summary>
public static class ProgressMerge
{
    /// <summary>The language map's divider in the saves the game writes.</summary>
    public const string Divider = "\"";

    public static ProgressSnapshot Merge(ProgressSnapshot local, ProgressSnapshot other, IEnumerable<IMergeableBlock>? owners = null)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(other);
        var byId = new Dictionary<string, IMergeableBlock>(StringComparer.Ordinal);
        foreach (var owner in owners ?? [])
        {
            byId[owner.SaveId] = owner;
        }

        var save = new JSONObject();
        foreach (var key in local.Save.Keys.Concat(other.Save.Keys).Distinct(StringComparer.Ordinal))
        {
            var mine = local.Save[key];
            var theirs = other.Save[key];
            JSONNode merged;
            if (key == GameManager.SaveBlockId)
            {
                merged = MergeGameBlock(mine, theirs);
            }
            else if (byId.TryGetValue(key, out var owner))
            {
                merged = owner.Merge(mine, theirs);
            }
            else
            {
                merged = mine.IsNone ? theirs : mine;
            }

            if (!merged.IsNone)
            {
                save[key] = merged;
            }
        }

        var store = new Dictionary<string, StoredValue>(local.Store, StringComparer.Ordinal);
        foreach (var (key, value) in other.Store)
        {
            if (!store.TryGetValue(key, out var mine))
            {
                store[key] = value;
            }
            else if (ProgressSnapshot.StoreCounters.Contains(key) && mine.Kind == StoredValueKind.Int && value.Kind == StoredValueKind.Int && value.Int > mine.Int)
            {
                store[key] = value;
            }
        }

        return ProgressSnapshot.Of(save, store);
    }

    /// <summary>What <paramref name="snapshot"/> holds.</summary>
    public static ProgressSummary Summarise(ProgressSnapshot snapshot, IEnumerable<IMergeableBlock>? owners = null)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var game = snapshot.Save[GameManager.SaveBlockId];
        var levels = new List<KeyValuePair<string, int>>();
        foreach (var (lang, block) in Languages(game))
        {
            var count = Completed(block).Count;
            if (count > 0)
            {
                levels.Add(new(lang, count));
            }
        }

        var lines = new List<string>();
        foreach (var owner in owners ?? [])
        {
            if (snapshot.Save.HasKey(owner.SaveId) && owner.Describe(snapshot.Save[owner.SaveId]) is { Length: > 0 } line)
            {
                lines.Add(line);
            }
        }

        return new ProgressSummary(levels, Math.Max(0, game["num_coins"].AsInt), lines);
    }

    // ---- the game state's block -----------------------------------------------------------------

    private static JSONNode MergeGameBlock(JSONNode mine, JSONNode theirs)
    {
        if (mine is not JSONObject local)
        {
            return theirs;
        }

        if (theirs is not JSONObject other)
        {
            return mine;
        }

        var merged = new JSONObject();
        foreach (var (key, value) in local)
        {
            merged[key] = value;
        }

        foreach (var (key, value) in other)
        {
            if (!merged.HasKey(key))
            {
                merged[key] = value;
            }
        }

        merged["num_coins"] = Math.Max(local["num_coins"].AsInt, other["num_coins"].AsInt);
        merged["extra_letters"] = Math.Max(local["extra_letters"].AsInt, other["extra_letters"].AsInt);
        if (local[GameManager.WelcomePaidSaveKey].AsBool || other[GameManager.WelcomePaidSaveKey].AsBool)
        {
            merged[GameManager.WelcomePaidSaveKey] = true;
        }

        var localLanguages = Languages(local).ToList();
        var otherLanguages = Languages(other).ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);
        var map = new JSONObject();
        foreach (var (lang, block) in localLanguages)
        {
            map[lang] = otherLanguages.Remove(lang, out var theirBlock) ? MergeLanguage(block, theirBlock) : block;
        }

        foreach (var (lang, block) in otherLanguages)
        {
            map[lang] = block;
        }

        merged["etc_languages"] = map;
        return merged;
    }

    // A language's blocks of the map, in either of its forms; entries that do not read as a block are left out.
    private static IEnumerable<KeyValuePair<string, JSONObject>> Languages(JSONNode game)
    {
        if (game["etc_languages"] is not JSONObject map)
        {
            yield break;
        }

        foreach (var lang in map.Keys.ToList())
        {
            JSONNode block;
            try
            {
                block = LanguageMap.ReadBlock(map, lang, Divider);
            }
            catch (JSONParseException)
            {
                continue;
            }

            if (block is JSONObject language)
            {
                yield return new(lang, language);
            }
        }
    }

    private static JSONObject MergeLanguage(JSONObject local, JSONObject other)
    {
        var merged = new JSONObject();
        foreach (var (key, value) in local)
        {
            merged[key] = value;
        }

        foreach (var (key, value) in other)
        {
            if (!merged.HasKey(key))
            {
                merged[key] = value;
            }
        }

        var completed = new JSONArray();
        foreach (var number in Completed(local).Union(Completed(other)))
        {
            completed.Add(number);
        }

        merged["completed_levels"] = completed;
        merged["total_levels_amount"] = Math.Max(local["total_levels_amount"].AsInt, other["total_levels_amount"].AsInt);

        var hints = new List<(string Key, int Value)>();
        foreach (var side in new[] { local, other })
        {
            foreach (var item in side["hint_amounts"].Children)
            {
                var id = item["key"].Value;
                var at = hints.FindIndex(h => h.Key == id);
                if (at < 0)
                {
                    hints.Add((id, item["value"].AsInt));
                }
                else if (item["value"].AsInt > hints[at].Value)
                {
                    hints[at] = (id, item["value"].AsInt);
                }
            }
        }

        var hintList = new JSONArray();
        foreach (var (id, amount) in hints)
        {
            hintList.Add(new JSONObject { ["key"] = id, ["value"] = amount });
        }

        merged["hint_amounts"] = hintList;

        // A level's progress is one piece (its board goes with its found words): the side that found more.
        var entries = new List<JSONNode>();
        var at2 = new Dictionary<int, int>();
        foreach (var entry in local["level_save_data"].Children)
        {
            at2.TryAdd(entry["level_number"].AsInt, entries.Count);
            entries.Add(entry);
        }

        foreach (var entry in other["level_save_data"].Children)
        {
            var number = entry["level_number"].AsInt;
            if (!at2.TryGetValue(number, out var index))
            {
                at2[number] = entries.Count;
                entries.Add(entry);
            }
            else if (Found(entry) > Found(entries[index]))
            {
                entries[index] = entry;
            }
        }

        var list = new JSONArray();
        foreach (var entry in entries)
        {
            list.Add(entry);
        }

        merged["level_save_data"] = list;
        return merged;
    }

    private static List<int> Completed(JSONNode block) =>
        block["completed_levels"].Children.Select(n => n.AsInt).Where(n => n is >= 1 and <= StoredNumbers.MaxLevelNumber).Distinct().ToList();

    // Words found on a word-block level; letters placed on a picture level.
    private static int Found(JSONNode entry) => entry["question"].AsBool
        ? entry["selected_word"].Children.Count(s => s.Value is { Length: > 0 } v && v != LevelSaveEntries.EmptySlot)
        : entry["found_words"].Value.Split(',', StringSplitOptions.RemoveEmptyEntries).Length;
}
