using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// The letters the player is dragging over, on a soft pill above the grid. When the word is judged the
/// display fades out, or first shakes side to side when the word is not valid.
/// </summary>
public class SelectedWordHandler : Node
{
    // ---- scene values ---------------------------------------------------------------------------

    public float shakeForce = 18f;

    /// <summary>Number of shakes before the display settles and fades.</summary>
    public float shakeAmount = 4f;

    public float shakeAnimDuration = 0.05f;

    public float fadeAnimDuration = 0.3f;

    // ---- parts ----------------------------------------------------------------------------------

    /// <summary>Holds the display; its group carries the opacity.</summary>
    public readonly Node container;

    public readonly TextElement selectedLettersText;

    public SelectedWordHandler(string name = "selected_word")
        : base(name)
    {
        SizeDelta = new Vector2(720, 110);
        container = new Node("container");
        container.Stretch();
        AddChild(container);
        var pill = Widgets.Card("pill", Vector2.Zero, 55f);
        pill.RaycastTarget = false;
        pill.Stretch();
        container.AddChild(pill);
        selectedLettersText = Widgets.Label("selected_letters", string.Empty, 64f, ThemeIds.Text, bold: true);
        selectedLettersText.Stretch(left: 30, right: 30);
        container.AddChild(selectedLettersText);
    }

    public float Opacity => container.Group?.Opacity ?? 1f;

    public void Initialize()
    {
        container.EnsureGroup().Opacity = 0f;
        container.Active = true;
    }

    /// <summary>Shows <paramref name="selectedLetters"/> at full opacity, cancelling a fade or shake under way.</summary>
    public void SetSelectedLetters(EmojiWord selectedLetters)
    {
        StopAnimations();
        container.EnsureGroup().Opacity = 1f;
        container.AnchoredPosition = Vector2.Zero;
        selectedLettersText.Text = selectedLetters.ToString();
    }

    public void FadeOut()
    {
        if (container.ActiveInHierarchy && container.Stage is not null)
        {
            UIAnimation.Opacity(container, 0f, fadeAnimDuration).Play();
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
    }

    private void StopAnimations()
    {
        StopAllSequences();
        UIAnimation.StopAll(container);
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

        UIAnimation.PositionX(container, 0f, shakeAnimDuration).Play();
        yield return Wait.Seconds(shakeAnimDuration);
        FadeOut();
    }

    private void ShakeLeft(float animDuration) => UIAnimation.PositionX(container, -shakeForce, animDuration).Play();

    private void ShakeRight(float animDuration) => UIAnimation.PositionX(container, shakeForce, animDuration).Play();
}
