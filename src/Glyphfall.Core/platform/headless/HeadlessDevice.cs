

namespace Glyphfall.Platform.Headless;

/// <summary>
/// The device for tests and tools: no window, no browser, no operating system. It records what the game
/// asked of it, and its wall clock stands still until a test moves it.
/// </summary>
public sealed class HeadlessDevice : IDevice, IDisposable
{
    /// <summary>2026-01-01T00:00:00Z, a fixed start so that runs repeat.</summary>
    public const double DefaultWallClockMilliseconds = 1_767_225_600_000;

    private readonly List<string> openedLinks = [];
    private readonly List<int> quitRequests = [];
    private readonly bool ownsDataDirectory;
    private string? dataDirectory;
    private int targetFrameRate = 60;
    private bool disposed;

    /// <param name="dataDirectory">
    /// Where the game keeps its files. When null, a fresh temporary directory is made on first use and
    /// deleted when the device is disposed.
    /// </param>
    /// <param name="language">The device language by its English name.</param>
    public HeadlessDevice(string? dataDirectory = null, string language = "English", double wallClockMilliseconds = DefaultWallClockMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(language);
        this.dataDirectory = dataDirectory is null ? null : Path.GetFullPath(dataDirectory);
        ownsDataDirectory = dataDirectory is null;
        Language = language;
        UtcNowMilliseconds = wallClockMilliseconds;
    }

    public string DataDirectory
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            dataDirectory ??= Path.Combine(Path.GetTempPath(), "glyphfall-headless-" + Guid.NewGuid().ToString("N"));
            // The stand-in owns its throwaway data folder; the game's files inside it go through the data-file seam.
#pragma warning disable RS0030
            Directory.CreateDirectory(dataDirectory);
#pragma warning restore RS0030
            return dataDirectory;
        }
    }

    public string Language { get; set; }

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            targetFrameRate = value;
        }
    }

    /// <summary>The fake wall clock; set it or <see cref="AdvanceWallClock"/> it.</summary>
    public double UtcNowMilliseconds { get; set; }

    /// <summary>The fake time zone: minutes ahead of UTC (0 unless a test sets it).</summary>
    public double UtcOffsetMinutes { get; set; }

    /// <summary>The links the game opened, in their normalized form.</summary>
    public IReadOnlyList<string> OpenedLinks => openedLinks;

    /// <summary>The exit codes of every quit request, in order.</summary>
    public IReadOnlyList<int> QuitRequests => quitRequests;

    public bool QuitRequested => quitRequests.Count > 0;

    /// <summary>What a capture returns; by default one transparent pixel.</summary>
    public Picture CapturePicture { get; set; } = Picture.FromPixels("headless-capture", new byte[4], 1, 1);

    /// <summary>When true, captures stay pending until <see cref="CompletePendingCaptures"/> runs, as they do on a real host.</summary>
    public bool DeferCaptures { get; set; }

    public int CaptureCount { get; private set; }

    /// <summary>True while a deferred capture waits for the frame to be drawn.</summary>
    public bool HasPendingCaptures => PendingCaptures.Count > 0;

    private List<CaptureRequest> PendingCaptures { get; } = [];

    public void AdvanceWallClock(double milliseconds) => UtcNowMilliseconds += milliseconds;

    /// <summary>False to act as a machine where no browser opens: links are refused.</summary>
    public bool CanOpenLinks { get; set; } = true;

    /// <summary>What the game last put on the clipboard, or null.</summary>
    public string? ClipboardText { get; set; }

    public bool CopyToClipboard(string text)
    {
        ClipboardText = text;
        return true;
    }

    public string? ReadClipboard() => ClipboardText;

    public bool OpenUrl(string url)
    {
        if (!CanOpenLinks || !WebLink.TryNormalize(url, out var normalized))
        {
            return false;
        }

        openedLinks.Add(normalized);
        return true;
    }

    public void Quit(int exitCode = 0) => quitRequests.Add(exitCode);

    public CaptureRequest CaptureScreen()
    {
        CaptureCount++;

        // Like a real frame, each capture after a released one is a new picture.
        if (CapturePicture.IsReleased)
        {
            CapturePicture = Picture.FromPixels("headless-capture-" + CaptureCount, new byte[4], 1, 1);
        }

        var request = new CaptureRequest();
        if (DeferCaptures)
        {
            PendingCaptures.Add(request);
        }
        else
        {
            request.Complete(CapturePicture);
        }

        return request;
    }

    /// <summary>Completes the deferred captures with <see cref="CapturePicture"/>.</summary>
    public void CompletePendingCaptures()
    {
        var pending = PendingCaptures.ToArray();
        PendingCaptures.Clear();
        foreach (var request in pending)
        {
            request.Complete(CapturePicture);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
#pragma warning disable RS0030 // the throwaway data folder this stand-in made
        if (ownsDataDirectory && dataDirectory is not null && Directory.Exists(dataDirectory))
        {
            try
            {
                Directory.Delete(dataDirectory, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary directory is harmless; failing a test run over it is not.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
#pragma warning restore RS0030
    }
}
