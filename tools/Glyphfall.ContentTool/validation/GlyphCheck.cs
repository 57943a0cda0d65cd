using System.Globalization;
using Glyphfall.Skia;
using SkiaSharp;

namespace Glyphfall.ContentTool.Validation;

/// <summary>
/// Whether the game's own fonts can draw a text: letters in the rounded UI face, everything else in
/// the bundled colour emoji face. A character neither has would show as an empty box on some machines.
/// </summary>
internal sealed class GlyphCheck : IDisposable
{
    private readonly SKTypeface text;
    private readonly SKTypeface emoji;

    // Glyph coverage is asked of a font, which holds its face.
    private readonly SKFont textFont;
    private readonly SKFont emojiFont;

    private GlyphCheck(SKTypeface text, SKTypeface emoji)
    {
        this.text = text;
        this.emoji = emoji;
        textFont = new SKFont(text);
        emojiFont = new SKFont(emoji);
    }

    /// <summary>The fonts of <paramref name="fontsDirectory"/>, or null when they are not there.</summary>
    public static GlyphCheck? Load(string fontsDirectory)
    {
        var textFile = Path.Combine(fontsDirectory, FontSet.BoldFile);
        var emojiFile = Path.Combine(fontsDirectory, FontSet.EmojiFile);
        if (!File.Exists(textFile) || !File.Exists(emojiFile))
        {
            return null;
        }

        var text = SKTypeface.FromFile(textFile);
        var emoji = SKTypeface.FromFile(emojiFile);
        if (text is null || emoji is null)
        {
            text?.Dispose();
            emoji?.Dispose();
            return null;
        }

        return new GlyphCheck(text, emoji);
    }

    /// <summary>The first character (a text element) that neither face can draw, if any.</summary>
    public string? FirstMissing(string value)
    {
        var e = StringInfo.GetTextElementEnumerator(value);
        while (e.MoveNext())
        {
            var element = (string)e.Current;
            if (element.All(char.IsWhiteSpace))
            {
                continue;
            }

            // Joiners and presentation selectors shape the sequence and need no glyph of their own.
            var drawn = string.Concat(element.Where(c => c is not ('\u200D' or '\uFE0F' or '\uFE0E')));
            if (drawn.Length > 0 && !textFont.ContainsGlyphs(drawn) && !emojiFont.ContainsGlyphs(drawn))
            {
                return element;
            }
        }

        return null;
    }

    public void Dispose()
    {
        textFont.Dispose();
        emojiFont.Dispose();
        text.Dispose();
        emoji.Dispose();
    }
}
