namespace Glyphfall.Platform.Headless;

/// <summary>
/// An in-memory file store for tests: files are added by storage path; a download writes the bytes
/// to the local file when <see cref="Complete"/> runs (or at once with <see cref="AutoComplete"/>),
/// so tests decide when downloads finish and which fail. Downloads are written through
/// <paramref name="dataFiles"/> (the runtime's data files).
/// </summary>
public sealed class MemoryFileStore(Action<Action>? post, Func<IDataFiles> dataFiles) : IFileStore
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly List<Pending> pending = [];

    /// <summary>When true, downloads finish on the next frame; otherwise they wait for <see cref="Complete"/>.</summary>
    public bool AutoComplete { get; set; } = true;

    public int DownloadCount { get; private set; }

    public IReadOnlyList<string> PendingPaths => pending.Select(p => p.StoragePath).ToList();

    public void Add(string storagePath, byte[] bytes) => files[storagePath] = bytes;

    public void Download(string storagePath, string localFilePath, Action<DownloadOutcome> onComplete, CancellationToken cancellation)
    {
        DownloadCount++;
        var p = new Pending(storagePath, localFilePath, onComplete, cancellation);
        if (AutoComplete)
        {
            Post(() => Finish(p, fail: false));
        }
        else
        {
            pending.Add(p);
        }
    }

    /// <summary>Finishes the oldest pending download of a path (or of any path when null).</summary>
    public bool Complete(string? storagePath = null, bool fail = false)
    {
        var p = pending.FirstOrDefault(x => storagePath is null || x.StoragePath == storagePath);
        if (p is null)
        {
            return false;
        }

        pending.Remove(p);
        Finish(p, fail);
        return true;
    }

    private void Finish(Pending p, bool fail)
    {
        if (p.Cancellation.IsCancellationRequested)
        {
            p.OnComplete(DownloadOutcome.Cancelled);
            return;
        }

        if (fail || !files.TryGetValue(p.StoragePath, out var bytes))
        {
            p.OnComplete(DownloadOutcome.Failed);
            return;
        }

        try
        {
            dataFiles().Replace(p.LocalFilePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A disk that refuses the copy fails the download, as a real store reports it.
            p.OnComplete(DownloadOutcome.Failed);
            return;
        }

        p.OnComplete(DownloadOutcome.Completed);
    }

    // Completions come on the owner's main-thread queue, as a real store's do; without one, at once.
    private void Post(Action a)
    {
        if (post is null)
        {
            a();
        }
        else
        {
            post(a);
        }
    }

    private sealed record Pending(string StoragePath, string LocalFilePath, Action<DownloadOutcome> OnComplete, CancellationToken Cancellation);
}
