namespace Glyphfall.Home;

/// <summary>The game's own privacy note (docs/privacy.md), built into the game as plain text.</summary>
public static class PrivacyNote
{
    /// <summary>The privacy address that means "the note inside the game", for content with no web page.</summary>
    public const string BundledAddress = "glyphfall:privacy";

    private static string? text;

    /// <summary>The note's paragraphs without the heading, each on one line, blank lines between them.</summary>
    public static string Text => text ??= Load();

    private static string Load()
    {
        using var stream = typeof(PrivacyNote).Assembly.GetManifestResourceStream("Glyphfall.privacy.md");
        if (stream is null)
        {
            return string.Empty;
        }

        using var reader = new StreamReader(stream);
        var paragraphs = new List<string>();
        var current = new List<string>();
        foreach (var raw in reader.ReadToEnd().Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('#'))
            {
                continue;
            }

            if (line.Length == 0)
            {
                Flush();
                continue;
            }

            current.Add(line);
        }

        Flush();
        return string.Join("\n\n", paragraphs);

        void Flush()
        {
            if (current.Count > 0)
            {
                paragraphs.Add(string.Join(' ', current));
                current.Clear();
            }
        }
    }
}
