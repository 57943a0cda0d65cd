using Glyphfall.Platform;

namespace Glyphfall.Engine;

/// <summary>
/// Recognises PNG and JPEG files by their first bytes. The engine never decodes pictures, so this is
/// the one place where a downloaded file that is not a picture (an error page, a truncated upload)
/// is caught before the renderer is asked to draw it.
/// </summary>
internal static class PictureSignature
{
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF];

    public static bool IsPicture(ReadOnlySpan<byte> header) => header.StartsWith(Png) || header.StartsWith(Jpeg);

    /// <summary>Reads the start of <paramref name="path"/>; false when it is not a PNG or JPEG file or cannot be read.</summary>
    public static bool IsPictureFile(IDataFiles files, string path, out string reason)
    {
        Span<byte> header = stackalloc byte[8];
        int read;
        try
        {
            read = files.ReadStart(path, header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "the file cannot be read: " + e.Message;
            return false;
        }

        if (!IsPicture(header[..read]))
        {
            reason = "the file is not a PNG or JPEG picture";
            return false;
        }

        reason = string.Empty;
        return true;
    }
}
