namespace Glyphfall.Platform;

public enum DownloadOutcome
{
    Completed = 0,
    Failed = 1,
    Cancelled = 2,
}

/// <summary>
/// The remote file store: downloads a stored file (a slash-separated storage path) to a local file.
/// The file is written to a temporary name and moved into place, so a failed or cancelled download
/// never leaves a half file at <c>localFilePath</c>. <c>onComplete</c> runs on the main thread, once.
/// </summary>
public interface IFileStore
{
    void Download(string storagePath, string localFilePath, Action<DownloadOutcome> onComplete, CancellationToken cancellation);

    /// <summary>
    /// A file on this machine that holds the stored file and may be read where it is, or null (a
    /// remote store). The game falls back to it when a download cannot be written, for example to a
    /// data directory that is read-only.
    /// </summary>
    string? LocalFileOf(string storagePath) => null;
}
