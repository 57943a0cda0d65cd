using System.Globalization;
using Glyphfall.ContentTool.Validation;

namespace Glyphfall.ContentTool;

/// <summary>The tool's command line; every command returns its exit code instead of throwing.</summary>
internal static class Commands
{
    private const string Usage =
        "usage: Glyphfall.ContentTool pictures|sounds|levels [content directory]\n" +
        "       Glyphfall.ContentTool validate [database file] [--storage DIR] [--seeds N]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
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
                "pictures" or "sounds" or "levels" => Generate(args, output, error),
                "validate" => Validate(args[1..], output, error),
                _ => UsageError(error),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"failed: {e.Message}");
            return 1;
        }
    }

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

        if (args[0] == "sounds")
        {
            SoundBank.WriteAll(Path.Combine(content, "sounds"));
            return 0;
        }

        PictureCards.Write(content, Path.Combine(content, "storage"), size: 512);
        return 0;
    }

    private static int Validate(string[] args, TextWriter output, TextWriter error)
    {
        string? file = null, storage = null;
        var seeds = ContentValidator.DefaultSeeds;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--storage" when i + 1 < args.Length:
                    storage = args[++i];
                    break;
                case "--seeds" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 100:
                    seeds = n;
                    i++;
                    break;
                case var a when !a.StartsWith("--", StringComparison.Ordinal) && file is null:
                    file = a;
                    break;
                default:
                    return UsageError(error);
            }
        }

        var report = ContentValidator.ValidateFile(file ?? Path.Combine("content", "database.json"), storage, seeds);
        foreach (var problem in report.Problems)
        {
            output.WriteLine(problem);
        }

        output.WriteLine(report.Summary);
        return report.Errors > 0 ? 1 : 0;
    }
}
