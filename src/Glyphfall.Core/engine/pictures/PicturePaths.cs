using Glyphfall.Platform;

namespace Glyphfall.Engine;

/// <summary>
/// Checks remote picture paths before anything touches the data directory. Remote content is
/// edited by hand and by tools, so a path must not be able to name a file outside the data
/// directory, nor one of the game's own files there (the save, the key-value store).
/// </summary>
internal static class PicturePaths
{
    /// <summary>
    /// A picture drawn by the game itself, not downloaded: "emoji:🐶" is that emoji, drawn large with
    /// the game's own emoji font (the endless picture levels).
    /// </summary>
    public const string EmojiScheme = "emoji:";

    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>The emoji of an "emoji:" path: one text element, nothing else; false for any other path.</summary>
    public static bool TryGetEmoji(string path, out string emoji)
    {
        emoji = string.Empty;
        if (!path.StartsWith(EmojiScheme, StringComparison.Ordinal))
        {
            return false;
        }

        var text = path[EmojiScheme.Length..];
        if (text.Length == 0 || new System.Globalization.StringInfo(text).LengthInTextElements != 1 || text.Any(char.IsControl))
        {
            return false;
        }

        emoji = text;
        return true;
    }

    /// <summary>
    /// True when <paramref name="remotePath"/> is a plain relative storage path: no empty, "." or ".."
    /// segment, no leading slash, backslash, colon (drive letter, scheme) or control character, and the
    /// same again once percent escapes are decoded.
    /// </summary>
    public static bool IsSafeRemotePath(string remotePath, out string reason)
    {
        if (!StoragePaths.IsSafeRelative(remotePath, out reason))
        {
            return false;
        }

        var decoded = Decode(remotePath);
        if (decoded != remotePath && !StoragePaths.IsSafeRelative(decoded, out reason))
        {
            reason += " once its percent escapes are decoded";
            return false;
        }

        return true;
    }

    /// <summary>
    /// True when the local name (the remote path without its folder, escapes decoded) is a safe
    /// relative picture file name: a picture loader writes pictures, never the save or the store.
    /// </summary>
    public static bool IsSafeLocalName(string localName, out string reason)
    {
        if (!StoragePaths.IsSafeRelative(localName, out reason))
        {
            reason = "its local name \"" + localName + "\" is not a plain file name: " + reason;
            return false;
        }

        foreach (var extension in PictureExtensions)
        {
            if (localName.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        reason = "its local name \"" + localName + "\" does not end with .png, .jpg or .jpeg";
        return false;
    }

    /// <summary>True when <paramref name="fullPath"/> lies strictly inside <paramref name="directory"/>.</summary>
    public static bool IsInside(string directory, string fullPath)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory)) + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return Path.GetFullPath(fullPath).StartsWith(root, comparison);
    }

    public static string Decode(string text)
    {
        try
        {
            return Uri.UnescapeDataString(text);
        }
        catch (UriFormatException)
        {
            return text;
        }
    }
}
