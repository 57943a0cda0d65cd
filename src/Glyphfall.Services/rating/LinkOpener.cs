using System.Diagnostics;
using Glyphfall.Engine;

namespace Glyphfall.Services;

/// <summary>
/// Opens web links in the browser. Links come from remote data and settings, so only absolute
/// http and https URLs are passed on: anything else (a file path, another scheme, a command)
/// is refused and logged.
/// </summary>
public sealed class LinkOpener(Action<string> openUrl, Log log)
{
    private const string Tag = "LinkOpener";

    /// <summary>Opens the link; false when it was refused or opening failed.</summary>
    public bool Open(string? url)
    {
        if (!IsWebLink(url, out var uri))
        {
            log.Warning($"[{Tag}] Refused to open \"{Secrets.RedactUrl(url)}\": not an http or https link");
            return false;
        }

        try
        {
            openUrl(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"[{Tag}] Opening {uri.GetLeftPart(UriPartial.Path)} failed: {e.Message}");
            return false;
        }
    }

    public static bool IsWebLink(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>Hands a checked link to the desktop's default browser.</summary>
    public static void OpenInSystemBrowser(string url)
    {
        // On Linux this runs xdg-open, on macOS open, on Windows the shell; the URL is one argument, never a command line.
        using var process = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
    }
}
