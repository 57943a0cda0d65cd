using System.Runtime.CompilerServices;
using Glyphfall.Content;

namespace Glyphfall.Board.Endless;

/// <summary>A word a generated level may list: its tiles, and the word it spells (☀️DAY spells SUNDAY).</summary>
/// <param name="Named">A word of its emoji's name (DOVE, not the keyword PEACE): these carry the theme best.</param>
internal sealed record Candidate(string[] Tiles, string Spelled, bool Rebus, int WordClass, bool Named = true)
{
    public int Length => Tiles.Length;

    public string Text => string.Concat(Tiles);
}

/// <summary>An emoji a picture level may show, with its answer.</summary>
internal sealed record Picture(string Emoji, string Answer, string Spelled, int WordClass);

internal sealed record ThemeWords(MaterialTheme Theme, string Clue, Candidate[] Words, Picture[] Pictures);

/// <summary>
/// What the generator needs from a material, worked out once per material and kept beside it:
/// each theme's usable words and rebus words, its pictures, the letters that fill a picture
/// level's board, and the offensive list as a span lookup for the board's runs.
/// </summary>
internal sealed class MaterialIndex
{
    public const int MinLength = 3;
    public const int MaxLength = 9;
    /// <summary>The longest hand-made answer (SUNFLOWER): the slots of a narrow window hold no more.</summary>
    public const int MaxAnswer = 9;

    private static readonly ConditionalWeakTable<WordMaterial, MaterialIndex> Indexes = [];

    private readonly HashSet<string> offensive;

    private MaterialIndex(WordMaterial material)
    {
        Language = material.Language;
        offensive = new HashSet<string>(material.Offensive.Where(w => w.Length > 0), StringComparer.Ordinal);
        Offensive = offensive.GetAlternateLookup<ReadOnlySpan<char>>();
        MinOffensive = offensive.Count == 0 ? 0 : offensive.Min(w => w.Length);
        MaxOffensive = offensive.Count == 0 ? 0 : offensive.Max(w => w.Length);

        var common = new HashSet<string>(material.CommonWords, StringComparer.Ordinal);
        var byPart = RebusParts(material.CommonWords, common);
        Fillers = FillerLetters(material.CommonWords);
        var generic = material.Themes.SelectMany(t => t.Entries).Select(e => e.Name[(e.Name.LastIndexOf(' ') + 1)..])
            .CountBy(w => w, StringComparer.Ordinal).Where(p => p.Value > 3).Select(p => p.Key).ToHashSet(StringComparer.Ordinal);

        var themes = new List<ThemeWords>();
        foreach (var theme in material.Themes)
        {
            var words = new List<Candidate>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in theme.Entries)
            {
                foreach (var word in entry.Words)
                {
                    if (word.Length is >= MinLength and <= MaxLength && IsUsable(word) && seen.Add(word))
                    {
                        var named = entry.Name.Split(' ').Contains(word, StringComparer.Ordinal);
                        words.Add(new Candidate(Letters(word), word, false, WordClass(word), named));
                    }
                }
            }

            foreach (var entry in theme.Entries)
            {
                // The tile must show the word it stands for: the last word of the emoji's name (the
                // noun: CRESCENT MOON, SUN), unless many names end in it (FACE, BUTTON).
                var part = entry.Name[(entry.Name.LastIndexOf(' ') + 1)..];
                if (generic.Contains(part) || !byPart.TryGetValue(part, out var compounds))
                {
                    continue;
                }

                foreach (var (whole, emojiFirst) in compounds)
                {
                    if (!IsUsable(whole) || !seen.Add(whole))
                    {
                        continue;
                    }

                    var rest = emojiFirst ? whole[part.Length..] : whole[..^part.Length];
                    string[] tiles = emojiFirst ? [entry.Emoji, .. Letters(rest)] : [.. Letters(rest), entry.Emoji];
                    if (tiles.Length is >= MinLength and <= MaxLength)
                    {
                        words.Add(new Candidate(tiles, whole, true, WordClass(whole)));
                    }
                }
            }

            var pictures = new List<Picture>();
            foreach (var entry in theme.Entries)
            {
                var spelled = entry.Name.Replace(" ", string.Empty, StringComparison.Ordinal);
                if (spelled.Length is >= MinLength and <= MaxAnswer && !entry.Name.Contains("  ", StringComparison.Ordinal)
                    && entry.Name.Trim() == entry.Name && entry.Name.Split(' ').All(IsUsable))
                {
                    pictures.Add(new Picture(entry.Emoji, entry.Name, spelled, WordClass(spelled)));
                }
            }

            if (words.Count > 0 || pictures.Count > 0)
            {
                themes.Add(new ThemeWords(theme, SafeClue(theme.Name), [.. words], [.. pictures]));
            }
        }

        Themes = themes;
    }

    public string Language { get; }

    public IReadOnlyList<ThemeWords> Themes { get; }

    /// <summary>The language's most used letters, most used first.</summary>
    public string Fillers { get; }

    public HashSet<string>.AlternateLookup<ReadOnlySpan<char>> Offensive { get; }

    public int MinOffensive { get; }

    public int MaxOffensive { get; }

    /// <summary>Epoch plans made so far; a few are kept, since neighbouring levels share them.</summary>
    public Dictionary<int, EpochPlan> Plans { get; } = [];

    public static MaterialIndex Of(WordMaterial material) => Indexes.GetValue(material, m => new MaterialIndex(m));

    /// <summary>
    /// Which half of the words a word belongs to: an epoch of levels uses one half, the next the
    /// other, so a word's two uses lie a whole epoch apart.
    /// </summary>
    public static int WordClass(string spelled) => (int)(StableHash(spelled) >> 7) & 1;

    /// <summary>True when no offensive word reads inside <paramref name="text"/>, forwards or backwards.</summary>
    public bool IsClean(ReadOnlySpan<char> text)
    {
        if (MaxOffensive == 0 || text.Length < MinOffensive)
        {
            return true;
        }

        Span<char> reversed = text.Length <= 128 ? stackalloc char[text.Length] : new char[text.Length];
        text.CopyTo(reversed);
        reversed.Reverse();
        for (var start = 0; start < text.Length; start++)
        {
            for (var length = MinOffensive; length <= MaxOffensive && start + length <= text.Length; length++)
            {
                if (Offensive.Contains(text.Slice(start, length)) || Offensive.Contains(reversed.Slice(start, length)))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private bool IsUsable(string word) => word.Length > 0 && word.All(char.IsLetter) && !word.Any(char.IsSurrogate) && IsClean(word);

    private static uint StableHash(string text) => StableRandom.Hash(text);

    private static string[] Letters(string word)
    {
        var tiles = new string[word.Length];
        for (var i = 0; i < word.Length; i++)
        {
            tiles[i] = word[i].ToString();
        }

        return tiles;
    }

    // A rebus word is a compound of an emoji's word and another common word: SUN + DAY, SNOW + MAN.
    private static Dictionary<string, List<(string Whole, bool EmojiFirst)>> RebusParts(IReadOnlyList<string> ordered, HashSet<string> common)
    {
        var parts = new Dictionary<string, List<(string, bool)>>(StringComparer.Ordinal);
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var whole in ordered)
        {
            if (whole.Length < 2 * MinLength || whole.Length > MaxLength + 4 || !done.Add(whole))
            {
                continue;
            }

            for (var split = MinLength; split <= whole.Length - MinLength; split++)
            {
                string head = whole[..split], tail = whole[split..];
                if (common.Contains(head) && common.Contains(tail))
                {
                    Add(head, (whole, true));
                    Add(tail, (whole, false));
                }
            }
        }

        return parts;

        void Add(string part, (string, bool) compound)
        {
            if (!parts.TryGetValue(part, out var list))
            {
                parts[part] = list = [];
            }

            list.Add(compound);
        }
    }

    private static string FillerLetters(IReadOnlyList<string> common)
    {
        var counts = new Dictionary<char, int>();
        foreach (var word in common.Take(5000))
        {
            foreach (var c in word)
            {
                if (char.IsLetter(c) && !char.IsSurrogate(c))
                {
                    counts[c] = counts.GetValueOrDefault(c) + 1;
                }
            }
        }

        var letters = counts.OrderByDescending(p => p.Value).ThenBy(p => p.Key).Take(20).Select(p => p.Key).ToArray();
        return letters.Length > 0 ? new string(letters) : "EARIOTNSLCUDPMHGBFYWKV";
    }

    // The save writes texts unescaped; a clue never carries what it cannot.
    private static string SafeClue(string name) => name.Replace('"', '\'').Replace('\\', '/').Trim();
}
