namespace Glyphfall.Desktop.Platform;

/// <summary>The systems whose folder conventions the game follows.</summary>
internal enum HostSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the game keeps each kind of file: the save (data), the player's settings (config) and what
/// can be fetched again (pictures, the database's offline copy).
/// </summary>
internal sealed record StorageFolders(string Data, string Config, string Pictures, string DatabaseCache)
{
    /// <summary>True when the command line named the data folder and everything lives inside it.</summary>
    public bool Explicit { get; init; }
}

/// <summary>Where the game keeps its files when the command line does not say.</summary>
internal static class DataDirectory
{
    public const string AppFolder = "Glyphfall";

    /// <summary>The data folder of <see cref="Folders(string?, Func{string, string?}, HostSystem)"/>.</summary>
    public static string Resolve(string? option, Func<string, string?> environment) => Folders(option, environment, Current).Data;

    /// <summary>The system this process runs on.</summary>
    public static HostSystem Current =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>
    /// With <paramref name="option"/> everything stays in that folder as it always has (settings beside
    /// the save, the database cache in cache/database, pictures at the top), so a test or a second
    /// profile is one folder and the one-game-per-folder lock covers all of it. Otherwise each kind
    /// goes where the system wants it: on Linux $XDG_DATA_HOME, $XDG_CONFIG_HOME and $XDG_CACHE_HOME
    /// (a relative one is ignored, as the XDG rules say; default ~/.local/share, ~/.config, ~/.cache);
    /// on Windows %APPDATA% for data and settings and %LOCALAPPDATA% for the caches; on macOS
    /// ~/Library/Application Support and ~/Library/Caches.
    /// </summary>
    public static StorageFolders Folders(string? option, Func<string, string?> environment, HostSystem system)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrEmpty(option))
        {
            var dir = Path.GetFullPath(option);
            return new StorageFolders(dir, dir, dir, Path.Combine(dir, "cache", "database")) { Explicit = true };
        }

        string data, config, cache;
        switch (system)
        {
            case HostSystem.Windows:
                data = Join(system, Known(environment, "APPDATA", Environment.SpecialFolder.ApplicationData), AppFolder);
                config = data;
                cache = Join(system, Known(environment, "LOCALAPPDATA", Environment.SpecialFolder.LocalApplicationData), AppFolder);
                break;
            case HostSystem.MacOS:
                data = Join(system, Home(environment), "Library", "Application Support", AppFolder);
                config = data;
                cache = Join(system, Home(environment), "Library", "Caches", AppFolder);
                break;
            default:
                data = Xdg(environment, "XDG_DATA_HOME", ".local", "share");
                config = Xdg(environment, "XDG_CONFIG_HOME", ".config");
                cache = Xdg(environment, "XDG_CACHE_HOME", ".cache");
                break;
        }

        return new StorageFolders(data, config, Join(system, cache, "pictures"), Join(system, cache, "database"));
    }

    private static string Xdg(Func<string, string?> environment, string variable, params string[] fallback)
    {
        var xdg = environment(variable);
        return !string.IsNullOrEmpty(xdg) && xdg.StartsWith('/')
            ? Join(HostSystem.Linux, xdg, AppFolder)
            : Join(HostSystem.Linux, [Home(environment), .. fallback, AppFolder]);
    }

    private static string Known(Func<string, string?> environment, string variable, Environment.SpecialFolder folder)
    {
        var value = environment(variable);
        return string.IsNullOrEmpty(value) ? Environment.GetFolderPath(folder) : value;
    }

    private static string Home(Func<string, string?> environment)
    {
        var home = environment("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }

    // Joined by the separator of the system the folders are for, so the choice is testable anywhere.
    private static string Join(HostSystem system, params string[] parts)
    {
        var separator = system == HostSystem.Windows ? '\\' : '/';
        var path = parts[0].TrimEnd(separator);
        foreach (var part in parts.AsSpan(1))
        {
            path += separator + part;
        }

        return path;
    }
}
