namespace Glyphfall.Desktop.Platform;

/// <summary>Where the game keeps its files when the command line does not say.</summary>
internal static class DataDirectory
{
    public const string AppFolder = "Glyphfall";

    /// <summary>
    /// <paramref name="option"/> when given; otherwise $XDG_DATA_HOME/Glyphfall, falling back to
    /// ~/.local/share/Glyphfall as the XDG rules say (a relative XDG_DATA_HOME is ignored, by the same rules).
    /// On Windows and macOS the system's per-user application data folder.
    /// </summary>
    public static string Resolve(string? option, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrEmpty(option))
        {
            return Path.GetFullPath(option);
        }

        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
        }

        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolder);
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".local", "share", AppFolder);
    }
}
