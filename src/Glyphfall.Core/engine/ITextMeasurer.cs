using System.Numerics;

namespace Glyphfall.Engine;

/// <summary>Measures a single line of text, for layout. The renderer provides the real one.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of <paramref name="text"/> at <paramref name="fontSize"/> units.</summary>
    Vector2 Measure(string text, float fontSize, bool bold);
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
