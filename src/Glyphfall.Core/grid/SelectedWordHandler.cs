using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// The letters the player is dragging over, on a soft pill above the grid. When the word is judged the
/// display fades out, or first shakes side to side when the word is not valid; a new extra word turns
/// the pill into the bonus look (the primary button's colours, "Bonus word!" and the word as listed),
/// which stays a moment to be read.
/// </summary>
public class SelectedWordHandler : Node
{
    // ---- scene values ---------------------------------------------------------------------------

    public float shakeForce = 18f;

    /// <summary>Number of shakes before the display settles and fades.</summary>
    public float shakeAmount = 4f;

    public float shakeAnimDuration = 0.05f;

    public float fadeAnimDuration = 0.3f;

    /// <summary>How long the bonus look stays before it fades.</summary>
    public float bonusHoldSeconds = 0.9f;

    /// <summary>How much larger the bonus look starts; it settles to its size over <see cref="BonusPopSeconds"/>.</summary>
    public float bonusPop = 0.12f;

    public const float BonusPopSeconds = 0.2f;

    /// <summary>"Bonus word!" in the current language, before the word itself.</summary>
    public static readonly (string Key, string English) BonusWordText = ("strBonusWord", "Bonus word!");

    // ---- parts ----------------------------------------------------------------------------------

    /// <summary>Holds the display; its group carries the opacity.</summary>
    public readonly Node container;

    public readonly TextElement selectedLettersText;

    /// <summary>The pill and its text in the bonus look; hidden until an extra word is found.</summary>
    public readonly ImageElement bonusPill;

    public readonly TextElement bonusText;

    private readonly ImageElement pill;

    public SelectedWordHandler(string name = "selected_word")
        : base(name)
    {
        SizeDelta = new Vector2(720, 110);
        container = new Node("container");
        container.Stretch();
        AddChild(container);
        pill = Widgets.Card("pill", Vector2.Zero, 55f);
        pill.RaycastTarget = false;
        pill.Stretch();
        container.AddChild(pill);
        selectedLettersText = Widgets.Label("selected_letters", string.Empty, 64f, ThemeIds.Text, bold: true);
        selectedLettersText.Stretch(left: 30, right: 30);
        container.AddChild(selectedLettersText);

        // Its own colours rather than the grey of a rejected word: the theme's primary button, whose
        // text contrast every theme already keeps.
        bonusPill = Widgets.Themed(new ImageElement("bonus_pill") { CornerRadius = 55f, RaycastTarget = false }, ThemeIds.ButtonPrimary);
        bonusPill.Stretch();
        container.AddChild(bonusPill);
        bonusText = Widgets.Label("bonus_text", string.Empty, 56f, ThemeIds.ButtonPrimaryText, bold: true);
        bonusText.Stretch(left: 30, right: 30);
        container.AddChild(bonusText);
        SetBonusLook(false);
    }

    public float Opacity => container.Group?.Opacity ?? 1f;

    /// <summary>Whether the display wears the bonus look.</summary>
    public bool ShowsBonus => bonusPill.Active;

    public void Initialize()
    {
        container.EnsureGroup().Opacity = 0f;
        container.Active = true;
    }

    /// <summary>Shows <paramref name="selectedLetters"/> at full opacity, cancelling a fade or shake under way.</summary>
    public void SetSelectedLetters(EmojiWord selectedLetters)
    {
        StopAnimations();
        SetBonusLook(false);
        container.EnsureGroup().Opacity = 1f;
        container.AnchoredPosition = Vector2.Zero;
        selectedLettersText.Text = selectedLetters.ToString();
    }

    /// <summary>
    /// A new extra word: the display shows "Bonus word!" and <paramref name="listedWord"/> in the bonus
    /// look, pops (unless motion is reduced), stays <see cref="bonusHoldSeconds"/> and fades out.
    /// </summary>
    public void ShowBonusWord(string listedWord)
    {
        StopAnimations();
        SetBonusLook(true);
        bonusText.Text = Localized.Get(BonusWordText.Key, BonusWordText.English) + "  " + listedWord;
        container.EnsureGroup().Opacity = 1f;
        container.AnchoredPosition = Vector2.Zero;
        if (ActiveInHierarchy && Stage is not null)
        {
            StartSequence(BonusAnim());
        }
        else
        {
            container.EnsureGroup().Opacity = 0f;
        }
    }

    /// <summary>Seconds from <see cref="ShowBonusWord"/> until the bonus look has faded away.</summary>
    public float BonusSeconds => bonusHoldSeconds + fadeAnimDuration;

    public void FadeOut()
    {
        if (container.ActiveInHierarchy && container.Stage is not null)
        {
            Tween.On(container).Fade(0f, fadeAnimDuration).Play();
        }
        else
        {
            container.EnsureGroup().Opacity = 0f;
        }
    }

    public void ShakeAndFadeOut()
    {
        if (ActiveInHierarchy && Stage is not null)
        {
            StartSequence(StartShake());
        }
        else
        {
            FadeOut();
        }
    }

    public void Clear()
    {
        StopAnimations();
        container.EnsureGroup().Opacity = 0f;
        SetBonusLook(false);
    }

    private void StopAnimations()
    {
        StopAllSequences();
        Tween.StopAll(container);
        container.Scale = Vector2.One;
    }

    private void SetBonusLook(bool bonus)
    {
        pill.Active = !bonus;
        selectedLettersText.Active = !bonus;
        bonusPill.Active = bonus;
        bonusText.Active = bonus;
    }

    private IEnumerator<object?> BonusAnim()
    {
        if (Stage?.ReduceMotion != true && bonusPop > 0f)
        {
            container.Scale = new Vector2(1f + bonusPop);
            Tween.On(container).Scale(1f, BonusPopSeconds).Play();
        }

        yield return Wait.Seconds(bonusHoldSeconds);
        FadeOut();
    }

    private IEnumerator<object?> StartShake()
    {
        for (var i = 0; i < shakeAmount; i++)
        {
            if (i % 2 == 0)
            {
                ShakeLeft(shakeAnimDuration);
            }
            else
            {
                ShakeRight(shakeAnimDuration);
            }

            yield return Wait.Seconds(shakeAnimDuration);
        }

        Tween.On(container).MoveX(0f, shakeAnimDuration).Play();
        yield return Wait.Seconds(shakeAnimDuration);
        FadeOut();
    }

    private void ShakeLeft(float animDuration) => Tween.On(container).MoveX(-shakeForce, animDuration).Play();

    private void ShakeRight(float animDuration) => Tween.On(container).MoveX(shakeForce, animDuration).Play();
}
