namespace Glyphfall.Desktop.Platform;

/// <summary>
/// One game per data folder. Two games on one folder each keep their own copy of the progress in
/// memory, and whichever saves last throws the other's away, so the second start must not run.
/// The lock is an exclusive lock on <see cref="FileName"/> (flock on Unix, a share mode on Windows):
/// the system drops it when the process ends however it ends, so a crash never leaves the folder locked.
/// The file itself stays; deleting it on the way out would let a third start lock a new file while a
/// second still holds the old one.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "glyphfall.lock";

    private readonly FileStream? file;

    private DataFolderLock(FileStream? file, bool heldElsewhere, string? problem)
    {
        this.file = file;
        HeldElsewhere = heldElsewhere;
        Problem = problem;
    }

    /// <summary>Another process holds the folder: this one must leave without writing anything.</summary>
    public bool HeldElsewhere { get; }

    /// <summary>Why no lock could be taken although nobody else holds one (a folder we may not write), or null.</summary>
    public string? Problem { get; }

    /// <summary>Takes the lock of <paramref name="dataDir"/>, which must exist; never throws for a file-system reason.</summary>
    public static DataFolderLock Take(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            // OpenOrCreate never truncates, so a refused second start leaves the file as it was.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(stream, heldElsewhere: false, problem: null);
        }
        catch (UnauthorizedAccessException e)
        {
            // A folder that cannot be written: no game can save into it, so there is nothing to lose.
            return TakeReadOnly(path, e.Message);
        }
        catch (IOException) when (IsHeldElsewhere(path))
        {
            return new DataFolderLock(null, heldElsewhere: true, problem: null);
        }
        catch (IOException e)
        {
            // A read-only file system lands here.
            return TakeReadOnly(path, e.Message);
        }
    }

    public void Dispose() => file?.Dispose();

    // A lock file left from a writable past still locks a folder that is read-only now.
    private static DataFolderLock TakeReadOnly(string path, string problem)
    {
        if (!File.Exists(path))
        {
            return new DataFolderLock(null, heldElsewhere: false, problem);
        }

        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return new DataFolderLock(stream, heldElsewhere: false, problem: null);
        }
        catch (UnauthorizedAccessException)
        {
            return new DataFolderLock(null, heldElsewhere: false, problem);
        }
        catch (IOException) when (IsHeldElsewhere(path))
        {
            return new DataFolderLock(null, heldElsewhere: true, problem: null);
        }
        catch (IOException e)
        {
            return new DataFolderLock(null, heldElsewhere: false, e.Message);
        }
    }

    /// <summary>
    /// Whether the failure to lock was another holder rather than the file system: the file exists and
    /// opening it for reading alone, with others allowed, still fails (a shared lock against an exclusive one).
    /// </summary>
    private static bool IsHeldElsewhere(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
