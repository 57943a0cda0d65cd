namespace Glyphfall.Platform;

/// <summary>
/// Which links may reach the browser. Links come from remote data, so a hostile value must not become a
/// local file, a script or an extra argument to the command that opens the browser.
/// </summary>
public static class WebLink
{
    /// <summary>
    /// True when <paramref name="url"/> is an absolute http or https link without control characters;
    /// <paramref name="normalized"/> is then its escaped absolute form, the only form a host should open.
    /// </summary>
    public static bool TryNormalize(string? url, out string normalized)
    {
        normalized = string.Empty;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl))
        {
            return false;
        }

        var trimmed = url.Trim();
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }

        normalized = uri.AbsoluteUri;
        return true;
    }
}
