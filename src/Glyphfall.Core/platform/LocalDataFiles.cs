using System.Globalization;

namespace Glyphfall.Platform;

/// <summary>The data files on the local disk.</summary>
public sealed class LocalDataFiles : IDataFiles
{
    public const string TempSuffix = ".tmp";

    public static LocalDataFiles Instance { get; } = new();

    // This class is the data-file seam: the one place in the game's assembly allowed to touch the disk.
#pragma warning disable RS0030
    public bool Exists(string path) => File.Exists(path);

    public byte[]? ReadAll(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    public Stream? OpenRead(string path)
    {
        try
        {
            // No buffer of its own: it is read in large pieces.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    public IReadOnlyList<string> ListFiles(string folder, string suffix)
    {
        try
        {
            return Directory.Exists(folder)
                ? Directory.GetFiles(folder).Where(f => f.EndsWith(suffix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList()
                : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    public int ReadStart(string path, Span<byte> buffer)
    {
        using var file = File.OpenRead(path);
        return file.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
    }

    public void Replace(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        var temp = path + TempSuffix;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);

                // On the disk before the rename, or a power cut could leave an empty file in its place.
                stream.Flush(flushToDisk: true);
            }

            if (backupPath is not null && File.Exists(path))
            {
                // One rename; the old contents become the backup (a hard link on Unix, no copy).
                File.Replace(temp, path, backupPath, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temp, path, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    public string MoveAside(string path, string target)
    {
        target = FreeName(target);
        File.Move(path, target);
        return target;
    }

    public string CopyAside(string path, string target)
    {
        target = FreeName(target);
        File.Copy(path, target);
        return target;
    }

    public void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover; the next write replaces it.
        }
    }

    private static string FreeName(string target)
    {
        var name = target;
        for (var n = 1; File.Exists(name) || Directory.Exists(name); n++)
        {
            name = target + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return name;
    }
#pragma warning restore RS0030
}
