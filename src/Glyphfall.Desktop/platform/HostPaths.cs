namespace Glyphfall.Desktop.Platform;

/// <summary>
/// The checks of the paths the command line names, made before anything starts, so that a wrong
/// path ends the program with one line naming the option and the problem (exit code 2) instead of
/// an exception from deep inside a subsystem.
/// </summary>
internal static class HostPaths
{
    /// <summary>The fonts the renderer cannot start without; the emoji face may come from the system.</summary>
    public static readonly string[] RequiredFonts = [Skia.FontSet.RegularFile, Skia.FontSet.BoldFile];

    /// <summary>Why <paramref name="contentDir"/> cannot serve as the content folder, or null.</summary>
    public static string? ContentProblem(string option, string contentDir)
    {
        if (File.Exists(contentDir))
        {
            return $"{option}: '{contentDir}' is a file, not a folder";
        }

        if (!Directory.Exists(contentDir))
        {
            return $"{option}: no such folder '{contentDir}'";
        }

        var fonts = Path.Combine(contentDir, "fonts");
        var missing = RequiredFonts.Where(f => !File.Exists(Path.Combine(fonts, f))).ToList();
        return missing.Count == 0
            ? null
            : $"{option}: '{contentDir}' is not the game's content folder: fonts/{string.Join(" and fonts/", missing)} missing";
    }

    /// <summary>
    /// Makes the data folder if needed; why it cannot be used, or null. A folder that exists but
    /// cannot be written is usable: the game runs and says what it cannot keep.
    /// </summary>
    public static string? DataProblem(string option, string dataDir)
    {
        if (File.Exists(dataDir))
        {
            return $"{option}: '{dataDir}' is a file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(dataDir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"{option}: cannot create the folder '{dataDir}' ({e.Message})";
        }
    }

    /// <summary>Why a screenshot cannot be written to <paramref name="file"/>, or null; leaves no file behind.</summary>
    public static string? ScreenshotProblem(string option, string file)
    {
        var full = Path.GetFullPath(file);
        if (Directory.Exists(full) || file.EndsWith('/') || file.EndsWith(Path.DirectorySeparatorChar))
        {
            return $"{option}: '{file}' is a folder; name the PNG file to write";
        }

        var folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder))
        {
            return $"{option}: the folder of '{file}' does not exist";
        }

        var existed = File.Exists(full);
        try
        {
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            if (!existed)
            {
                File.Delete(full);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option}: cannot write '{file}' ({e.Message})";
        }
    }
}
