using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>The file store served from a folder (<c>content/storage/</c>): a download is a copy.</summary>
public sealed class EmbeddedFileStore : IFileStore
{
    private const string Tag = "EmbeddedFileStore";
    private readonly string storageRoot;
    private readonly Downloads downloads;

    /// <param name="storageRoot">The folder holding the stored files.</param>
    /// <param name="localRoot">Downloads may only land inside this folder (the data directory).</param>
    /// <param name="log">The game log.</param>
    /// <param name="post">Queues work for the main thread.</param>
    public EmbeddedFileStore(string storageRoot, string localRoot, Log log, Action<Action> post)
    {
        this.storageRoot = Path.GetFullPath(storageRoot);
        downloads = new Downloads(Tag, localRoot, log, post);
    }

    internal Action<string>? TempFileCreated { get => downloads.TempFileCreated; set => downloads.TempFileCreated = value; }

    public void Download(string storagePath, string localFilePath, Action<DownloadOutcome> onComplete, CancellationToken cancellation) =>
        downloads.Start(storagePath, localFilePath, onComplete, CopyAsync, cancellation);

    public string? LocalFileOf(string storagePath) =>
        SafePaths.TryResolveInside(storageRoot, storagePath, out var source, out _) && File.Exists(source) ? source : null;

    private async Task CopyAsync(string storagePath, Stream destination, CancellationToken cancellation)
    {
        if (!SafePaths.TryResolveInside(storageRoot, storagePath, out var source, out var reason))
        {
            throw new DownloadFailedException(reason);
        }

        if (!File.Exists(source))
        {
            throw new DownloadFailedException("no such stored file in " + storageRoot);
        }

        var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        await using (input.ConfigureAwait(false))
        {
            await input.CopyToAsync(destination, cancellation).ConfigureAwait(false);
        }
    }
}
