namespace Glyphfall.Platform;

/// <summary>
/// A picture for an image element: PNG or JPEG bytes, a file, or a named content picture. The renderer
/// decodes and caches it; Core never decodes pictures.
/// </summary>
public sealed class Picture
{
    private Picture(string key, string? filePath, byte[]? bytes)
    {
        Key = key;
        FilePath = filePath;
        Bytes = bytes;
    }

    /// <summary>Identifies the picture in the renderer's cache.</summary>
    public string Key { get; }

    public string? FilePath { get; }

    public byte[]? Bytes { get; private set; }

    /// <summary>True once <see cref="Release"/> was called: the picture draws nothing any more.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Raised once by <see cref="Release"/>, for whoever keeps a decoded copy.</summary>
    public event Action<Picture>? Released;

    /// <summary>Pixel size once known (set by whoever decoded it; 0 until then).</summary>
    public int Width { get; set; }

    public int Height { get; set; }

    public static Picture FromFile(string path) => new("file:" + Path.GetFullPath(path), Path.GetFullPath(path), null);

    /// <summary>A picture from encoded bytes; <paramref name="key"/> must be unique per content.</summary>
    public static Picture FromBytes(string key, byte[] bytes) => new("bytes:" + key, null, bytes);

    /// <summary>Raw RGBA pixels, for captured frames.</summary>
    public static Picture FromPixels(string key, byte[] rgba, int width, int height) =>
        new("pixels:" + key, null, rgba) { Width = width, Height = height, IsRawRgba = true };

    public bool IsRawRgba { get; private init; }

    /// <summary>
    /// Says the picture will not be drawn again (a frozen screen capture whose cover went): the
    /// renderer frees its decoded copy and the pixels are let go at once instead of waiting for a
    /// cache budget to fill.
    /// </summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        Bytes = null;
        var released = Released;
        Released = null;
        released?.Invoke(this);
    }

    public override string ToString() => Key;
}
