using System.Globalization;
using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.ContentTool;

/// <summary>
/// Finds the levels a catalogue change renumbers: a level of the earlier tree whose definition (its
/// words, or its answer and letters) now stands under another number. Saved progress is kept by
/// level number, so players would find those levels' completion and boards on other levels.
/// </summary>
internal static class Renumbering
{
    private const int Listed = 5;

    /// <summary>One warning per language of both trees whose existing levels moved; none when nothing moved.</summary>
    public static List<string> Warnings(object? before, object? after)
    {
        var warnings = new List<string>();
        if (Catalogues(before) is not { } old || Catalogues(after) is not { } now)
        {
            return warnings;
        }

        foreach (var (language, oldPacks) in old.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (now.GetValueOrDefault(language) is not IReadOnlyList<object?> newPacks || oldPacks is not IReadOnlyList<object?> packs)
            {
                continue;
            }

            var moved = Moved(Definitions(packs), Definitions(newPacks));
            if (moved.Count == 0)
            {
                continue;
            }

            var shown = string.Join(", ", moved.Take(Listed).Select(m => string.Create(CultureInfo.InvariantCulture, $"level {m.From} is now {m.To}")));
            var more = moved.Count > Listed ? ", …" : string.Empty;
            warnings.Add(string.Create(
                CultureInfo.InvariantCulture,
                $"warning: localizable_levels/{language}: {moved.Count} existing level(s) renumbered ({shown}{more}); progress is saved by level number, so players' completed levels and boards would belong to other levels: add packs after the last one instead"));
        }

        return warnings;
    }

    /// <summary>The old levels whose definition is under another number now (the nearest one when it is there more than once).</summary>
    public static List<(int From, int To)> Moved(Dictionary<int, string> before, Dictionary<int, string> after)
    {
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(after);
        var numbersOf = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (var (number, definition) in after)
        {
            if (!numbersOf.TryGetValue(definition, out var list))
            {
                numbersOf[definition] = list = [];
            }

            list.Add(number);
        }

        var moved = new List<(int From, int To)>();
        foreach (var (number, definition) in before.OrderBy(p => p.Key))
        {
            if (after.GetValueOrDefault(number) == definition || !numbersOf.TryGetValue(definition, out var numbers))
            {
                continue;
            }

            moved.Add((number, numbers.MinBy(n => Math.Abs(n - number))));
        }

        return moved;
    }

    private static IReadOnlyDictionary<string, object?>? Catalogues(object? tree) =>
        (tree as IReadOnlyDictionary<string, object?>)?.GetValueOrDefault("localizable_levels") as IReadOnlyDictionary<string, object?>;

    // Numbered as the game numbers them; its complaints are the validator's business.
    private static Dictionary<int, string> Definitions(IReadOnlyList<object?> packs)
    {
        var definitions = new Dictionary<int, string>();
        foreach (var pack in CatalogueReader.ReadPacks(packs, new Log()))
        {
            foreach (var level in pack.LevelDatas)
            {
                definitions[level.LevelNumber] = level switch
                {
                    LevelEmotionData emoji => "words\u001f" + string.Join('\u001f', emoji.Words.Select(w => w.ToString()).Order(StringComparer.Ordinal)),
                    LevelQuestionData question => "answer\u001f" + question.RealCorrectWord + '\u001f' + question.Letters,
                    _ => level.GetType().Name,
                };
            }
        }

        return definitions;
    }
}
