using System.Numerics;

namespace Glyphfall.Engine;

/// <summary>Measures text, for layout. The renderer provides the real one.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of <paramref name="text"/> at <paramref name="fontSize"/> units.</summary>
    Vector2 Measure(string text, float fontSize, bool bold);

    /// <summary>
    /// Width and height of <paramref name="text"/> broken into lines no wider than <paramref name="width"/>,
    /// as a wrapping text draws it. By default each unwrapped line is cut into equal parts.
    /// </summary>
    Vector2 MeasureWrapped(string text, float fontSize, bool bold, float width)
    {
        var lines = 0;
        var widest = 0f;
        var lineHeight = 0f;
        foreach (var paragraph in (text ?? string.Empty).Split('\n'))
        {
            var size = Measure(paragraph, fontSize, bold);
            lineHeight = Math.Max(lineHeight, size.Y);
            lines += width > 0 ? Math.Max(1, (int)MathF.Ceiling(size.X / width)) : 1;
            widest = Math.Max(widest, width > 0 ? Math.Min(size.X, width) : size.X);
        }

        return new Vector2(widest, lines * lineHeight);
    }
}

/// <summary>A stand-in for headless runs: about half an em per text element.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static ApproximateTextMeasurer Instance { get; } = new();

    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        var count = 0;
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text ?? string.Empty);
        while (e.MoveNext())
        {
            count++;
        }

        return new Vector2(count * fontSize * (bold ? 0.6f : 0.55f), fontSize * 1.2f);
    }
}
