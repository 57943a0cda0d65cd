using System.Globalization;
using Glyphfall.Board.Endless;
using Glyphfall.Content;
using Glyphfall.ContentTool.Validation;
using Glyphfall.ContentTool.Words;
using Glyphfall.Services;

namespace Glyphfall.ContentTool;

/// <summary>The tool's command line; every command returns its exit code instead of throwing.</summary>
internal static class Commands
{
    private const string Usage =
        "usage: Glyphfall.ContentTool pictures|sounds|levels|icons [content directory]\n" +
        "       Glyphfall.ContentTool validate [database file] [--previous FILE] [--storage DIR] [--fonts DIR] [--seeds N] [--endless N]\n" +
        "       Glyphfall.ContentTool generate --language L [--from N | --daily YYYY-MM-DD] [--count K] [content directory]\n" +
        "       Glyphfall.ContentTool push DATABASE_URL [database file] [--language CODE] [--dry-run]\n" +
        "           (a service account's key file named by GLYPHFALL_SERVICE_ACCOUNT, or a token in GLYPHFALL_DATABASE_AUTH)\n" +
        "       Glyphfall.ContentTool pull DATABASE_URL FILE\n" +
        "       Glyphfall.ContentTool economy [content directory]\n" +
        "       Glyphfall.ContentTool diff DATABASE_URL [database file]\n" +
        "       Glyphfall.ContentTool upload-pictures BUCKET [storage directory] [--storage-url URL]\n" +
        "       Glyphfall.ContentTool words --from NODE_MODULES [--out DIR] [--fonts DIR]   (tools/words-src/fetch.sh installs them)\n" +
        "       Glyphfall.ContentTool notices [repository root]   (writes THIRD-PARTY-NOTICES.md from what the game ships)";

    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        Run(args, output, error, Environment.GetEnvironmentVariable, handler: null);

    public static int Run(string[] args, TextWriter output, TextWriter error, Func<string, string?> environment, HttpMessageHandler? handler, TimeProvider? clock = null)
    {
        if (args.Length < 1)
        {
            error.WriteLine(Usage);
            return 2;
        }

        try
        {
            return args[0] switch
            {
                "pictures" or "sounds" or "levels" or "icons" => Generate(args, output, error),
                "validate" => Validate(args[1..], output, error),
                "generate" => GenerateLevels(args[1..], output, error),
                "words" => Words(args[1..], output, error),
                "notices" when args.Length is 1 or 2 => Notices.Write(Path.GetFullPath(args.Length == 2 ? args[1] : "."), output, error),
                "push" => Push(args[1..], output, error, environment, handler, clock),
                "economy" => EconomyTable(args, output),
                "pull" when args.Length == 3 => WithDatabase(output, error, environment, handler, clock, tool => tool.Pull(args[1], args[2])),
                "diff" when args.Length is 2 or 3 => WithDatabase(output, error, environment, handler, clock, tool => tool.Diff(args[1], DatabaseFile(args, 2))),
                "upload-pictures" => UploadPictures(args[1..], output, error, environment, handler, clock),
                _ => UsageError(error),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"failed: {e.Message}");
            return 1;
        }
    }

    /// <summary>Generated packs the economy table goes on into.</summary>
    internal const int EndlessEconomyPacks = 2;

    private static int WithDatabase(TextWriter output, TextWriter error, Func<string, string?> environment, HttpMessageHandler? handler, TimeProvider? clock, Func<DatabaseTool, int> run)
    {
        using var tool = new DatabaseTool(output, error, environment, handler, clock);
        return run(tool);
    }

    private static int Push(string[] args, TextWriter output, TextWriter error, Func<string, string?> environment, HttpMessageHandler? handler, TimeProvider? clock)
    {
        string? url = null, file = null, language = null;
        var dryRun = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--language" when i + 1 < args.Length && language is null:
                    language = args[++i];
                    break;
                case "--dry-run":
                    dryRun = true;
                    break;
                case var a when !a.StartsWith("--", StringComparison.Ordinal) && url is null:
                    url = a;
                    break;
                case var a when !a.StartsWith("--", StringComparison.Ordinal) && file is null:
                    file = a;
                    break;
                default:
                    return UsageError(error);
            }
        }

        return url is null
            ? UsageError(error)
            : WithDatabase(output, error, environment, handler, clock, tool => tool.Push(url, file ?? Path.Combine("content", "database.json"), ContentValidator.DefaultSeeds, language, dryRun));
    }

    private static int UploadPictures(string[] args, TextWriter output, TextWriter error, Func<string, string?> environment, HttpMessageHandler? handler, TimeProvider? clock)
    {
        string? bucket = null, folder = null;
        var storageUrl = PictureUpload.DefaultStorageUrl;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--storage-url" when i + 1 < args.Length:
                    storageUrl = args[++i];
                    break;
                case var a when !a.StartsWith("--", StringComparison.Ordinal) && bucket is null:
                    bucket = a;
                    break;
                case var a when !a.StartsWith("--", StringComparison.Ordinal) && folder is null:
                    folder = a;
                    break;
                default:
                    return UsageError(error);
            }
        }

        if (bucket is null)
        {
            return UsageError(error);
        }

        using var upload = new PictureUpload(output, error, environment, handler, clock);
        return upload.Run(bucket, folder ?? Path.Combine("content", "storage"), storageUrl);
    }

    private static int EconomyTable(string[] args, TextWriter output)
    {
        var content = Path.GetFullPath(args.Length > 1 ? args[1] : "content");
        var first = Economy.Work(content, "en", packs: 3);
        output.Write(Economy.Table(first));
        output.WriteLine();
        foreach (var language in (string[])["en", "de", "fr"])
        {
            output.WriteLine("- " + Economy.Summary(Economy.Work(content, language, packs: 3)));
        }

        // The generated packs go on where the catalogue ends.
        output.WriteLine();
        output.Write(Economy.Table(Economy.WorkEndless(content, "en", EndlessEconomyPacks)));

        return 0;
    }

    private static string DatabaseFile(string[] args, int index) =>
        args.Length > index ? args[index] : Path.Combine("content", "database.json");

    private static int UsageError(TextWriter error)
    {
        error.WriteLine(Usage);
        return 2;
    }

    private static int Generate(string[] args, TextWriter output, TextWriter error)
    {
        var content = Path.GetFullPath(args.Length > 1 ? args[1] : "content");
        if (!File.Exists(Path.Combine(content, "database.json")))
        {
            error.WriteLine($"not a content directory (no database.json): {content}");
            return 2;
        }

        if (args[0] == "levels")
        {
            return LevelSource.Build(content, output, error);
        }

        if (args[0] == "icons")
        {
            GameIcon.WriteAll(content, Path.Combine(content, "icons"), output);
            return 0;
        }

        if (args[0] == "sounds")
        {
            SoundBank.WriteAll(Path.Combine(content, "sounds"));
            return 0;
        }

        PictureCards.Write(content, Path.Combine(content, "storage"), size: 512);
        return 0;
    }

    /// <summary>Builds content/words/endless-&lt;language&gt;.txt for every language from the installed word data.</summary>
    private static int Words(string[] args, TextWriter output, TextWriter error)
    {
        string? from = null;
        var target = Path.Combine("content", "words");
        var fonts = Path.Combine("content", "fonts");
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--from" when i + 1 < args.Length:
                    from = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    target = args[++i];
                    break;
                case "--fonts" when i + 1 < args.Length:
                    fonts = args[++i];
                    break;
                default:
                    return UsageError(error);
            }
        }

        if (from is null || !Directory.Exists(Path.Combine(from, "emojibase-data")))
        {
            error.WriteLine($"not the word data's node_modules (no emojibase-data): {from ?? "(no --from)"}");
            return 2;
        }

        // Without the fonts nothing could say which emojis and letters show, so nothing is written.
        using var glyphs = GlyphCheck.Load(fonts);
        if (glyphs is null)
        {
            error.WriteLine($"the game's fonts are not in {Path.GetFullPath(fonts)}");
            return 2;
        }

        Directory.CreateDirectory(target);
        foreach (var language in WordMaterialBuilder.Languages)
        {
            var list = Path.Combine(target, language + ".txt");
            if (!File.Exists(list))
            {
                error.WriteLine($"the extra-word list {Path.GetFullPath(list)} is missing");
                return 2;
            }

            var known = ExtraWordSet.Parse(File.ReadAllBytes(list));
            var material = WordMaterialBuilder.Build(from, language, known, text => glyphs.FirstMissing(text) is null, output);
            var file = Path.Combine(target, $"endless-{language}.txt");
            using (var stream = File.Create(file))
            {
                material.Write(stream);
            }

            output.WriteLine($"wrote {file} ({new FileInfo(file).Length} bytes)");
        }

        return 0;
    }

    private static int Validate(string[] args, TextWriter output, TextWriter error)
    {
        string? file = null, storage = null, fonts = null, previous = null;
        var seeds = ContentValidator.DefaultSeeds;
        var endless = EndlessCheck.DefaultLevels;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--storage" when i + 1 < args.Length:
                    storage = args[++i];
                    break;
                case "--fonts" when i + 1 < args.Length:
                    fonts = args[++i];
                    break;
                case "--previous" when i + 1 < args.Length:
                    previous = args[++i];
                    break;
                case "--seeds" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 100:
                    seeds = n;
                    i++;
                    break;
                case "--endless" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var e) && e <= 1_000_000:
                    endless = e;
                    i++;
                    break;
                case var a when !a.StartsWith("--", StringComparison.Ordinal) && file is null:
                    file = a;
                    break;
                default:
                    return UsageError(error);
            }
        }

        file ??= Path.Combine("content", "database.json");
        var report = ContentValidator.ValidateFile(file, storage, seeds, fonts, endless);
        foreach (var problem in report.Problems)
        {
            output.WriteLine(problem);
        }

        // Against the file as it was (a pull, a backup, the last release): levels whose number moved.
        if (previous is not null && report.Errors == 0)
        {
            foreach (var warning in Renumbering.Warnings(DbValues.Parse(File.ReadAllBytes(previous)), DbValues.Parse(File.ReadAllBytes(file))))
            {
                output.WriteLine(warning);
            }
        }

        output.WriteLine(report.Summary);
        return report.Errors > 0 ? 1 : 0;
    }

    /// <summary>Prints generated levels in the readable level format, numbered from 1 as the validator counts them.</summary>
    private static int GenerateLevels(string[] args, TextWriter output, TextWriter error)
    {
        string? language = null, content = null;
        int from = 1, count = EndlessLevels.PackSize;
        DateOnly? daily = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--language" when i + 1 < args.Length:
                    language = args[++i];
                    break;
                case "--from" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f >= 1:
                    from = f;
                    i++;
                    break;
                case "--count" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k is >= 1 and <= 1_000_000:
                    count = k;
                    i++;
                    break;
                case "--daily" when i + 1 < args.Length && DateOnly.TryParseExact(args[i + 1], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d):
                    daily = d;
                    i++;
                    break;
                case var a when !a.StartsWith("--", StringComparison.Ordinal) && content is null:
                    content = a;
                    break;
                default:
                    return UsageError(error);
            }
        }

        if (language is null || (long)from + count - 1 > int.MaxValue)
        {
            return UsageError(error);
        }

        var path = EndlessCheck.MaterialPath(Path.GetFullPath(content ?? "content"), language);
        if (EndlessCheck.Load(path, out var reason) is not { } material)
        {
            error.WriteLine($"cannot generate levels for \"{language}\": {reason} (the content tool's word material build makes it)");
            return 1;
        }

        if (daily is { } first)
        {
            // The daily puzzles of the dates from the one given: what every player sees on them.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# Daily puzzles of \"{language}\" from {first:yyyy-MM-dd} (daily version {DailyLevels.Version})."));
            for (var n = 0; n < count; n++)
            {
                var date = first.AddDays(n);
                var level = DailyLevels.Generate(material, date);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# {date:yyyy-MM-dd} {date.DayOfWeek}: {level.ThemeId}"));
                output.WriteLine(level.ToReadable());
            }

            return 0;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# Generated levels {from}–{from + count - 1} of \"{language}\" (generator version {EndlessLevels.Version})."));
        for (var n = from - 1; n < from - 1 + count; n++)
        {
            EndlessLevel level;
            try
            {
                level = EndlessLevels.Generate(material, n);
            }
            catch (InvalidOperationException e)
            {
                error.WriteLine(e.Message);
                return 1;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# {n + 1}: {level.ThemeId}{(level.Breather ? ", breather" : string.Empty)}"));
            output.WriteLine(level.ToReadable());
        }

        return 0;
    }
}
