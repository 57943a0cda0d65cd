using Glyphfall.Platform;

namespace Glyphfall.Engine;

/// <summary>
/// The picture downloads of one runtime, shared by every loader of the same remote file and local
/// destination. A catalogue delivery makes a new loader for every question level, and a large
/// catalogue repeats a few hundred pictures over thousands of levels: each picture is downloaded
/// once while loaders wait for it, and a loader made after it arrived takes it at once. A failed
/// download is forgotten, so the next loader or retry downloads again. Downloads start and end on the
/// main thread; a loader built on a worker may ask for a picture already here (<see cref="Finished"/>).
/// </summary>
internal sealed class PictureDownloads
{
    private readonly Runtime runtime;
    private readonly Lock gate = new();
    private readonly Dictionary<(string Remote, string Local), Entry> entries = [];

    // Said once: a data directory that takes no copy refuses every picture of the catalogue.
    private bool toldInPlace;

    internal PictureDownloads(Runtime runtime) => this.runtime = runtime;

    /// <summary>The picture of a finished download, or null; callable from any thread.</summary>
    public Picture? Finished(string remotePath, string localPath)
    {
        lock (gate)
        {
            return entries.GetValueOrDefault((remotePath, localPath))?.Picture;
        }
    }

    /// <summary>
    /// The picture when it is already here (unless <paramref name="fresh"/> asks for a new download);
    /// otherwise <paramref name="loader"/> waits for the download, started now if none runs, and
    /// hears of it through <see cref="ImageLoader.Receive"/>.
    /// </summary>
    public Picture? Join(ImageLoader loader, string remotePath, string localPath, bool fresh)
    {
        var key = (remotePath, localPath);
        Entry? entry;
        lock (gate)
        {
            if (entries.TryGetValue(key, out entry))
            {
                if (entry.Picture is not null && !fresh)
                {
                    return entry.Picture;
                }

                if (entry.Running)
                {
                    entry.Waiting.Add(loader);
                    return null;
                }
            }

            entry = new Entry(remotePath, localPath);
            entries[key] = entry;
            entry.Waiting.Add(loader);
        }

        Start(entry);
        return null;
    }

    /// <summary>
    /// <paramref name="loader"/> no longer waits; a download nobody waits for any more is cancelled,
    /// as a destroyed view's download always was.
    /// </summary>
    public void Leave(ImageLoader loader, string remotePath, string localPath)
    {
        Entry? entry;
        lock (gate)
        {
            if (!entries.TryGetValue((remotePath, localPath), out entry) || !entry.Running)
            {
                return;
            }

            entry.Waiting.Remove(loader);
            if (entry.Waiting.Count > 0)
            {
                return;
            }

            entries.Remove((remotePath, localPath));
        }

        entry.Cancel();
    }

    private void Start(Entry entry)
    {
        var cts = entry.Cts;
        try
        {
            runtime.Backends.FileStore.Download(entry.Remote, entry.Local, outcome => Finish(entry, cts, outcome), cts.Token);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Log.Error($"[ImageLoader] Starting the download of \"{entry.Remote}\" failed: {e.Message}");
            cts.Dispose();
            Drop(entry);
        }
    }

    private void Finish(Entry entry, CancellationTokenSource cts, DownloadOutcome outcome)
    {
        // The store reports each download once, so this is where its handle can go.
        cts.Dispose();
        lock (gate)
        {
            if (!ReferenceEquals(entries.GetValueOrDefault((entry.Remote, entry.Local)), entry) || !entry.Running)
            {
                return;
            }
        }

        var localPath = entry.Local;
        if (outcome == DownloadOutcome.Failed && runtime.Backends.FileStore.LocalFileOf(entry.Remote) is { } inPlace)
        {
            // The copy could not be made (a full or read-only data directory): the store's own file will do.
            if (!toldInPlace)
            {
                toldInPlace = true;
                runtime.Log.Info($"[ImageLoader] Showing \"{entry.Remote}\" from {inPlace}: it could not be copied to the data directory; other pictures that cannot be copied are shown from the store too, unlogged");
            }

            localPath = inPlace;
        }
        else if (outcome != DownloadOutcome.Completed)
        {
            Drop(entry);
            return;
        }
        else
        {
            toldInPlace = false;
        }

        if (!PictureSignature.IsPictureFile(runtime.DataFiles, localPath, out var reason))
        {
            runtime.Log.Warning($"[ImageLoader] The download of \"{entry.Remote}\" is no picture and is ignored: {reason}");
            Drop(entry);
            return;
        }

        var picture = Picture.FromFile(localPath);
        ImageLoader[] waiting;
        lock (gate)
        {
            // Another remote file written to the same local file has been overwritten by this one.
            foreach (var stale in entries.Where(e => e.Key.Local == entry.Local && e.Value != entry && !e.Value.Running).Select(e => e.Key).ToList())
            {
                entries.Remove(stale);
            }

            entry.Picture = picture;
            waiting = [.. entry.Waiting];
            entry.Waiting.Clear();
        }

        foreach (var loader in waiting)
        {
            loader.Receive(picture);
        }
    }

    private void Drop(Entry entry)
    {
        ImageLoader[] waiting;
        lock (gate)
        {
            entries.Remove((entry.Remote, entry.Local));
            entry.Picture = null;
            waiting = [.. entry.Waiting];
            entry.Waiting.Clear();
        }

        foreach (var loader in waiting)
        {
            loader.Receive(null);
        }
    }

    private sealed class Entry(string remote, string local)
    {
        public string Remote { get; } = remote;

        public string Local { get; } = local;

        public CancellationTokenSource Cts { get; } = new();

        public List<ImageLoader> Waiting { get; } = [];

        public Picture? Picture { get; set; }

        public bool Running => Picture is null;

        public void Cancel() => Cts.Cancel();
    }
}
