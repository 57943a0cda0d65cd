using Glyphfall.Platform;

namespace Glyphfall.Desktop.Platform;

/// <summary>
/// The desktop as the game sees it. Quit and screen captures are requests: the frame loop acts on
/// them after the frame, because only it knows when a frame is finished and drawn.
/// </summary>
internal sealed class DesktopDevice : IDevice
{
    private readonly string dataDirectory;
    private readonly string configDirectory;
    private readonly string pictureDirectory;
    private readonly Func<string, bool> openLink;
    private readonly Func<string, bool> copyText;
    private readonly Func<string?> readText;
    private readonly Func<double> wallClock;
    private readonly List<CaptureRequest> pendingCaptures = [];
    private int targetFrameRate = 60;

    /// <param name="openLink">Opens an already checked http(s) link; false when the system could not.</param>
    /// <param name="wallClock">UTC milliseconds since 1970; the system clock when null.</param>
    /// <param name="copyText">Puts text on the clipboard; false when it could not. None when null.</param>
    /// <param name="readText">The clipboard's text, or null; none when null.</param>
    /// <param name="folders">Where settings and pictures go; all in <paramref name="dataDirectory"/> when null.</param>
    public DesktopDevice(string dataDirectory, string language, Func<string, bool> openLink, Func<double>? wallClock = null, Func<string, bool>? copyText = null, Func<string?>? readText = null, StorageFolders? folders = null)
    {
        this.copyText = copyText ?? (_ => false);
        this.readText = readText ?? (() => null);
        this.dataDirectory = Path.GetFullPath(dataDirectory);
        configDirectory = Path.GetFullPath(folders?.Config ?? dataDirectory);
        pictureDirectory = Path.GetFullPath(folders?.Pictures ?? dataDirectory);
        Language = language;
        this.openLink = openLink;
        this.wallClock = wallClock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    public string DataDirectory
    {
        get
        {
            Directory.CreateDirectory(dataDirectory);
            return dataDirectory;
        }
    }

    public string ConfigDirectory
    {
        get
        {
            Directory.CreateDirectory(configDirectory);
            return configDirectory;
        }
    }

    // Downloads make the folder when they write the first picture.
    public string PictureDirectory => pictureDirectory;

    public string Language { get; }

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            targetFrameRate = value;
        }
    }

    public double UtcNowMilliseconds => wallClock();

    // The zone's offset at the clock's own moment, so a summer-time change is seen when it comes.
    public double UtcOffsetMinutes
    {
        get
        {
            var now = wallClock();
            return double.IsFinite(now) && Math.Abs(now) < 2.5e14
                ? TimeZoneInfo.Local.GetUtcOffset(DateTimeOffset.FromUnixTimeMilliseconds((long)now)).TotalMinutes
                : 0;
        }
    }

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public bool HasPendingCaptures => pendingCaptures.Count > 0;

    public bool OpenUrl(string url) => WebLink.TryNormalize(url, out var normalized) && openLink(normalized);

    public bool CopyToClipboard(string text) => copyText(text);

    public string? ReadClipboard() => readText();

    /// <summary>The first request decides the exit code; a second one (a shutdown path) must not change it.</summary>
    public void Quit(int exitCode = 0)
    {
        if (!QuitRequested)
        {
            QuitRequested = true;
            ExitCode = exitCode;
        }
    }

    public CaptureRequest CaptureScreen()
    {
        var request = new CaptureRequest();
        pendingCaptures.Add(request);
        return request;
    }

    /// <summary>Completes every pending capture with one picture of the frame just drawn.</summary>
    public void CompleteCaptures(Func<Picture> capture)
    {
        var requests = pendingCaptures.ToArray();
        pendingCaptures.Clear();
        Picture picture;
        try
        {
            picture = capture();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            foreach (var request in requests)
            {
                request.Fail(e.Message);
            }

            return;
        }

        foreach (var request in requests)
        {
            request.Complete(picture);
        }
    }

    public void FailCaptures(string error)
    {
        var requests = pendingCaptures.ToArray();
        pendingCaptures.Clear();
        foreach (var request in requests)
        {
            request.Fail(error);
        }
    }
}
