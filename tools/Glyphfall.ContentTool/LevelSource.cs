using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Glyphfall.Engine;

namespace Glyphfall.ContentTool;

/// <summary>
/// Builds the catalogue of each language from the readable level files in content/levels/ (one per
/// language, named by its code) and writes it into database.json, leaving the rest of the file as
/// it is. Words are written as the catalogue wants them: each tile separated by ";", an emoji made
/// of several code points kept as one tile. Picture levels get their offered letters made here
/// (the answer's letters and a few more, shuffled the same way every run) unless a line gives them.
/// </summary>
internal static partial class LevelSource
{
    private static readonly Dictionary<string, string> Fillers = new(StringComparer.Ordinal)
    {
        ["en"] = "EARIOTNSLCUDPMHGBFYWKV",
        ["de"] = "ENISRATDHULCGMOBWFKZ",
        ["fr"] = "EASINTRULODCPMVGFBQH",
    };

    public static int Build(string contentDirectory, TextWriter output, TextWriter error)
    {
        var levelsDirectory = Path.Combine(contentDirectory, "levels");
        var databasePath = Path.Combine(contentDirectory, "database.json");
        var database = JsonNode.Parse(File.ReadAllText(databasePath))!.AsObject();
        var catalogues = new JsonObject();
        foreach (var file in Directory.GetFiles(levelsDirectory, "*.txt").Order(StringComparer.Ordinal))
        {
            var language = Path.GetFileNameWithoutExtension(file);
            try
            {
                catalogues[language] = Parse(language, File.ReadAllLines(file, Encoding.UTF8));
            }
            catch (FormatException e)
            {
                error.WriteLine($"{Path.GetFileName(file)}: {e.Message}");
                return 1;
            }
        }

        database["localizable_levels"] = catalogues;
        TuningNode.Write(database);
        File.WriteAllText(databasePath, Write(database) + "\n", new UTF8Encoding(false));
        output.WriteLine($"wrote {catalogues.Count} catalogue(s) into {databasePath}");
        return 0;
    }

    public static JsonArray Parse(string language, IReadOnlyList<string> lines)
    {
        var packs = new JsonArray();
        JsonArray? levels = null;
        JsonArray? triggers = null;
        for (var n = 0; n < lines.Count; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var kind = line[0];
            var fields = line[1..].Split('|').Select(f => f.Trim()).ToArray();
            string Where() => string.Create(CultureInfo.InvariantCulture, $"line {n + 1}");
            switch (kind)
            {
                case 'P' when fields.Length >= 3:
                    levels = [];
                    triggers = [];
                    var pack = new JsonObject
                    {
                        ["packDisplayName"] = fields[0],
                        ["pack_emoji"] = fields[1],
                        ["tutor_on_levels"] = fields.Length > 3 ? fields[3] : string.Empty,
                        ["amount_of_completed_levels_to_open"] = int.Parse(fields[2], CultureInfo.InvariantCulture),
                        ["levelsData"] = levels,
                        ["levelsWords"] = triggers,
                    };
                    packs.Add(pack);
                    break;
                case 'L' when levels is not null && fields.Length == 2:
                    var level = new JsonArray(fields[0]);
                    foreach (var word in fields[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    {
                        level.Add(Tiles(word));
                    }

                    levels.Add(level);
                    break;
                case 'Q' when levels is not null && fields.Length is 4 or 5:
                    var answer = fields[2];
                    var letters = fields.Length == 5 ? fields[4] : Letters(answer, Fillers.GetValueOrDefault(language, Fillers["en"]));
                    var coins = fields[3];
                    // An emoji picture ("emoji:🐶") is drawn by the game; any other name is a file in word_images/.
                    var picture = fields[1].StartsWith(PicturePaths.EmojiScheme, StringComparison.Ordinal) ? fields[1] : $"word_images/{fields[1]}.png";
                    levels.Add(new JsonArray(fields[0], picture, answer, letters, coins, "true"));
                    break;
                case 'T' when levels is { Count: > 0 } && triggers is not null && fields.Length == 2:
                    triggers.Add(new JsonObject
                    {
                        ["levelIndex"] = levels.Count - 1,
                        ["emojiToTrigger"] = Tiles(fields[0]),
                        ["value"] = fields[1],
                    });
                    break;
                default:
                    throw new FormatException($"{Where()}: cannot read \"{line}\"");
            }
        }

        foreach (var pack in packs)
        {
            if (pack!["levelsWords"]!.AsArray().Count == 0)
            {
                pack.AsObject().Remove("levelsWords");
            }
        }

        return packs;
    }

    /// <summary>One tile per text element, so ☀️ (two code points) stays one tile.</summary>
    public static string Tiles(string word)
    {
        var tiles = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(word.Normalize(NormalizationForm.FormC));
        while (e.MoveNext())
        {
            tiles.Add((string)e.Current);
        }

        return string.Join(';', tiles);
    }

    /// <summary>The answer's letters and up to three fillers, shuffled by a seed taken from the answer.</summary>
    public static string Letters(string answer, string fillers)
    {
        var letters = answer.Replace(" ", string.Empty, StringComparison.Ordinal).Normalize(NormalizationForm.FormC).ToList();
        var seed = StableHash(answer);
        var extra = Math.Clamp(12 - letters.Count, 0, 3);
        for (var i = 0; i < extra; i++)
        {
            letters.Add(fillers[(int)((seed >> (i * 5)) % (uint)fillers.Length)]);
        }

        var rand = new Random((int)seed);
        var answerOrder = answer.Replace(" ", string.Empty, StringComparison.Ordinal);
        string result;
        do
        {
            for (var i = letters.Count - 1; i > 0; i--)
            {
                var j = rand.Next(i + 1);
                (letters[i], letters[j]) = (letters[j], letters[i]);
            }

            result = new string([.. letters]);
        }
        while (result.StartsWith(answerOrder, StringComparison.Ordinal) && letters.Distinct().Count() > 1);

        return result;
    }

    private static uint StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return hash;
    }

    private static string Write(JsonNode node)
    {
        var json = node.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // The relaxed encoder still escapes characters outside the first plane; emoji read better as themselves.
        return SurrogatePair().Replace(json, m => char.ConvertFromUtf32(char.ConvertToUtf32(
            (char)int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            (char)int.Parse(m.Groups[2].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture))));
    }

    [GeneratedRegex(@"\\u(D[89AB][0-9A-F]{2})\\u(D[C-F][0-9A-F]{2})", RegexOptions.IgnoreCase)]
    private static partial Regex SurrogatePair();
}
