using SkiaSharp;

namespace Glyphfall.Skia;

/// <summary>Which face a grapheme cluster was given.</summary>
public enum FontRole
{
    /// <summary>The bundled UI face (regular or bold).</summary>
    Text = 0,

    /// <summary>The colour emoji face.</summary>
    Emoji = 1,

    /// <summary>A system face found by code point, for scripts the UI face lacks.</summary>
    Fallback = 2,
}

/// <summary>One grapheme cluster as laid out: where it sits on its line and the glyphs it became.</summary>
public sealed record ShapedCluster(int Start, int Length, FontRole Role, SKTypeface Typeface, ushort[] Glyphs, float X, float Width, int Line);

/// <summary>One line of laid-out text. Blob positions start at x = 0 with the baseline at y = 0.</summary>
public sealed class TextLine
{
    internal TextLine(int start, int length, float width, float baseline, SKTextBlob? glyphs, SKTextBlob? emoji)
    {
        Start = start;
        Length = length;
        Width = width;
        Baseline = baseline;
        Glyphs = glyphs;
        EmojiGlyphs = emoji;
    }

    /// <summary>First UTF-16 index of the line in the laid-out text.</summary>
    public int Start { get; }

    public int Length { get; }

    /// <summary>Advance width without trailing spaces.</summary>
    public float Width { get; }

    /// <summary>Baseline below the top of the text block.</summary>
    public float Baseline { get; }

    /// <summary>Letters and fallback glyphs: drawn in the text colour, outlined when asked.</summary>
    public SKTextBlob? Glyphs { get; }

    /// <summary>Colour emoji: drawn as they are, only faded.</summary>
    public SKTextBlob? EmojiGlyphs { get; }
}

/// <summary>Text shaped and broken into lines at one size, ready to draw. Units are canvas units.</summary>
public sealed class TextLayout
{
    internal TextLayout(string text, float fontSize, bool bold, float ascent, float descent, float lineHeight, IReadOnlyList<TextLine> lines, IReadOnlyList<ShapedCluster> clusters)
    {
        Text = text;
        FontSize = fontSize;
        Bold = bold;
        Ascent = ascent;
        Descent = descent;
        LineHeight = lineHeight;
        Lines = lines;
        Clusters = clusters;
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        Height = lines.Count * lineHeight;
    }

    public string Text { get; }

    public float FontSize { get; }

    public bool Bold { get; }

    /// <summary>Distance from the top of a line to its baseline.</summary>
    public float Ascent { get; }

    public float Descent { get; }

    public float LineHeight { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    public IReadOnlyList<ShapedCluster> Clusters { get; }

    /// <summary>The widest line.</summary>
    public float Width { get; }

    public float Height { get; }
}
