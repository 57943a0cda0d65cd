namespace Glyphfall.Services;

/// <summary>
/// A database path: slash-separated, leading, trailing and doubled slashes ignored. Segments the
/// remote database forbids in keys ('.', '#', '$', '[', ']', control characters) are refused, which
/// also keeps "." and ".." from reshaping a request URL.
/// </summary>
public sealed class DatabasePath
{
    private DatabasePath(string[] segments)
    {
        Segments = segments;
        Text = string.Join('/', segments);
    }

    public IReadOnlyList<string> Segments { get; }

    /// <summary>The normalised path, "" for the root.</summary>
    public string Text { get; }

    public static bool TryParse(string? path, out DatabasePath result, out string reason)
    {
        result = new DatabasePath([]);
        if (path is null)
        {
            reason = "the path is missing";
            return false;
        }

        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var segment in segments)
        {
            foreach (var c in segment)
            {
                if (c is '.' or '#' or '$' or '[' or ']' || char.IsControl(c))
                {
                    reason = $"the segment \"{Sanitize(segment)}\" holds a character keys may not contain (. # $ [ ] or a control character)";
                    return false;
                }
            }
        }

        result = new DatabasePath(segments);
        reason = string.Empty;
        return true;
    }

    public override string ToString() => Text;

    private static string Sanitize(string s)
    {
        var chars = s.Select(c => char.IsControl(c) ? '?' : c).Take(80).ToArray();
        return new string(chars);
    }
}
