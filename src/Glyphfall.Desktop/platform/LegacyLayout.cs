namespace Glyphfall.Desktop.Platform;

/// <summary>
/// Moves what older versions kept in the data folder (the settings, downloaded pictures, the
/// database's offline copy) to the folders the system wants them in, once. A move that fails leaves
/// the files where they are and the game uses them there, so nothing is lost; the next start tries
/// again. Runs under the data-folder lock, before anything reads these files.
/// </summary>
internal static class LegacyLayout
{
    /// <summary>The key-value store's files; the backup first, so a failed pair never splits the newer file from it.</summary>
    public static readonly string[] SettingsFiles = ["prefs.json.bak", "prefs.json"];

    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>
    /// Moves the old files and returns the folders to use this run: <paramref name="folders"/>, or the
    /// data folder for a kind whose files could not be moved. An explicit data folder keeps its layout.
    /// </summary>
    public static StorageFolders MoveOnce(StorageFolders folders, Action<string> info, Action<string> warning)
    {
        ArgumentNullException.ThrowIfNull(folders);
        if (folders.Explicit)
        {
            return folders;
        }

        var result = folders;
        if (!SameFolder(folders.Config, folders.Data) && !MoveSettings(folders, info, warning))
        {
            result = result with { Config = folders.Data };
        }

        if (!MoveFiles(PicturesIn(folders.Data), folders.Pictures, "downloaded pictures", info, warning))
        {
            result = result with { Pictures = folders.Data };
        }

        var oldCache = Path.Combine(folders.Data, "cache", "database");
        if (Directory.Exists(oldCache))
        {
            if (MoveFiles(Directory.GetFiles(oldCache), folders.DatabaseCache, "the database's offline copy", info, warning))
            {
                DeleteIfEmpty(oldCache);
                DeleteIfEmpty(Path.GetDirectoryName(oldCache)!);
            }
            else
            {
                result = result with { DatabaseCache = oldCache };
            }
        }

        return result;
    }

    private static bool MoveSettings(StorageFolders folders, Action<string> info, Action<string> warning)
    {
        var old = SettingsFiles.Select(f => Path.Combine(folders.Data, f)).Where(File.Exists).ToList();
        if (old.Count == 0)
        {
            // A first start: the store must be able to write there, or it keeps to the data folder.
            try
            {
                Directory.CreateDirectory(folders.Config);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warning($"[Host] Cannot make the settings folder {folders.Config} ({e.Message}); keeping the settings in {folders.Data}");
                return false;
            }
        }

        // Settings the new place already has are the newer ones: the old files stay as they are, unused.
        if (SettingsFiles.Any(f => File.Exists(Path.Combine(folders.Config, f))))
        {
            warning($"[Host] Settings found in both {folders.Data} and {folders.Config}: using {folders.Config}, the old ones are left alone");
            return true;
        }

        var moved = new List<(string From, string To)>();
        try
        {
            Directory.CreateDirectory(folders.Config);
            foreach (var from in old)
            {
                var to = Path.Combine(folders.Config, Path.GetFileName(from));
                File.Move(from, to);
                moved.Add((from, to));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Put back what went, so the pair stays together in the old place.
            foreach (var (from, to) in moved)
            {
                TryMove(to, from);
            }

            warning($"[Host] Could not move the settings to {folders.Config} ({e.Message}); using them where they are, in {folders.Data}");
            return false;
        }

        info($"[Host] Moved the settings ({string.Join(", ", old.Select(Path.GetFileName))}) from {folders.Data} to {folders.Config}");
        return true;
    }

    /// <summary>Cached files: one the new place already has is the same download, so the old copy goes.</summary>
    private static bool MoveFiles(IReadOnlyList<string> files, string target, string what, Action<string> info, Action<string> warning)
    {
        if (files.Count == 0)
        {
            return true;
        }

        var count = 0;
        try
        {
            Directory.CreateDirectory(target);
            foreach (var from in files)
            {
                var to = Path.Combine(target, Path.GetFileName(from));
                if (File.Exists(to))
                {
                    File.Delete(from);
                }
                else
                {
                    File.Move(from, to);
                }

                count++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warning($"[Host] Could not move {what} to {target} ({e.Message}); using {files.Count - count} of them where they are");
            return false;
        }

        info($"[Host] Moved {what} ({count} files) to {target}");
        return true;
    }

    private static List<string> PicturesIn(string folder) =>
        !Directory.Exists(folder)
            ? []
            : [.. Directory.EnumerateFiles(folder).Where(f =>
                !Path.GetFileName(f).StartsWith('.') && PictureExtensions.Any(e => f.EndsWith(e, StringComparison.OrdinalIgnoreCase)))];

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    private static void TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not expected right after the same move went the other way; the file then stays in the new place.
        }
    }

    private static void DeleteIfEmpty(string folder)
    {
        try
        {
            if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
            {
                Directory.Delete(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An empty folder left behind is harmless.
        }
    }
}
