using Glyphfall.Platform;

namespace Glyphfall.Testing;

/// <summary>
/// Data files kept in memory, by full path: what the disk would hold, without its cost, for tests that
/// load and save thousands of times. <see cref="FailWrites"/> makes every replace fail as a full disk would.
/// </summary>
internal sealed class MemoryDataFiles : IDataFiles
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public bool FailWrites { get; set; }

    public IReadOnlyCollection<string> Paths => files.Keys;

    public byte[] this[string path]
    {
        get => files[Path.GetFullPath(path)];
        set => files[Path.GetFullPath(path)] = value;
    }

    public void Clear() => files.Clear();

    public bool Exists(string path) => files.ContainsKey(Path.GetFullPath(path));

    public byte[]? ReadAll(string path) => files.TryGetValue(Path.GetFullPath(path), out var bytes) ? [.. bytes] : null;

    public int ReadStart(string path, Span<byte> buffer)
    {
        var bytes = files.TryGetValue(Path.GetFullPath(path), out var found) ? found : throw new FileNotFoundException("no such file", path);
        var n = Math.Min(buffer.Length, bytes.Length);
        bytes.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    public void Replace(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        if (FailWrites)
        {
            throw DiskFull.Exception(path + ".tmp");
        }

        path = Path.GetFullPath(path);
        if (backupPath is not null && files.TryGetValue(path, out var old))
        {
            files[Path.GetFullPath(backupPath)] = old;
        }

        files[path] = bytes.ToArray();
    }

    public string MoveAside(string path, string target)
    {
        target = FreeName(Path.GetFullPath(target));
        path = Path.GetFullPath(path);
        files[target] = files[path];
        files.Remove(path);
        return target;
    }

    public string CopyAside(string path, string target)
    {
        target = FreeName(Path.GetFullPath(target));
        files[target] = files[Path.GetFullPath(path)];
        return target;
    }

    public void TryDelete(string path) => files.Remove(Path.GetFullPath(path));

    private string FreeName(string target)
    {
        var name = target;
        for (var n = 1; files.ContainsKey(name); n++)
        {
            name = target + "-" + n;
        }

        return name;
    }
}
