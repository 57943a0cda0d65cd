using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Question;

/// <summary>
/// One answer slot. It owns no letter: it shows the letter of the board tile it holds. Empty, it is
/// a hollow frame; filled, a tile; locked by a letter hint, a tile with the hint frame that no tap
/// empties. A gap for a space is a slot made transparent that lets taps through.
/// </summary>
public sealed class QuestionCorrectLetterTile : QuestionBaseLetterTile
{
    private readonly OpacityGroup group;
    private readonly ImageElement face;
    private Action<QuestionSelectableLetterTile>? onClickCallback;

    public QuestionCorrectLetterTile(float size, string name = "answer_slot")
        : base(name, size)
    {
        CornerRadius = size * 0.2f;
        OutlineWidth = 5f;
        PressedScale = 1f;
        Widgets.Themed(this, ThemeIds.AccentTrack);
        Widgets.Themed(this, ThemeIds.Accent, ColorSlot.Outline);

        face = new ImageElement("face") { RaycastTarget = false };
        face.Stretch();
        StyleFace(face, size);
        AddChild(face);

        // A locked slot wears the hint colours, as hinted tiles do on the word-block grid.
        hintFrame = new ImageElement("hint_frame") { RaycastTarget = false, CornerRadius = size * 0.2f };
        hintFrame.Stretch();
        Widgets.Themed(hintFrame, ThemeIds.TileHinted);
        AddChild(hintFrame);

        // A warm flash that reads in every theme, the colour-safe one included; the letter stays on top.
        toAnimateWrong = new ImageElement("wrong_flash") { RaycastTarget = false, CornerRadius = size * 0.2f, Color = Color.FromHex("#FF8A3D") };
        toAnimateWrong.Stretch();
        toAnimateWrong.EnsureGroup().Opacity = 0f;
        AddChild(toAnimateWrong);
        AddChild(letterText);

        hintLetter = Widgets.Label("hint_letter", string.Empty, size * 0.56f, ThemeIds.TileHintedLetter, bold: true);
        hintLetter.Stretch();
        AddChild(hintLetter);

        group = EnsureGroup();
        Clicked += OnTapped;
        Init(string.Empty, static _ => { });
    }

    /// <summary>Shown on a locked (hint) slot.</summary>
    public readonly ImageElement hintFrame;

    private readonly TextElement hintLetter;
    private bool locked;

    /// <summary>Flashes when the spelled word is wrong; transparent otherwise.</summary>
    public readonly ImageElement toAnimateWrong;

    /// <summary>The board tile held, or null.</summary>
    public QuestionSelectableLetterTile? selectableTile { get; private set; }

    /// <summary>Locked by a letter hint: no tap empties it.</summary>
    /// <remarks>Kept apart from the button's own switch, which would grey the slot out.</remarks>
    public bool IsBlocked => locked;

    public bool IsBlank { get; private set; }

    public float FlashOpacity => toAnimateWrong.Group!.Opacity;

    public void Init(string value, Action<QuestionSelectableLetterTile> onClick)
    {
        locked = false;
        ShowLetter(value);
        selectableTile = null;
        onClickCallback = onClick;
        IsBlank = false;
        group.Opacity = 1f;
        group.BlocksPointer = true;
        group.Interactable = true;
        StopAllAnimations();
    }

    /// <summary>A gap for a space: nothing shows and taps pass through.</summary>
    public void SetBlank()
    {
        IsBlank = true;
        ShowLetter(string.Empty);
        group.Opacity = 0f;
        group.BlocksPointer = false;
        group.Interactable = false;
    }

    public void SetText(QuestionSelectableLetterTile selectable)
    {
        ArgumentNullException.ThrowIfNull(selectable);
        ShowLetter(selectable.Letter);
        selectableTile = selectable;
    }

    /// <summary>Empties the slot without calling back (the row does the rest).</summary>
    public void Clear()
    {
        ShowLetter(string.Empty);
        selectableTile = null;
    }

    public void BlockClicks(string correctLetter)
    {
        locked = true;
        ShowLetter(correctLetter);
    }

    public void OnClick()
    {
        if (letterText.Text.Length == 0 || selectableTile is not { } held)
        {
            return;
        }

        ShowLetter(string.Empty);
        onClickCallback?.Invoke(held);
        selectableTile = null;
    }

    // A locked slot takes no taps from the player.
    private void OnTapped()
    {
        if (!locked)
        {
            OnClick();
        }
    }

    /// <summary>The wrong-answer flash at <paramref name="opacity"/>; the row runs the timing for all slots.</summary>
    public void SetFlash(float opacity) => toAnimateWrong.Group!.Opacity = opacity;

    public void StopAllAnimations() => SetFlash(0f);

    private void ShowLetter(string value)
    {
        letterText.Text = value;
        hintLetter.Text = value;
        face.Active = value.Length > 0 && !locked;
        letterText.Active = !locked;
        hintFrame.Active = locked;
        hintLetter.Active = locked;
    }
}
