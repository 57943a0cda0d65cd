using System.Globalization;
using System.Text;
using System.Text.Json;
using Glyphfall.Board;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Services;
using Glyphfall.Startup;
using SkiaSharp;

namespace Glyphfall.ContentTool.Validation;

internal enum Severity
{
    Warning = 0,
    Error = 1,
}

internal sealed record Problem(Severity Severity, string Where, string Message)
{
    public override string ToString() => $"{(Severity == Severity.Error ? "error" : "warning")}: {Where}: {Message}";
}

/// <summary>What a check found, and what it looked at.</summary>
internal sealed class ValidationReport
{
    public List<Problem> Problems { get; } = [];

    public int Languages { get; set; }

    public int Packs { get; set; }

    public int EmojiLevels { get; set; }

    public int QuestionLevels { get; set; }

    public int GeneratedLevels { get; set; }

    /// <summary>The game's fonts, when they were found; texts are checked against them.</summary>
    public GlyphCheck? Glyphs { get; set; }

    /// <summary>An error when the fonts cannot draw a character of <paramref name="text"/>.</summary>
    public void CheckDrawable(string where, string what, string text)
    {
        if (Glyphs?.FirstMissing(text) is { } missing)
        {
            Error(where, $"{what} \"{text}\" holds \"{missing}\" (U+{char.ConvertToUtf32(missing, 0):X4}), which the game's fonts cannot draw");
        }
    }

    public int Errors => Problems.Count(p => p.Severity == Severity.Error);

    public int Warnings => Problems.Count(p => p.Severity == Severity.Warning);

    public string Summary =>
        string.Create(CultureInfo.InvariantCulture, $"{Errors} error(s), {Warnings} warning(s) in {Languages} language(s), {Packs} pack(s), {EmojiLevels} emoji and {QuestionLevels} picture level(s)")
        + (GeneratedLevels > 0 ? string.Create(CultureInfo.InvariantCulture, $", {GeneratedLevels} generated level(s)") : string.Empty);

    public void Error(string where, string message) => Problems.Add(new Problem(Severity.Error, where, message));

    public void Warning(string where, string message) => Problems.Add(new Problem(Severity.Warning, where, message));
}

/// <summary>
/// Checks a whole database file before it ships or is pushed: every level as the game's catalogue
/// reads it, and beyond that whether each board can be built and cleared, each picture exists and
/// decodes, the texts survive the save file, answers are unique, packs open in order, the roulette's
/// thresholds are sound and every language has every interface text.
/// </summary>
internal static class ContentValidator
{
    /// <summary>Boards are built with this many seeds per emoji level.</summary>
    public const int DefaultSeeds = 4;

    /// <param name="endless">Generated levels checked per language whose word material is in words/ beside the file.</param>
    public static ValidationReport ValidateFile(string path, string? storageDirectory = null, int seeds = DefaultSeeds, string? fontsDirectory = null, int endless = EndlessCheck.DefaultLevels)
    {
        var report = new ValidationReport();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            report.Error(path, $"cannot be read: {e.Message}");
            return report;
        }

        object? root;
        try
        {
            root = DbValues.Parse(bytes);
        }
        catch (JsonException e)
        {
            // Covers bad UTF-8 and nesting past the parser's depth limit as well as bad syntax.
            report.Error(path, $"is not valid JSON (line {(e.LineNumber ?? 0) + 1}): {FirstLine(e.Message)}");
            return report;
        }

        var contentDirectory = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        storageDirectory ??= Path.Combine(contentDirectory, "storage");
        using var glyphs = GlyphCheck.Load(fontsDirectory ?? Path.Combine(contentDirectory, "fonts"));
        if (glyphs is null)
        {
            report.Warning(path, "no fonts beside it (fonts/), so whether every character can be drawn is not checked");
        }

        Validate(root, storageDirectory, report, seeds, glyphs, endless > 0 ? contentDirectory : null, endless);
        return report;
    }

    public static void Validate(object? root, string storageDirectory, ValidationReport report, int seeds = DefaultSeeds, GlyphCheck? glyphs = null, string? contentDirectory = null, int endless = 0)
    {
        report.Glyphs = glyphs;
        if (root is not IReadOnlyDictionary<string, object?> tree)
        {
            report.Error("database", "the top level is not an object");
            return;
        }

        var languages = CheckLanguages(tree.GetValueOrDefault("localizable"), storageDirectory, report);
        report.Languages = languages.Count;
        var catalogues = tree.GetValueOrDefault("localizable_levels") as IReadOnlyDictionary<string, object?>;
        if (catalogues is null)
        {
            report.Error("localizable_levels", "is missing or not an object");
        }
        else
        {
            foreach (var language in languages)
            {
                CheckCatalogue(language, catalogues, storageDirectory, report, seeds);
            }
        }

        if (contentDirectory is not null && endless > 0)
        {
            CheckEndless(languages, contentDirectory, endless, report);
        }

        CheckRoulette(tree.GetValueOrDefault("roulette"), report);
        CheckWholeNumber(tree, "coins_per_word", 0, 1_000_000, report);
        CheckWholeNumber(tree, "chance_to_get_coins", 0, 100, report);
        CheckTuning(tree, report);
    }

    // The node is a copy of the old keys: newer games read it, older ones the keys, and both must play alike.
    private static void CheckTuning(IReadOnlyDictionary<string, object?> tree, ValidationReport report)
    {
        var where = RemoteTuning.DatabasePath;
        if (!tree.TryGetValue(where, out var value) || value is null)
        {
            return;
        }

        if (value is not IReadOnlyDictionary<string, object?> node)
        {
            report.Error(where, "is not an object; games read the old keys instead");
            return;
        }

        foreach (var (key, copy) in node)
        {
            var at = where + "/" + key;
            if (!TuningNode.Keys.Contains(key, StringComparer.Ordinal))
            {
                report.Warning(at, "is not a value the game reads");
            }
            else if (tree.GetValueOrDefault(key) is not { } old)
            {
                report.Warning(at, $"has no \"{key}\" beside it, which older games read");
            }
            else if (DatabaseJson.Write(old) != DatabaseJson.Write(copy))
            {
                report.Error(at, $"differs from \"{key}\"; run `levels` to copy the old keys into the node again");
            }
        }
    }

    // A language whose material is not built yet has no generated levels to check.
    private static void CheckEndless(List<string> languages, string contentDirectory, int endless, ValidationReport report)
    {
        foreach (var language in languages)
        {
            var path = EndlessCheck.MaterialPath(contentDirectory, LocalizationManager.CutStringForCompare(language));
            if (!File.Exists(path))
            {
                continue;
            }

            if (EndlessCheck.Load(path, out var reason) is { } material)
            {
                EndlessCheck.Check(language, material, endless, report);
            }
            else
            {
                report.Error(language, reason);
            }
        }
    }

    private static List<string> CheckLanguages(object? value, string storage, ValidationReport report)
    {
        const string where = "localizable";
        var names = new List<string>();
        if (value is not IReadOnlyDictionary<string, object?> localizable)
        {
            report.Error(where, "is missing or not an object");
            return names;
        }

        if (localizable.GetValueOrDefault("supported_languages") is not IReadOnlyList<object?> list || list.Count == 0)
        {
            report.Error(where, "\"supported_languages\" is missing, empty or not an array");
            return names;
        }

        var texts = new List<(string Name, Dictionary<string, string> Data)>();
        for (var i = 0; i < list.Count; i++)
        {
            var at = $"{where} language {i + 1}";
            if (list[i] is not IReadOnlyDictionary<string, object?> language || language.GetValueOrDefault("name") is not string name || name.Length == 0)
            {
                report.Error(at, "is not an object with a \"name\" text");
                continue;
            }

            at = name;
            if (names.Contains(name, StringComparer.Ordinal))
            {
                report.Error(at, "is listed twice");
                continue;
            }

            names.Add(name);
            if (language.GetValueOrDefault("display_name") is not string display || display.Length == 0)
            {
                report.Error(at, "has no \"display_name\" text");
            }

            if (language.GetValueOrDefault("icon") is not string icon)
            {
                report.Error(at, "has no \"icon\" text");
            }
            else
            {
                CheckPicture(icon, "country_icons/", storage, at, "flag", report);
            }

            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            if (language.GetValueOrDefault("data") is not IReadOnlyList<object?> objects)
            {
                report.Error(at, "\"data\" is missing or not an array");
            }
            else
            {
                foreach (var item in objects)
                {
                    if (item is not IReadOnlyDictionary<string, object?> entries)
                    {
                        report.Error(at, "\"data\" holds something that is not an object");
                        continue;
                    }

                    foreach (var (key, text) in entries)
                    {
                        if (text is not string s)
                        {
                            report.Error(at, $"interface string \"{key}\" is not a text");
                        }
                        else if (!data.TryAdd(key, s))
                        {
                            report.Warning(at, $"interface string \"{key}\" is given twice");
                        }
                    }
                }
            }

            texts.Add((name, data));
        }

        if (localizable.GetValueOrDefault("fallback_language") is not string fallback || !names.Contains(fallback, StringComparer.Ordinal))
        {
            report.Error(where, "\"fallback_language\" does not name a listed language");
        }

        var allKeys = texts.SelectMany(t => t.Data.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        foreach (var (name, data) in texts)
        {
            foreach (var key in allKeys)
            {
                if (!data.TryGetValue(key, out var text))
                {
                    report.Error(name, $"interface string \"{key}\" is missing");
                }
                else if (string.IsNullOrWhiteSpace(text))
                {
                    report.Warning(name, $"interface string \"{key}\" is empty");
                }
                else if (report.Glyphs?.FirstMissing(text) is not null)
                {
                    report.CheckDrawable(name, $"interface string \"{key}\"", text);
                }
                else if (!SamePlaceholders(text, texts.Select(t => t.Data.GetValueOrDefault(key)).OfType<string>().First()))
                {
                    // A text formatted with {0} must hold the same holes in every language.
                    report.Error(name, $"interface string \"{key}\" has other {{n}} placeholders than in the first language");
                }
            }
        }

        return names;
    }

    private static bool SamePlaceholders(string a, string b) => Placeholders(a).SetEquals(Placeholders(b));

    private static HashSet<string> Placeholders(string text)
    {
        var result = new HashSet<string>(StringComparer.Ordinal);
        for (var i = text.IndexOf('{', StringComparison.Ordinal); i >= 0; i = text.IndexOf('{', i + 1))
        {
            var end = text.IndexOf('}', i);
            if (end > i)
            {
                result.Add(text[(i + 1)..end]);
            }
        }

        return result;
    }

    private static void CheckCatalogue(string language, IReadOnlyDictionary<string, object?> catalogues, string storage, ValidationReport report, int seeds)
    {
        var value = catalogues.GetValueOrDefault(language) ?? catalogues.GetValueOrDefault(LocalizationManager.CutStringForCompare(language));
        if (value is not IReadOnlyList<object?> rawPacks)
        {
            report.Error(language, $"\"localizable_levels/{language}\" is missing or not an array of packs");
            return;
        }

        var log = new Log();
        var packs = CatalogueReader.ReadPacks(rawPacks, log);
        foreach (var entry in log.Entries.Where(e => e.Level != LogLevel.Info))
        {
            report.Problems.Add(new Problem(entry.Level == LogLevel.Error ? Severity.Error : Severity.Warning, language, StripTag(entry.Message)));
        }

        if (packs.Count == 0)
        {
            report.Error(language, "has no playable pack");
            return;
        }

        report.Packs += packs.Count;
        var answers = new Dictionary<string, string>(StringComparer.Ordinal);
        var levelsBefore = 0;
        var previousThreshold = -1;
        for (var p = 0; p < packs.Count; p++)
        {
            var pack = packs[p];
            var at = $"{language} pack {p + 1} \"{pack.displayName}\"";
            CheckPack(pack, p, at, levelsBefore, previousThreshold, report);
            previousThreshold = pack.AmountOfLevelsToOpen;
            levelsBefore += pack.LevelDatas.Count;
            for (var k = 0; k < pack.LevelDatas.Count; k++)
            {
                var levelAt = string.Create(CultureInfo.InvariantCulture, $"{at} level {k + 1} (#{pack.LevelDatas[k].LevelNumber})");
                switch (pack.LevelDatas[k])
                {
                    case LevelEmotionData emoji:
                        report.EmojiLevels++;
                        CheckEmojiLevel(emoji, levelAt, report, seeds);
                        break;
                    case LevelQuestionData question:
                        report.QuestionLevels++;
                        CheckQuestionLevel(question, pack.levelFiles[k], levelAt, storage, answers, report);
                        break;
                }
            }
        }
    }

    private static void CheckPack(PackInfo pack, int index, string at, int levelsBefore, int previousThreshold, ValidationReport report)
    {
        if (pack.LevelDatas.Count == 0)
        {
            report.Error(at, "has no levels");
        }

        if (string.IsNullOrEmpty(pack.packEmoji))
        {
            report.Warning(at, "has no \"pack_emoji\"");
        }

        report.CheckDrawable(at, "its name", pack.displayName);
        report.CheckDrawable(at, "its emoji", pack.packEmoji);
        foreach (var trigger in pack.levelWords)
        {
            report.CheckDrawable(at, "its word trigger message", trigger.Value);
        }

        var threshold = pack.AmountOfLevelsToOpen;
        if (index == 0 && threshold > 0)
        {
            report.Error(at, $"is the first pack but needs {threshold} completed levels to open, so nothing can ever be played");
        }
        else if (threshold > levelsBefore)
        {
            report.Error(at, $"needs {threshold} completed levels to open but the packs before it hold only {levelsBefore}");
        }

        if (index > 0 && threshold < previousThreshold)
        {
            report.Error(at, $"opens after {threshold} completed levels, fewer than the pack before it ({previousThreshold})");
        }
        else if (index > 0 && threshold == previousThreshold)
        {
            report.Warning(at, $"opens after {threshold} completed levels, the same as the pack before it");
        }

        foreach (var tutor in pack.TutorOnLevels.Where(t => t < 0 || t >= pack.LevelDatas.Count))
        {
            report.Warning(at, $"\"tutor_on_levels\" names level index {tutor}, which the pack does not have");
        }

        foreach (var trigger in pack.levelWords)
        {
            if (trigger.LevelIndex < 0 || trigger.LevelIndex >= pack.LevelDatas.Count)
            {
                report.Warning(at, $"word trigger \"{trigger.EmojiToTrigger}\" names level index {trigger.LevelIndex}, which the pack does not have");
                continue;
            }

            var word = new EmojiWord([.. trigger.EmojiToTrigger.Split(LevelEmotionData.CharSeparator).Select(c => new EmojiChar(c))]);
            if (pack.LevelDatas[(int)trigger.LevelIndex] is not LevelEmotionData level || !level.IsWordInLevel(word))
            {
                report.Warning(at, $"word trigger \"{trigger.EmojiToTrigger}\" on level index {trigger.LevelIndex} matches no word of that level, so it never shows");
            }
        }
    }

    private static void CheckEmojiLevel(LevelEmotionData level, string at, ValidationReport report, int seeds)
    {
        if (string.IsNullOrWhiteSpace(level.Hint))
        {
            report.Warning(at, "has no clue");
        }

        report.CheckDrawable(at, "its clue", level.Hint);

        var words = new List<EmojiWord>();
        for (var w = 0; w < level.Words.Count; w++)
        {
            var word = level.Words[w];
            if (word.Count == 0)
            {
                report.Warning(at, $"word line {w + 2} is empty");
                continue;
            }

            foreach (var c in word.Value)
            {
                var text = c.Value ?? string.Empty;
                if (!IsWellFormed(text))
                {
                    report.Error(at, $"word \"{word}\" holds a broken character (a lone surrogate), which the board and the save cannot show");
                    break;
                }
                else if (new StringInfo(text).LengthInTextElements > 1)
                {
                    report.Error(at, $"word \"{word}\" has the tile \"{text}\", which holds more than one character; separate characters with \";\"");
                    break;
                }
                else if (text.Any(char.IsWhiteSpace))
                {
                    report.Error(at, $"word \"{word}\" has a blank tile");
                }
                else if (report.Glyphs?.FirstMissing(text) is not null)
                {
                    report.CheckDrawable(at, $"word \"{word}\" tile", text);
                    break;
                }
            }

            var twin = words.FindIndex(other => other.Equals(word));
            if (twin >= 0)
            {
                report.Error(at, $"word \"{word}\" is listed twice (the same or reversed); one find would count for both and leave tiles behind");
                continue;
            }

            words.Add(word);
        }

        if (words.Count == 0)
        {
            return;
        }

        // The controller's own sizes for a first board.
        var cols = level.MaxWordLength;
        var rows = Math.Max(level.Words.Count, level.MaxWordLength + 2);
        var spelled = words.Select(w => w.Value.Select(c => c.Value ?? string.Empty).ToArray()).ToList();
        var grew = false;
        for (var seed = 1; seed <= seeds; seed++)
        {
            var log = new Log();
            var board = BoardCreator.Create(level.Words, rows, cols, seed, randomX: seed % 2 == 0, log);
            grew |= log.Entries.Any(e => e.Level == LogLevel.Warning);
            if (board is null)
            {
                report.Error(at, string.Create(CultureInfo.InvariantCulture, $"no board could be built at {rows} rows × {cols} columns (seed {seed})"));
                return;
            }

            var solved = BoardSolver.Solve(BoardSolver.Columns(board), spelled);
            if (solved == false)
            {
                report.Error(at, string.Create(CultureInfo.InvariantCulture, $"the board built with seed {seed} cannot be cleared"));
                return;
            }

            if (solved is null)
            {
                report.Warning(at, string.Create(CultureInfo.InvariantCulture, $"the solver gave up on the board built with seed {seed}"));
            }
        }

        if (grew)
        {
            report.Warning(at, string.Create(CultureInfo.InvariantCulture, $"needs a larger board than {rows} rows × {cols} columns for some seeds"));
        }
    }

    private static void CheckQuestionLevel(LevelQuestionData level, List<string> lines, string at, string storage, Dictionary<string, string> answers, ValidationReport report)
    {
        if (string.IsNullOrWhiteSpace(level.Hint))
        {
            report.Warning(at, "has no clue");
        }

        // One tile per UTF-16 unit on the letter board, and the save joins letters with ";".
        foreach (var (text, line) in new[] { (level.RealCorrectWord, "answer"), (level.Letters, "letters") })
        {
            foreach (var c in text)
            {
                if (c is ';' or ',')
                {
                    report.Error(at, $"its {line} \"{text}\" hold \"{c}\", which the save file uses as a separator");
                }
                else if (char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format)
                {
                    report.Error(at, $"its {line} \"{text}\" hold a character of more than one UTF-16 unit or a combining mark, which the letter board splits apart");
                    break;
                }
                else if (line == "letters" && char.IsWhiteSpace(c))
                {
                    report.Error(at, $"its letters \"{text}\" hold a blank, which would be a tile of its own");
                }
            }
        }

        report.CheckDrawable(at, "its letters", level.Letters);
        report.CheckDrawable(at, "its clue", level.Hint);
        if (level.CoinsToWin <= 0)
        {
            report.Warning(at, $"pays {level.CoinsToWin} coins");
        }

        var answer = level.CorrectWord.ToUpperInvariant();
        if (answers.TryGetValue(answer, out var first))
        {
            report.Error(at, $"repeats the answer \"{level.RealCorrectWord}\" of {first}; it is paid once per answer");
        }
        else
        {
            answers[answer] = at;
        }

        if (PicturePaths.TryGetEmoji(lines[1], out var emoji))
        {
            // Drawn by the game with its own emoji font: nothing in the store to look for.
            report.CheckDrawable(at, "its picture", emoji);
            return;
        }

        CheckPicture(lines[1], LevelQuestionData.ImageFolder, storage, at, "picture", report);
    }

    private static void CheckPicture(string path, string folder, string storage, string at, string what, ValidationReport report)
    {
        if (!PicturePaths.IsSafeRemotePath(path, out var reason))
        {
            report.Error(at, $"its {what} \"{path}\" is refused: {reason}");
            return;
        }

        if (!path.StartsWith(folder, StringComparison.Ordinal))
        {
            report.Warning(at, $"its {what} \"{path}\" is not in \"{folder}\"");
        }

        var file = Path.Combine(storage, path.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(file))
        {
            report.Error(at, $"its {what} \"{path}\" is not in the file store ({file})");
            return;
        }

        try
        {
            using var stream = File.OpenRead(file);
            using var codec = SKCodec.Create(stream);
            using var bitmap = codec is null ? null : SKBitmap.Decode(codec);
            if (bitmap is null || bitmap.Width == 0 || bitmap.Height == 0)
            {
                report.Error(at, $"its {what} \"{path}\" does not decode as a picture");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.Error(at, $"its {what} \"{path}\" cannot be read: {e.Message}");
        }
    }

    private static void CheckRoulette(object? value, ValidationReport report)
    {
        const string where = "roulette";
        if (value is not IReadOnlyDictionary<string, object?> roulette)
        {
            report.Error(where, "is missing or not an object");
            return;
        }

        if (roulette.GetValueOrDefault("price-to-spin") is not long price || price <= 0)
        {
            report.Error(where, "\"price-to-spin\" is not a positive whole number");
        }

        if (roulette.GetValueOrDefault("sector-balance") is not IReadOnlyList<object?> sectors || sectors.Count == 0)
        {
            report.Error(where, "\"sector-balance\" is missing, empty or not an array");
            return;
        }

        // Chances are cumulative thresholds: a draw from 0 to 99 lands on the first sector above it.
        var previous = 0L;
        for (var i = 0; i < sectors.Count; i++)
        {
            var at = string.Create(CultureInfo.InvariantCulture, $"{where} sector {i + 1}");
            if (sectors[i] is not IReadOnlyDictionary<string, object?> sector)
            {
                report.Error(at, "is not an object");
                continue;
            }

            if (sector.GetValueOrDefault("reward-amount") is not long amount || amount <= 0)
            {
                report.Error(at, "\"reward-amount\" is not a positive whole number");
            }

            if (sector.GetValueOrDefault("reward-chance") is not long chance)
            {
                report.Error(at, "\"reward-chance\" is not a whole number");
                continue;
            }

            if (chance <= previous)
            {
                report.Error(at, string.Create(CultureInfo.InvariantCulture, $"\"reward-chance\" {chance} does not rise above the sector before ({previous}); chances are cumulative thresholds up to 100"));
            }

            previous = Math.Max(previous, chance);
        }

        if (previous != 100)
        {
            report.Error(where, string.Create(CultureInfo.InvariantCulture, $"the last \"reward-chance\" threshold is {previous}, not 100"));
        }
    }

    private static void CheckWholeNumber(IReadOnlyDictionary<string, object?> tree, string key, long min, long max, ValidationReport report)
    {
        if (tree.GetValueOrDefault(key) is not long n || n < min || n > max)
        {
            report.Error(key, string.Create(CultureInfo.InvariantCulture, $"is not a whole number from {min} to {max}"));
        }
    }

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static string StripTag(string message) =>
        message.StartsWith("[LevelsManager] ", StringComparison.Ordinal) ? message["[LevelsManager] ".Length..] : message;

    private static string FirstLine(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var text = cut > 0 ? message[..cut] : message;
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            sb.Append(char.IsControl(c) ? ' ' : c);
        }

        return sb.ToString();
    }
}
