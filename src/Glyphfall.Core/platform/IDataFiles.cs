namespace Glyphfall.Platform;

/// <summary>
/// The game's own data files: the save, the key-value store, the tuning file, downloaded pictures.
/// Every read and write of them goes through here, so that replacing a file and keeping a damaged one
/// follow one set of rules. Errors surface as <see cref="IOException"/> or
/// <see cref="UnauthorizedAccessException"/>; callers log them and keep what they had.
/// </summary>
public interface IDataFiles
{
    /// <summary>True when <paramref name="path"/> names an existing file.</summary>
    bool Exists(string path);

    /// <summary>The whole file, or null when there is none.</summary>
    byte[]? ReadAll(string path);

    /// <summary>
    /// The file to read from its start, or null when there is none; the caller disposes it. A large
    /// file is then read in pieces rather than held whole (by default it is read whole).
    /// </summary>
    Stream? OpenRead(string path) => ReadAll(path) is { } bytes ? new MemoryStream(bytes, writable: false) : null;

    /// <summary>Fills <paramref name="buffer"/> from the start of the file; the number of bytes read (fewer at its end).</summary>
    int ReadStart(string path, Span<byte> buffer);

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/> atomically: they go to a temporary file beside
    /// it, reach the disk, and are renamed over it, so a crash leaves the old or the new file, never a
    /// torn one. With a <paramref name="backupPath"/> the old contents become the backup in the same step.
    /// On an error the old file and backup are left as they were.
    /// </summary>
    void Replace(string path, ReadOnlySpan<byte> bytes, string? backupPath = null);

    /// <summary>Moves a damaged file to <paramref name="target"/>, or to "target-1", "target-2", … when that is taken; the name used.</summary>
    string MoveAside(string path, string target);

    /// <summary>Copies a file byte for byte to <paramref name="target"/> (or a free variant as above); the name used.</summary>
    string CopyAside(string path, string target);

    /// <summary>The files directly in <paramref name="folder"/> whose names end in <paramref name="suffix"/>; none when it is missing.</summary>
    IReadOnlyList<string> ListFiles(string folder, string suffix) => [];

    /// <summary>Deletes the file if it is there; errors are ignored (for leftovers such as temporary files).</summary>
    void TryDelete(string path);
}
