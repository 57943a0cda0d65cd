using System.Globalization;
using Glyphfall.Engine;

namespace Glyphfall.Content;

/// <summary>
/// Turns the catalogue's database value (an array of pack objects) into numbered packs. A pack or
/// level that cannot be built, or whose text the save file could not carry, is skipped with one
/// error naming it; the rest are numbered without gaps, and a pack's tutorial and word-trigger
/// indexes follow its levels to their new places.
/// </summary>
internal static class CatalogueReader
{
    private const string Tag = "[LevelsManager]";

    public static List<PackInfo> ReadPacks(IReadOnlyList<object?> packs, Log log)
    {
        var result = new List<PackInfo>();
        var next = 1;
        for (var p = 0; p < packs.Count; p++)
        {
            if (ReadPack(packs[p], p, next, log) is { } pack)
            {
                result.Add(pack);
                next += pack.LevelDatas.Count;
            }
        }

        return result;
    }

    private static PackInfo? ReadPack(object? value, int index, int firstNumber, Log log)
    {
        var label = $"pack {index + 1}";
        if (value is not IReadOnlyDictionary<string, object?> map)
        {
            return Skip(log, label, "it is not an object");
        }

        if (map.GetValueOrDefault("packDisplayName") is not string name)
        {
            return Skip(log, label, "it has no \"packDisplayName\" text");
        }

        label = $"pack \"{name}\"";
        if (map.GetValueOrDefault("levelsData") is not IReadOnlyList<object?> levels)
        {
            return Skip(log, label, "its \"levelsData\" is missing or not an array");
        }

        if (!TryReadTriggers(map.GetValueOrDefault("levelsWords"), out var triggers, out var reason)
            || !TryReadTutorLevels(map.GetValueOrDefault("tutor_on_levels"), out var tutorOn, out reason)
            || !TryReadAmount(map.GetValueOrDefault("amount_of_completed_levels_to_open"), out var amount, out reason))
        {
            return Skip(log, label, reason);
        }

        var emoji = map.GetValueOrDefault("pack_emoji");
        if (emoji is not (null or string))
        {
            return Skip(log, label, "its \"pack_emoji\" is not a text");
        }

        var packEmoji = (string?)emoji ?? string.Empty;
        if (Unsafe(name) || Unsafe(packEmoji) || triggers.Exists(t => Unsafe(t.EmojiToTrigger) || Unsafe(t.Value)))
        {
            return Skip(log, label, "its texts hold a double quote or a backslash, which the save file cannot carry");
        }

        // Levels last, so that a skipped pack starts no picture downloads.
        var levelFiles = new List<List<string>>(levels.Count);
        var levelDatas = new List<AbstractLevelData>(levels.Count);
        var newIndex = new int[levels.Count];
        for (var j = 0; j < levels.Count; j++)
        {
            if (CatalogueLevels.TryBuild(levels[j], firstNumber + levelDatas.Count, out var level, out var lines, out reason, out var warning))
            {
                if (warning.Length > 0)
                {
                    log.Warning($"{Tag} Level {j + 1} of {label}: {warning}");
                }

                newIndex[j] = levelDatas.Count;
                levelDatas.Add(level!);
                levelFiles.Add(lines);
            }
            else
            {
                newIndex[j] = -1;
                log.Error($"{Tag} Skipping level {j + 1} of {label}: {reason}");
            }
        }

        var pack = new PackInfo(levelFiles, Reindex(tutorOn, newIndex), Reindex(triggers, newIndex), name, packEmoji, amount)
        {
            FromLevelNumber = firstNumber,
            ToLevelNumber = firstNumber + levelDatas.Count - 1,
            LevelDatas = levelDatas,
        };
        return pack;
    }

    private static bool TryReadTriggers(object? value, out List<LevelWord> triggers, out string reason)
    {
        triggers = [];
        reason = string.Empty;
        if (value is null)
        {
            return true;
        }

        if (value is not IReadOnlyList<object?> items)
        {
            reason = "its \"levelsWords\" is not an array";
            return false;
        }

        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is not IReadOnlyDictionary<string, object?> trigger
                || WholeNumber(trigger.GetValueOrDefault("levelIndex")) is not long levelIndex
                || trigger.GetValueOrDefault("emojiToTrigger") is not string word
                || trigger.GetValueOrDefault("value") is not string text)
            {
                reason = $"its word trigger {i + 1} needs a whole \"levelIndex\" and the texts \"emojiToTrigger\" and \"value\"";
                return false;
            }

            triggers.Add(new LevelWord(levelIndex, word, text));
        }

        return true;
    }

    private static bool TryReadTutorLevels(object? value, out List<int> levels, out string reason)
    {
        levels = [];
        reason = string.Empty;
        switch (value)
        {
            case null:
                return true;
            case string text when string.IsNullOrWhiteSpace(text):
                return true;
            case string text:
                foreach (var piece in text.Split(','))
                {
                    if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var levelIndex))
                    {
                        reason = $"its \"tutor_on_levels\" piece \"{piece}\" is not a whole number";
                        return false;
                    }

                    levels.Add(levelIndex);
                }

                return true;
            default:
                // A lone number is what a database console stores when one index is typed in.
                if (WholeNumber(value) is long single and >= int.MinValue and <= int.MaxValue)
                {
                    levels.Add((int)single);
                    return true;
                }

                reason = "its \"tutor_on_levels\" is not a text of whole numbers";
                return false;
        }
    }

    private static bool TryReadAmount(object? value, out int amount, out string reason)
    {
        amount = 0;
        reason = string.Empty;
        if (value is null)
        {
            return true;
        }

        var text = value switch
        {
            string s => s,
            long or int or double => Convert.ToString(value, CultureInfo.InvariantCulture),
            _ => null,
        };
        if (text is not null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out amount))
        {
            return true;
        }

        reason = "its \"amount_of_completed_levels_to_open\" is not a whole number";
        return false;
    }

    /// <summary>Indexes of kept levels move to their new places; indexes of skipped levels go; others stay.</summary>
    private static List<int> Reindex(List<int> indexes, int[] newIndex)
    {
        var result = new List<int>(indexes.Count);
        foreach (var i in indexes)
        {
            if (i < 0 || i >= newIndex.Length)
            {
                result.Add(i);
            }
            else if (newIndex[i] >= 0)
            {
                result.Add(newIndex[i]);
            }
        }

        return result;
    }

    private static List<LevelWord> Reindex(List<LevelWord> triggers, int[] newIndex)
    {
        var result = new List<LevelWord>(triggers.Count);
        foreach (var t in triggers)
        {
            if (t.LevelIndex < 0 || t.LevelIndex >= newIndex.Length)
            {
                result.Add(t);
            }
            else if (newIndex[t.LevelIndex] >= 0)
            {
                t.LevelIndex = newIndex[t.LevelIndex];
                result.Add(t);
            }
        }

        return result;
    }

    private static long? WholeNumber(object? value) => value switch
    {
        long l => l,
        int i => i,
        double d when d == Math.Floor(d) && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18 => (long)d,
        _ => null,
    };

    private static bool Unsafe(string text) => text.Contains('"', StringComparison.Ordinal) || text.Contains('\\', StringComparison.Ordinal);

    private static PackInfo? Skip(Log log, string label, string reason)
    {
        log.Error($"{Tag} Skipping {label}: {reason}");
        return null;
    }
}
