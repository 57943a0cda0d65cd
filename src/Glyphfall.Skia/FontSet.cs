using SkiaSharp;

namespace Glyphfall.Skia;

/// <summary>Where the colour emoji typeface came from.</summary>
public enum EmojiFontSource
{
    System = 0,
    Bundled = 1,
}

/// <summary>
/// The typefaces the game draws with: the bundled rounded UI face (regular and bold) and a colour
/// emoji face, the system's when it has one, else the bundled Noto Color Emoji.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const string RegularFile = "Quicksand-Regular.ttf";
    public const string BoldFile = "Quicksand-Bold.ttf";
    public const string EmojiFile = "NotoColorEmoji.ttf";

    private static readonly string[] SystemEmojiFamilies = ["Noto Color Emoji", "Apple Color Emoji", "Segoe UI Emoji", "Twemoji"];

    private FontSet(SKTypeface regular, SKTypeface bold, SKTypeface emoji, EmojiFontSource emojiSource)
    {
        Regular = regular;
        Bold = bold;
        Emoji = emoji;
        EmojiSource = emojiSource;
    }

    public SKTypeface Regular { get; }

    public SKTypeface Bold { get; }

    public SKTypeface Emoji { get; }

    public EmojiFontSource EmojiSource { get; }

    /// <summary>Loads the fonts from <c>&lt;content&gt;/fonts</c>.</summary>
    /// <param name="preferSystemEmoji">False always takes the bundled emoji font (tests use it to check the bundle).</param>
    /// <exception cref="FileNotFoundException">A bundled font is missing or unreadable; the message names its path.</exception>
    public static FontSet Load(string contentDirectory, bool preferSystemEmoji = true)
    {
        ArgumentNullException.ThrowIfNull(contentDirectory);
        var fonts = Path.Combine(contentDirectory, "fonts");
        var regular = LoadFile(Path.Combine(fonts, RegularFile));
        var bold = LoadFile(Path.Combine(fonts, BoldFile));
        var system = preferSystemEmoji ? FindSystemEmoji() : null;
        if (system is not null)
        {
            return new FontSet(regular, bold, system, EmojiFontSource.System);
        }

        return new FontSet(regular, bold, LoadFile(Path.Combine(fonts, EmojiFile)), EmojiFontSource.Bundled);
    }

    /// <summary>Loads from the content folder that <see cref="ContentLocator"/> finds.</summary>
    public static FontSet LoadDefault() => Load(ContentLocator.Find());

    /// <summary>True when the typeface carries colour glyphs (bitmap strikes, layered or SVG glyphs).</summary>
    public static bool HasColorGlyphs(SKTypeface typeface)
    {
        ArgumentNullException.ThrowIfNull(typeface);
        foreach (var tag in typeface.GetTableTags())
        {
            if (tag is Tag.CBDT or Tag.Sbix or Tag.COLR or Tag.Svg)
            {
                return true;
            }
        }

        return false;
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
        Emoji.Dispose();
    }

    private static SKTypeface LoadFile(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Font missing: {path}", path);
        }

        return SKTypeface.FromFile(path) ?? throw new FileNotFoundException($"Font unreadable (not a TrueType/OpenType file?): {path}", path);
    }

    /// <summary>Whether the face has a glyph of its own for the code point (not the missing-glyph box).</summary>
    internal static bool Covers(SKTypeface face, int codePoint)
    {
        using var font = new SKFont(face);
        return font.ContainsGlyph(codePoint);
    }

    private static SKTypeface? FindSystemEmoji()
    {
        // Font managers answer an unknown family with some default face, so check what came back.
        foreach (var family in SystemEmojiFamilies)
        {
            var tf = SKFontManager.Default.MatchFamily(family);
            if (tf is not null && tf.FamilyName == family && HasColorGlyphs(tf) && Covers(tf, 0x1F600))
            {
                return tf;
            }

            tf?.Dispose();
        }

        var match = SKFontManager.Default.MatchCharacter(0x1F600);
        if (match is not null && HasColorGlyphs(match))
        {
            return match;
        }

        match?.Dispose();
        return null;
    }

    private static class Tag
    {
        public const uint CBDT = ('C' << 24) | ('B' << 16) | ('D' << 8) | 'T';
        public const uint Sbix = ('s' << 24) | ('b' << 16) | ('i' << 8) | 'x';
        public const uint COLR = ('C' << 24) | ('O' << 16) | ('L' << 8) | 'R';
        public const uint Svg = ('S' << 24) | ('V' << 16) | ('G' << 8) | ' ';
    }
}
