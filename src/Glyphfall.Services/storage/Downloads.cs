using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>
/// What both file stores share: the path checks, writing to a temporary file beside the target and
/// moving it into place, and one completion per download on the main thread.
/// </summary>
internal sealed class Downloads(string tag, string localRoot, Log log, Action<Action> post)
{
    // 1 after a download could not be written here (a full disk, no permission): the next ones
    // would say the same for every picture of the catalogue, so they stay quiet until one works.
    private int writeRefused;

    /// <summary>Test hook: called (off the main thread) with the temporary file's path once it exists.</summary>
    public Action<string>? TempFileCreated { get; set; }

    public string LocalRoot { get; } = Path.GetFullPath(localRoot);

    /// <summary>
    /// Checks the paths, runs <paramref name="fill"/> into a temporary file on a worker, moves the
    /// result into place and posts the outcome once. <paramref name="fill"/> throws
    /// <see cref="DownloadFailedException"/> for an expected failure (missing file, HTTP error).
    /// </summary>
    public void Start(string storagePath, string localFilePath, Action<DownloadOutcome> onComplete, Func<string, Stream, CancellationToken, Task> fill, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (!SafePaths.IsSafeStoragePath(storagePath, out var reason))
        {
            log.Error($"[{tag}] Refused the storage path \"{Printable(storagePath)}\": {reason}");
            Complete(onComplete, DownloadOutcome.Failed);
            return;
        }

        if (!SafePaths.TryResolveInside(LocalRoot, localFilePath, out var target, out reason))
        {
            log.Error($"[{tag}] Refused the local path \"{Printable(localFilePath)}\" for \"{storagePath}\": {reason}");
            Complete(onComplete, DownloadOutcome.Failed);
            return;
        }

        if (cancellation.IsCancellationRequested)
        {
            Complete(onComplete, DownloadOutcome.Cancelled);
            return;
        }

        _ = Task.Run(async () =>
        {
            var outcome = await RunAsync(storagePath, target, fill, cancellation).ConfigureAwait(false);
            Complete(onComplete, outcome);
        }, CancellationToken.None);
    }

    private async Task<DownloadOutcome> RunAsync(string storagePath, string target, Func<string, Stream, CancellationToken, Task> fill, CancellationToken cancellation)
    {
        var folder = Path.GetDirectoryName(target)!;
        var temp = Path.Combine(folder, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        try
        {
            Directory.CreateDirectory(folder);
            var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            await using (file.ConfigureAwait(false))
            {
                TempFileCreated?.Invoke(temp);
                await fill(storagePath, file, cancellation).ConfigureAwait(false);
                await file.FlushAsync(cancellation).ConfigureAwait(false);
            }

            cancellation.ThrowIfCancellationRequested();
            File.Move(temp, target, overwrite: true);
            Interlocked.Exchange(ref writeRefused, 0);
            return DownloadOutcome.Completed;
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            return DownloadOutcome.Cancelled;
        }
        catch (DownloadFailedException e)
        {
            log.Warning($"[{tag}] Download of \"{storagePath}\" failed: {e.Message}");
            return DownloadOutcome.Failed;
        }
        catch (Exception e) when (e is UnauthorizedAccessException || DiskFull.Is(e))
        {
            if (Interlocked.Exchange(ref writeRefused, 1) == 0)
            {
                log.Warning($"[{tag}] Download of \"{storagePath}\" failed: {e.Message}; downloads that cannot be written here are not logged again until one is");
            }

            return DownloadOutcome.Failed;
        }
        catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException)
        {
            // A cancellation here that nobody asked for is a timeout.
            var what = e is OperationCanceledException ? "timed out" : e.Message;
            log.Warning($"[{tag}] Download of \"{storagePath}\" failed: {what}");
            return DownloadOutcome.Failed;
        }
        finally
        {
            TryDelete(temp);
        }
    }

    private void TryDelete(string temp)
    {
        try
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"[{tag}] Cannot remove the temporary file {temp}: {e.Message}");
        }
    }

    private void Complete(Action<DownloadOutcome> onComplete, DownloadOutcome outcome) =>
        post(() => Handlers.Invoke(log, tag, "A download's completion", () => onComplete(outcome)));

    private static string Printable(string? s) =>
        s is null ? "(none)" : new string([.. s.Select(c => char.IsControl(c) ? '?' : c).Take(200)]);
}

/// <summary>An expected download failure whose message is safe to log.</summary>
internal sealed class DownloadFailedException(string message) : Exception(message);
