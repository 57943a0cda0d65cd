using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// One letter cell of the word list. Three parts, bottom to top: the blank slot (shown while the letter
/// is hidden), the background (the found-word card) and the character. A letter hint shows the
/// character straight on the blank slot; finding the word fades the card in, letter after letter.
/// </summary>
/// <remarks>
/// Built with the same members as the grid's letter tile (character object, text, background), so it
/// can take the shared tile base as its parent class once that exists.
/// </remarks>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case",
    Justification = "The text element is the scene part letterText and is exposed as LetterText, as the grid's tile does.")]
public class WordLetterTile : Node
{
    /// <summary>The side of the tile's own rectangle; the word list scales it to its tile size.</summary>
    public const float BaseSize = 100f;

    // ---- scene values ---------------------------------------------------------------------------

    public float fadeAnimDuration = 0.3f;

    /// <summary>Seconds between the reveals of two neighbouring letters of a found word.</summary>
    public float startDelay = 0.08f;

    public float hintAnimDuration = 0.4f;

    public float hintPulseScale = 1f;

    // ---- parts ----------------------------------------------------------------------------------

    public readonly ImageElement blankTileObj;

    public readonly ImageElement bkgImage;

    public readonly Node letterTileObj;

    public readonly TextElement letterText;

    public readonly Node particles;

    private bool shownAsHint;

    public WordLetterTile(string name = "word_letter_tile")
        : base(name)
    {
        SizeDelta = new Vector2(BaseSize, BaseSize);
        // A pale slot with an accent rim, so the empty places read clearly on any background.
        blankTileObj = Widgets.Themed(new ImageElement("blank") { CornerRadius = BaseSize * 0.24f, OutlineWidth = 4f, RaycastTarget = false }, ThemeIds.AccentTrack);
        Widgets.Themed(blankTileObj, ThemeIds.Accent, ColorSlot.Outline);
        blankTileObj.Stretch();
        AddChild(blankTileObj);

        bkgImage = new ImageElement("bkg")
        {
            CornerRadius = BaseSize * 0.24f,
            ShadowOffset = new Vector2(0, -5),
            ShadowBlur = 8f,
            RaycastTarget = false,
        };
        Widgets.Themed(bkgImage, ThemeIds.TileFace);
        Widgets.Themed(bkgImage, ThemeIds.TileFaceTop, ColorSlot.GradientTop);
        Widgets.Themed(bkgImage, ThemeIds.TileShadow, ColorSlot.Shadow);
        bkgImage.Stretch();
        AddChild(bkgImage);

        letterTileObj = new Node("letter_tile_obj");
        letterTileObj.Stretch();
        AddChild(letterTileObj);
        letterText = Widgets.Label("letter", string.Empty, BaseSize * 0.6f, ThemeIds.TileLetter, bold: true);
        letterText.Stretch();
        letterTileObj.AddChild(letterText);

        particles = MakeParticles();
        AddChild(particles);
        particles.Active = false;
    }

    public TextElement LetterText => letterText;

    /// <summary>The letter was revealed by a letter hint.</summary>
    public bool ShownAsHint => shownAsHint;

    /// <summary>Shows <paramref name="letter"/>, blank or shown by whether it is empty; resets what an earlier use left.</summary>
    public virtual void Setup(EmojiChar letter)
    {
        StopAllSequences();
        Tween.StopAll(bkgImage);
        letterText.Text = letter.ToString();
        letterText.Active = true;
        ResetText();
        bkgImage.EnsureGroup().Opacity = 1f;
        if (letter.IsEmpty())
        {
            SetBlank();
        }
        else
        {
            SetShown();
        }

        shownAsHint = false;
    }

    /// <summary>The empty slot alone: the card is drawn above the slot, so it goes too.</summary>
    public virtual void SetBlank()
    {
        letterTileObj.Active = false;
        bkgImage.Active = false;
        blankTileObj.Active = true;
        particles.Active = false;
    }

    /// <summary>The letter on its card.</summary>
    public virtual void SetShown()
    {
        letterTileObj.Active = true;
        bkgImage.Active = true;
        blankTileObj.Active = false;
    }

    /// <summary>Shows the character on the blank slot, with the hint's fade and pulse when <paramref name="animate"/>.</summary>
    public void ShowAsHint(bool animate)
    {
        letterTileObj.Active = true;
        bkgImage.Active = false;
        if (animate)
        {
            StartSequence(PlayShowHintAnimation());
        }

        shownAsHint = true;
    }

    /// <summary>Reveals the letter as part of a found word; <paramref name="index"/> staggers the letters.</summary>
    public void Show(int index)
    {
        letterTileObj.Active = true;
        bkgImage.Active = true;
        if (!shownAsHint)
        {
            letterText.Active = false;
        }

        StartSequence(ShowParticles());
        FadeIn(bkgImage, fadeAnimDuration, startDelay * index, _ => letterText.Active = true);
    }

    /// <summary>Fades <paramref name="obj"/> in from transparent (at once) after <paramref name="delay"/> seconds.</summary>
    public static Tween FadeIn(Node obj, float duration, float delay, Action<Node>? animFinished)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.EnsureGroup().Opacity = 0f;
        return Tween.On(obj).Wait(Math.Max(0f, delay)).Fade(0f, 1f, Math.Max(0f, duration)).Play(() => animFinished?.Invoke(obj));
    }

    protected internal override void OnDisable() => particles.Active = false;

    private IEnumerator<object?> ShowParticles()
    {
        particles.Active = true;
        yield return Wait.Seconds(1);
        particles.Active = false;
    }

    private IEnumerator<object?> PlayShowHintAnimation()
    {
        var half = Math.Max(0f, hintAnimDuration / 2f);
        Tween.On(letterText).Fade(0f, 1f, half).Join().Scale(hintPulseScale, half).Play();
        yield return Wait.Seconds(half);
        Tween.On(letterText).Scale(1f, half).Play();
    }

    private void ResetText()
    {
        Tween.StopAll(letterText);
        letterText.Scale = Vector2.One;
        letterText.EnsureGroup().Opacity = 1f;
    }

    // A few soft sparkles around the card; a light touch for a calm game.
    private static Node MakeParticles()
    {
        var root = new Node("particles") { IgnoreLayout = true };
        root.Stretch();
        Vector2[] spots = [new(-0.55f, 0.45f), new(0.55f, 0.5f), new(-0.45f, -0.55f), new(0.5f, -0.45f)];
        foreach (var spot in spots)
        {
            var dot = Widgets.Themed(new ImageElement("sparkle") { Circle = true, RaycastTarget = false }, ThemeIds.Accent);
            dot.Place(new Vector2(0.5f, 0.5f), new Vector2(14, 14), spot * BaseSize);
            root.AddChild(dot);
        }

        return root;
    }
}
