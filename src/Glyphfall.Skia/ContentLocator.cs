namespace Glyphfall.Skia;

/// <summary>
/// Finds the game's <c>content/</c> folder at run time: next to the executable when installed, or
/// somewhere above the working directory or the app's base directory under <c>dotnet run</c> and tests.
/// </summary>
public static class ContentLocator
{
    public const string FolderName = "content";

    /// <summary>The content folder, or an exception that lists every place looked at.</summary>
    public static string Find()
    {
        var looked = new List<string>();
        return TryFind(looked) ?? throw new DirectoryNotFoundException(
            $"No \"{FolderName}\" folder with fonts was found. Looked in: {string.Join(", ", looked)}");
    }

    public static string? TryFind() => TryFind(null);

    private static string? TryFind(List<string>? looked)
    {
        var baseDir = AppContext.BaseDirectory;
        var candidate = Path.Combine(baseDir, FolderName);
        if (IsContent(candidate, looked))
        {
            return candidate;
        }

        return WalkUp(Directory.GetCurrentDirectory(), looked) ?? WalkUp(baseDir, looked);
    }

    private static string? WalkUp(string start, List<string>? looked)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (IsContent(candidate, looked))
            {
                return candidate;
            }
        }

        return null;
    }

    // A bare "content" folder (a web project's, say) is not ours: ours always carries its fonts.
    private static bool IsContent(string candidate, List<string>? looked)
    {
        looked?.Add(candidate);
        return Directory.Exists(Path.Combine(candidate, "fonts"));
    }
}
