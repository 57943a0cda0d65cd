namespace Glyphfall.Engine;

public enum TextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}

public enum TextVerticalAlign
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

/// <summary>
/// Emoji-capable text in its rectangle. The renderer shapes it one grapheme cluster at a time, so
/// joined emoji, flags and variation selectors stay one glyph. With <see cref="ShrinkToFit"/> the
/// renderer lowers the size until the text fits the rectangle's width (never below <see cref="MinFontSize"/>).
/// </summary>
public class TextElement : Node
{
    private string text = string.Empty;
    private float fontSize = 48f;
    private Color color = Color.Black;
    private TextAlign align = TextAlign.Center;
    private TextVerticalAlign verticalAlign = TextVerticalAlign.Middle;
    private bool bold;
    private bool wrap;
    private bool shrinkToFit = true;
    private float minFontSize = 12f;
    private float maxTextScale = float.PositiveInfinity;
    private Color? outlineColor;
    private float outlineWidth;

    public TextElement(string name = "text", string text = "")
        : base(name)
    {
        this.text = text;
    }

    public string Text { get => text; set => SetField(ref text, value ?? string.Empty, layout: true); }

    public float FontSize { get => fontSize; set => SetField(ref fontSize, value, layout: true); }

    /// <summary>The size drawn: <see cref="FontSize"/> times the player's text size, up to <see cref="MaxTextScale"/>.</summary>
    public float DrawnFontSize => fontSize * MathF.Min(Stage?.TextScale ?? 1f, maxTextScale);

    /// <summary>
    /// How far the player's text size may enlarge this text: 1 for letters that are part of a picture
    /// (a board in miniature), a little above 1 for headings that are large already and share their
    /// row with other lines. No limit by default.
    /// </summary>
    public float MaxTextScale { get => maxTextScale; set => SetField(ref maxTextScale, Math.Max(value, 0.01f), layout: true); }

    public Color Color { get => color; set => SetField(ref color, value, layout: false); }

    public TextAlign Align { get => align; set => SetField(ref align, value, layout: false); }

    public TextVerticalAlign VerticalAlign { get => verticalAlign; set => SetField(ref verticalAlign, value, layout: false); }

    public bool Bold { get => bold; set => SetField(ref bold, value, layout: true); }

    /// <summary>Break lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap { get => wrap; set => SetField(ref wrap, value, layout: true); }

    public bool ShrinkToFit { get => shrinkToFit; set => SetField(ref shrinkToFit, value, layout: true); }

    public float MinFontSize { get => minFontSize; set => SetField(ref minFontSize, value, layout: true); }

    /// <summary>An outline around the glyphs (letters only; colour emoji are drawn as they are).</summary>
    public Color? OutlineColor { get => outlineColor; set => SetField(ref outlineColor, value, layout: false); }

    public float OutlineWidth { get => outlineWidth; set => SetField(ref outlineWidth, value, layout: false); }

    public override bool DrawsItself => true;

    // Glyphs overhang the box (tall emoji, an outline), and a line that neither wraps nor shrinks
    // runs past its sides.
    public override float DrawMargin
    {
        get
        {
            var margin = (FontSize * 0.5f) + OutlineWidth;
            if (!Wrap && !ShrinkToFit && Stage is { } stage && Text.Length > 0)
            {
                margin += Math.Max(0f, stage.TextMeasurer.Measure(Text, FontSize, Bold).X - Size.X);
            }

            return margin;
        }
    }
}
