using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Question;

/// <summary>
/// The "Not quite" pill under the answer slots after a wrong word: it fades in with the shake, stays
/// while the letters go back to the board and fades out; the player's next move takes it away at once.
/// </summary>
/// <remarks>Stepped in <see cref="Update"/>, as the row's shake and flash are, with no tween.</remarks>
public sealed class WrongWordNotice : ImageElement
{
    public const string TextKey = "strNotQuite";
    public const string EnglishText = "Not quite";
    public const float FadeInSeconds = 0.15f;
    public const float HoldUntilSeconds = 1.3f;
    public const float FadeOutSeconds = 0.3f;

    private readonly OpacityGroup group;
    private bool showing;
    private float elapsed;

    public WrongWordNotice(string name = "wrong_word_notice")
        : base(name)
    {
        // The slots' flash colour, with dark letters: readable in every theme, the colour-safe one included.
        Color = Color.FromHex("#FF8A3D");
        CornerRadius = 48f;
        RaycastTarget = false;
        SizeDelta = new Vector2(440f, 96f);
        Label = new TextElement("text", EnglishText) { FontSize = 50f, Bold = true, Color = Color.FromHex("#3B1D0A"), RaycastTarget = false };
        Label.Stretch(left: 24, right: 24);
        AddChild(Label);
        group = EnsureGroup();
        group.BlocksPointer = false;
        group.Interactable = false;
        Hide();
    }

    public TextElement Label { get; }

    public bool IsShowing => showing;

    public float Opacity => group.Opacity;

    /// <summary>Seconds from <see cref="Show"/> until it has faded out.</summary>
    public static float TotalSeconds => HoldUntilSeconds + FadeOutSeconds;

    public void Show(string text)
    {
        Label.Text = text;
        showing = true;
        elapsed = 0f;
        group.Opacity = 0f;
        Active = true;
    }

    public void Hide()
    {
        showing = false;
        group.Opacity = 0f;
        Active = false;
    }

    protected internal override void Update()
    {
        if (!showing)
        {
            return;
        }

        elapsed += (float)(Stage?.Clock.DeltaTime ?? 0.0);
        if (elapsed >= TotalSeconds)
        {
            Hide();
        }
        else if (elapsed >= HoldUntilSeconds)
        {
            group.Opacity = 1f - ((elapsed - HoldUntilSeconds) / FadeOutSeconds);
        }
        else
        {
            group.Opacity = Math.Min(1f, elapsed / FadeInSeconds);
        }
    }
}
