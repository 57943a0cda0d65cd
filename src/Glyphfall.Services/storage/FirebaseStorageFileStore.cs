using System.Net;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>How <see cref="FirebaseStorageFileStore"/> reaches the store.</summary>
public sealed class FirebaseStorageOptions
{
    public const string DefaultBaseUrl = "https://firebasestorage.googleapis.com";

    /// <summary>The bucket, for example my-game.appspot.com.</summary>
    public required string Bucket { get; init; }

    /// <summary>The download host; tests point it at a loopback server.</summary>
    public Uri BaseUrl { get; init; } = new(DefaultBaseUrl);

    /// <summary>Replaces the HTTP stack (not owned: the caller disposes it).</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>Longest a download may take in all.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Larger files are refused, so a faulty server cannot fill the disk.</summary>
    public long MaxBytes { get; init; } = 32L * 1024 * 1024;
}

/// <summary>The remote file store over Firebase Storage download URLs (…/v0/b/&lt;bucket&gt;/o/&lt;escaped path&gt;?alt=media).</summary>
public sealed class FirebaseStorageFileStore : IFileStore, IDisposable
{
    private const string Tag = "FirebaseStorage";
    private readonly FirebaseStorageOptions options;
    private readonly HttpClient http;
    private readonly Downloads downloads;

    /// <param name="options">Bucket and host.</param>
    /// <param name="localRoot">Downloads may only land inside this folder (the data directory).</param>
    /// <param name="log">The game log.</param>
    /// <param name="post">Queues work for the main thread.</param>
    public FirebaseStorageFileStore(FirebaseStorageOptions options, string localRoot, Log log, Action<Action> post)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.Bucket) || options.Bucket.Contains('/', StringComparison.Ordinal))
        {
            throw new ArgumentException("The storage bucket must be a bucket name such as my-game.appspot.com", nameof(options));
        }

        this.options = options;
        http = new HttpClient(options.Handler ?? new SocketsHttpHandler(), disposeHandler: options.Handler is null)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        downloads = new Downloads(Tag, localRoot, log, post);
    }

    internal Action<string>? TempFileCreated { get => downloads.TempFileCreated; set => downloads.TempFileCreated = value; }

    /// <summary>The download URL of a stored file.</summary>
    public Uri DownloadUrl(string storagePath)
    {
        var root = options.BaseUrl.GetLeftPart(UriPartial.Path).TrimEnd('/');
        // The whole path is one escaped object name: its slashes become %2F.
        return new Uri($"{root}/v0/b/{Uri.EscapeDataString(options.Bucket)}/o/{Uri.EscapeDataString(storagePath)}?alt=media");
    }

    public void Download(string storagePath, string localFilePath, Action<DownloadOutcome> onComplete, CancellationToken cancellation) =>
        downloads.Start(storagePath, localFilePath, onComplete, FetchAsync, cancellation);

    public void Dispose() => http.Dispose();

    private async Task FetchAsync(string storagePath, Stream destination, CancellationToken cancellation)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(options.Timeout);
        using var response = await http.GetAsync(DownloadUrl(storagePath), HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            throw new DownloadFailedException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
        }

        if (response.Content.Headers.ContentLength > options.MaxBytes)
        {
            throw new DownloadFailedException($"the file is larger than {options.MaxBytes} bytes");
        }

        var input = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
        await using (input.ConfigureAwait(false))
        {
            var buffer = new byte[81920];
            long total = 0;
            int read;
            while ((read = await input.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
            {
                total += read;
                if (total > options.MaxBytes)
                {
                    throw new DownloadFailedException($"the file is larger than {options.MaxBytes} bytes");
                }

                await destination.WriteAsync(buffer.AsMemory(0, read), timeout.Token).ConfigureAwait(false);
            }

            if (response.Content.Headers.ContentLength is long expected && total != expected)
            {
                throw new DownloadFailedException($"the connection ended after {total} of {expected} bytes");
            }
        }
    }
}
