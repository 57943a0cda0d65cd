using System.Text;

namespace Glyphfall.Content;

/// <summary>
/// An emoji the endless levels can use: its text, its name in the language (upper case, letters and
/// single spaces: the answer of a picture level), and the common single words that belong to it (its
/// name's words and keywords, most common first; upper case, the language's letters only).
/// </summary>
public sealed record MaterialEntry(string Emoji, string Name, IReadOnlyList<string> Words);

/// <summary>
/// A theme of generated levels: an emoji subgroup or a shared keyword. <see cref="Id"/> is stable
/// across builds and languages ("animal-mammal", "kw:fruit"); <see cref="Name"/> is shown as the
/// level's clue, in the language.
/// </summary>
public sealed record MaterialTheme(string Id, string Name, IReadOnlyList<MaterialEntry> Entries);

/// <summary>
/// The word material of one language that endless levels are generated from, built by the content
/// tool from licensed word and emoji data. Text format (UTF-8, one record a line, tab-separated):
/// <code>
/// glyphfall-words	1	en
/// T	animal-mammal	Mammals
/// E	🐶	DOG FACE	DOG PUPPY PET      (belongs to the last T line)
/// C	THE AND DOG ...                    (common words, most common first; may repeat, in order)
/// X	WORD WORD ...                      (words no generated level may contain or show)
/// </code>
/// </summary>
public sealed class WordMaterial
{
    public const string Magic = "glyphfall-words";
    public const int FormatVersion = 1;

    private readonly HashSet<string> offensive;

    public WordMaterial(string language, IReadOnlyList<MaterialTheme> themes, IReadOnlyList<string> commonWords, IEnumerable<string> offensive)
    {
        Language = language;
        Themes = themes;
        CommonWords = commonWords;
        this.offensive = new HashSet<string>(offensive, StringComparer.Ordinal);
    }

    public string Language { get; }

    public IReadOnlyList<MaterialTheme> Themes { get; }

    /// <summary>Common words of the language, most common first.</summary>
    public IReadOnlyList<string> CommonWords { get; }

    public IReadOnlyCollection<string> Offensive => offensive;

    public bool IsOffensive(string word) => offensive.Contains(word);

    /// <summary>Reads the text format; a wrong header or version, or a line of unknown shape, throws <see cref="FormatException"/>.</summary>
    public static WordMaterial Parse(ReadOnlyMemory<byte> utf8)
    {
        var text = Encoding.UTF8.GetString(utf8.Span);
        var lines = text.Split('\n');
        var header = lines.Length > 0 ? lines[0].TrimEnd('\r').Split('\t') : [];
        if (header.Length != 3 || header[0] != Magic)
        {
            throw new FormatException("Not a word material file.");
        }

        if (!int.TryParse(header[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var version) || version != FormatVersion)
        {
            throw new FormatException($"Word material version {header[1]} is not {FormatVersion}.");
        }

        var themes = new List<MaterialTheme>();
        List<MaterialEntry>? entries = null;
        var common = new List<string>();
        var bad = new List<string>();
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }

            var f = line.Split('\t');
            switch (f[0])
            {
                case "T" when f.Length == 3:
                    entries = [];
                    themes.Add(new MaterialTheme(f[1], f[2], entries));
                    break;
                case "E" when f.Length == 4 && entries is not null:
                    entries.Add(new MaterialEntry(f[1], f[2], Words(f[3])));
                    break;
                case "C" when f.Length == 2:
                    common.AddRange(Words(f[1]));
                    break;
                case "X" when f.Length == 2:
                    bad.AddRange(Words(f[1]));
                    break;
                default:
                    throw new FormatException($"Word material line {i + 1} has an unknown shape.");
            }
        }

        return new WordMaterial(header[2], themes, common, bad);
    }

    /// <summary>Writes the text format that <see cref="Parse"/> reads.</summary>
    public void Write(Stream stream)
    {
        using var w = new StreamWriter(stream, new UTF8Encoding(false), leaveOpen: true) { NewLine = "\n" };
        w.WriteLine($"{Magic}\t{FormatVersion}\t{Language}");
        foreach (var theme in Themes)
        {
            w.WriteLine($"T\t{theme.Id}\t{theme.Name}");
            foreach (var e in theme.Entries)
            {
                w.WriteLine($"E\t{e.Emoji}\t{e.Name}\t{string.Join(' ', e.Words)}");
            }
        }

        foreach (var chunk in CommonWords.Chunk(500))
        {
            w.WriteLine($"C\t{string.Join(' ', chunk)}");
        }

        foreach (var chunk in offensive.Order(StringComparer.Ordinal).Chunk(500))
        {
            w.WriteLine($"X\t{string.Join(' ', chunk)}");
        }
    }

    private static string[] Words(string field) => field.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
