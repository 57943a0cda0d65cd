using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Question;

/// <summary>
/// A square letter tile of a question level: a rounded face with one letter on it. The letter is
/// whatever its text shows; board tiles and answer slots both build on it.
/// </summary>
public abstract class QuestionBaseLetterTile : Button
{
    protected QuestionBaseLetterTile(string name, float size)
        : base(name)
    {
        SizeDelta = new Vector2(size, size);
        letterText = Widgets.Label("letter", string.Empty, size * 0.56f, ThemeIds.TileLetter, bold: true);
        letterText.Stretch();
    }

    /// <summary>The letter shown; the tile's letter is always this text.</summary>
    protected readonly TextElement letterText;

    public TextElement Text => letterText;

    public string Letter => letterText.Text;

    /// <summary>Gives a tile the raised look of the board: a face with a soft gradient and shadow.</summary>
    protected static void StyleFace(ImageElement face, float size)
    {
        face.CornerRadius = size * 0.2f;
        face.ShadowOffset = new Vector2(0, -size * 0.06f);
        face.ShadowBlur = size * 0.1f;
        Widgets.Themed(face, ThemeIds.TileFace);
        Widgets.Themed(face, ThemeIds.TileFaceTop, ColorSlot.GradientTop);
        Widgets.Themed(face, ThemeIds.TileShadow, ColorSlot.Shadow);
    }
}
