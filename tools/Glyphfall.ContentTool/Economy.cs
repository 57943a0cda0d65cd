using System.Globalization;
using System.Text;
using Glyphfall.Board.Endless;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Scenes;
using Glyphfall.Services;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.ContentTool;

/// <summary>
/// The coins of a player who plays the levels in order and buys no hint, worked out from the real
/// rules and values: the start balance and the greeting, the chance and size of the coin for a
/// found word (as an expected value), each picture level's reward, the pack reward on a pack's last
/// level, and the first locked theme bought as soon as the balance allows.
/// </summary>
internal static class Economy
{
    public sealed record Row(int Level, int Pack, string Kind, int Words, double WordCoins, int LevelCoins, int PackReward, int Spent, double Balance);

    public sealed record Plan(string Language, List<Row> Rows, int ThemePrice, int? ThemeBoughtAtLevel, int? ThemeBoughtInPack);

    public static Plan Work(string contentDirectory, string language, int packs)
    {
        var log = new Log();
        var tuning = SceneTuning.Load(contentDirectory, log, Platform.LocalDataFiles.Instance);
        var tree = (IReadOnlyDictionary<string, object?>)DbValues.Parse(File.ReadAllBytes(Path.Combine(contentDirectory, "database.json")))!;
        var catalogue = (IReadOnlyList<object?>)((IReadOnlyDictionary<string, object?>)tree["localizable_levels"]!)[language]!;
        var chance = tree.GetValueOrDefault("chance_to_get_coins") is long c ? c : 0;
        var perWord = tree.GetValueOrDefault("coins_per_word") is long v ? v : 0;
        var packReward = tuning.PackCompleteReward ?? 0;
        var price = ThemeCatalog.NightPrice;

        var balance = (double)(tuning.StartingCoins ?? 0) + WelcomePopup.DefaultStartCoins;
        var rows = new List<Row>();
        int? boughtAt = null, boughtIn = null;
        var read = CatalogueReader.ReadPacks(catalogue, log);
        for (var p = 0; p < Math.Min(packs, read.Count); p++)
        {
            var levels = read[p].LevelDatas;
            for (var k = 0; k < levels.Count; k++)
            {
                var level = levels[k];
                var words = level is LevelEmotionData emoji ? emoji.Words.Count(w => w.Count > 0) : 0;
                var wordCoins = words * chance / 100.0 * perWord;
                var levelCoins = level is LevelQuestionData question ? question.CoinsToWin : 0;
                var reward = k == levels.Count - 1 ? packReward : 0;
                balance += wordCoins + levelCoins + reward;
                var spent = 0;
                if (boughtAt is null && balance >= price)
                {
                    spent = price;
                    balance -= price;
                    boughtAt = level.LevelNumber;
                    boughtIn = p + 1;
                }

                rows.Add(new Row(level.LevelNumber, p + 1, level is LevelEmotionData ? "emoji" : "picture", words, wordCoins, levelCoins, reward, spent, balance));
            }
        }

        return new Plan(language, rows, price, boughtAt, boughtIn);
    }

    /// <summary>
    /// The whole catalogue played as <see cref="Work"/> plays it, then <paramref name="endlessPacks"/>
    /// generated packs from the language's word material: the rows of the generated packs, so the
    /// table goes on where the hand-made packs end (its balance carries on from the last of them).
    /// </summary>
    public static Plan WorkEndless(string contentDirectory, string language, int endlessPacks)
    {
        var plan = Work(contentDirectory, language, packs: int.MaxValue);
        var tree = (IReadOnlyDictionary<string, object?>)DbValues.Parse(File.ReadAllBytes(Path.Combine(contentDirectory, "database.json")))!;
        var chance = tree.GetValueOrDefault("chance_to_get_coins") is long c ? c : 0;
        var perWord = tree.GetValueOrDefault("coins_per_word") is long v ? v : 0;
        var packReward = SceneTuning.Load(contentDirectory, new Log(), Platform.LocalDataFiles.Instance).PackCompleteReward ?? 0;
        var material = WordMaterial.Parse(File.ReadAllBytes(Path.Combine(contentDirectory, "words", $"endless-{language}.txt")));
        var last = plan.Rows[^1];
        var balance = last.Balance;
        var rows = new List<Row>();
        for (var i = 0; i < endlessPacks * EndlessLevels.PackSize; i++)
        {
            var level = EndlessLevels.Generate(material, i).ToLevelData(last.Level + 1 + i);
            var words = level is LevelEmotionData emoji ? emoji.Words.Count(w => w.Count > 0) : 0;
            var wordCoins = words * chance / 100.0 * perWord;
            var levelCoins = level is LevelQuestionData question ? question.CoinsToWin : 0;
            var reward = i % EndlessLevels.PackSize == EndlessLevels.PackSize - 1 ? packReward : 0;
            balance += wordCoins + levelCoins + reward;
            rows.Add(new Row(level.LevelNumber, last.Pack + 1 + (i / EndlessLevels.PackSize), level is LevelEmotionData ? "emoji" : "picture", words, wordCoins, levelCoins, reward, 0, balance));
        }

        return plan with { Rows = rows };
    }

    public static string Table(Plan plan)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| Level | Pack | Kind | Words | Word coins (expected) | Level coins | Pack reward | Spent | Balance |");
        sb.AppendLine("|---:|---:|---|---:|---:|---:|---:|---:|---:|");
        foreach (var r in plan.Rows)
        {
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Level} | {r.Pack} | {r.Kind} | {r.Words} | {r.WordCoins:0.0} | {r.LevelCoins} | {r.PackReward} | {(r.Spent > 0 ? $"{r.Spent} (Night theme)" : "0")} | {r.Balance:0.0} |"));
        }

        return sb.ToString();
    }

    public static string Summary(Plan plan)
    {
        var ends = plan.Rows.GroupBy(r => r.Pack).Select(g => string.Create(CultureInfo.InvariantCulture, $"pack {g.Key}: {g.Last().Balance:0}"));
        var bought = plan.ThemeBoughtAtLevel is int at
            ? string.Create(CultureInfo.InvariantCulture, $"the Night theme ({plan.ThemePrice}) is bought after level {at}, in pack {plan.ThemeBoughtInPack}")
            : string.Create(CultureInfo.InvariantCulture, $"the Night theme ({plan.ThemePrice}) is not affordable in these packs");
        return $"{plan.Language}: balance after {string.Join(", ", ends)}; {bought}";
    }
}
