namespace Glyphfall.Platform;

/// <summary>
/// The one check for storage paths that come from outside (remote data, settings), shared by the
/// game's picture loader and the file-store backends, so that no input can climb out of its folder.
/// </summary>
public static class StoragePaths
{
    /// <summary>
    /// True when <paramref name="path"/> is relative and slash-separated: no empty, "." or ".."
    /// segment, no leading slash, backslash, colon (drive letter, scheme) or control character.
    /// </summary>
    public static bool IsSafeRelative(string? path, out string reason)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            reason = "the path is empty";
            return false;
        }

        if (path.StartsWith('/'))
        {
            reason = "the path starts with a slash";
            return false;
        }

        if (path.Contains('\\', StringComparison.Ordinal))
        {
            reason = "the path contains a backslash";
            return false;
        }

        if (path.Contains(':', StringComparison.Ordinal))
        {
            reason = "the path contains a colon (a drive letter or a scheme)";
            return false;
        }

        foreach (var c in path)
        {
            if (char.IsControl(c))
            {
                reason = "the path contains a control character";
                return false;
            }
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                reason = "the path has an empty, \".\" or \"..\" segment";
                return false;
            }
        }

        reason = string.Empty;
        return true;
    }
}
