using System.Text.RegularExpressions;

namespace Glyphfall.Services;

/// <summary>
/// Keeps the database auth token out of logs and error texts: the <c>auth=</c> query parameter of
/// any URL is blanked, and so is the literal token wherever else it turns up (an exception message
/// that quotes a request line, a server that echoes it back).
/// </summary>
public static partial class Secrets
{
    public const string Redacted = "<redacted>";

    /// <summary>Blanks the value of every <c>auth=</c> query parameter in <paramref name="text"/>.</summary>
    public static string RedactUrl(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        return AuthParameter().Replace(text, "${key}" + Redacted);
    }

    /// <summary>Redacts URLs and every occurrence of <paramref name="secret"/> (plain or URL-escaped).</summary>
    public static string Scrub(string? text, string? secret)
    {
        var result = RedactUrl(text);
        if (string.IsNullOrEmpty(secret))
        {
            return result;
        }

        result = result.Replace(secret, Redacted, StringComparison.Ordinal);
        var escaped = Uri.EscapeDataString(secret);
        if (escaped != secret)
        {
            result = result.Replace(escaped, Redacted, StringComparison.Ordinal);
        }

        return result;
    }

    [GeneratedRegex(@"(?<key>[?&;]auth=)[^&#\s""'<>]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex AuthParameter();
}
