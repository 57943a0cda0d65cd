using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>
/// Checks paths that come from outside (remote data, settings) before they touch the file system
/// or a URL, so that no input can climb out of the folder it is meant for.
/// </summary>
public static class SafePaths
{
    /// <summary>
    /// A storage path is relative and slash-separated: no "..", no ".", no empty segment, no
    /// backslash, no drive letter or colon, no control characters.
    /// </summary>
    public static bool IsSafeStoragePath(string? path, out string reason) => StoragePaths.IsSafeRelative(path, out reason);

    /// <summary>
    /// Resolves <paramref name="path"/> (relative to <paramref name="root"/>, or absolute) and accepts
    /// it only when it lies inside <paramref name="root"/> and names no ".." segment on the way.
    /// </summary>
    public static bool TryResolveInside(string root, string? path, out string fullPath, out string reason)
    {
        fullPath = string.Empty;
        if (string.IsNullOrWhiteSpace(path))
        {
            reason = "the path is empty";
            return false;
        }

        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment == "..")
            {
                reason = "the path contains a \"..\" segment";
                return false;
            }
        }

        foreach (var c in path)
        {
            if (char.IsControl(c))
            {
                reason = "the path contains a control character";
                return false;
            }
        }

        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var candidate = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(fullRoot, path));
        var prefix = fullRoot + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!candidate.StartsWith(prefix, comparison))
        {
            reason = "the path lies outside " + fullRoot;
            return false;
        }

        // Below the root nothing may look like another drive or a Windows separator.
        var below = candidate[prefix.Length..];
        if (below.Contains(':', StringComparison.Ordinal) || (!OperatingSystem.IsWindows() && below.Contains('\\', StringComparison.Ordinal)))
        {
            reason = "the path contains a drive letter, a colon or a backslash";
            return false;
        }

        fullPath = candidate;
        reason = string.Empty;
        return true;
    }
}
