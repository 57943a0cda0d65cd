using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Home;

/// <summary>
/// One row of the language popup: the language's flag, its name, the player's progress in it and a
/// tick on the language the player's stored choice stands for (an empty ring on the others, so every
/// row ends alike and the percentages stand in one column). Rows come from the popup's pool and are set up again for
/// whichever language they show; tapping one hands its language code to the popup.
/// </summary>
public sealed class LanguagePopupItem : Button
{
    public const float Height = 150f;

    /// <summary>Shows the flag picture.</summary>
    public readonly ImageLoaderHandler image;
    public readonly ImageElement flag;
    public readonly TextElement nameText;
    public readonly TextElement progressText;

    /// <summary>The tick, shown on the player's stored choice.</summary>
    public readonly ImageElement selectImage;

    /// <summary>The empty ring in the tick's place on every other row.</summary>
    public readonly ImageElement unselectedRing;

    public LanguagePopupItem(string name = "language_item")
        : base(name)
    {
        SizeDelta = new Vector2(StandardPopup.CardWidth - 96f, Height);
        CornerRadius = 36f;
        PressedScale = 0.97f;
        Widgets.Themed(this, ThemeIds.ButtonSecondary);

        // White, not themed: with a picture the colour tints it, and a flag keeps its own colours.
        flag = new ImageElement("flag") { CornerRadius = 14, Fit = PictureFit.Cover, RaycastTarget = false, Color = Color.White };
        flag.Place(new Vector2(0, 0.5f), new Vector2(120, 80), new Vector2(32 + 60, 0));
        AddChild(flag);

        var spinner = new RingProgress("flag_spinner") { Value = 0.25f, Thickness = 8f };
        spinner.Place(new Vector2(0.5f, 0.5f), new Vector2(52, 52));
        Widgets.Themed(spinner, ThemeIds.Accent);
        Widgets.Themed(spinner, ThemeIds.AccentTrack, ColorSlot.Track);
        flag.AddChild(spinner);

        image = new ImageLoaderHandler("flag_loader") { imageToSet = flag, loaderTr = spinner };
        AddChild(image);

        nameText = Widgets.Label("name", string.Empty, 56, ThemeIds.ButtonSecondaryText, bold: true);
        nameText.Align = TextAlign.Left;
        nameText.Stretch(left: 184, right: 290);
        AddChild(nameText);

        progressText = Widgets.Label("progress", string.Empty, 48, ThemeIds.ButtonSecondaryText);
        progressText.Align = TextAlign.Right;
        progressText.Place(new Vector2(1, 0.5f), new Vector2(160, 90), new Vector2(-130 - 80, 0));
        AddChild(progressText);

        unselectedRing = Widgets.Themed(new ImageElement("unselected") { Circle = true, RaycastTarget = false, Color = Color.Transparent, OutlineWidth = 5f }, ThemeIds.TextMuted, ColorSlot.Outline);
        unselectedRing.Place(new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-30 - 38, 0));
        AddChild(unselectedRing);

        selectImage = Widgets.Themed(new ImageElement("select") { Circle = true, RaycastTarget = false }, ThemeIds.ButtonPrimary);
        selectImage.Place(new Vector2(1, 0.5f), new Vector2(76, 76), new Vector2(-30 - 38, 0));
        var tick = Widgets.Label("tick", "✓", 50, ThemeIds.ButtonPrimaryText, bold: true);
        tick.Stretch();
        selectImage.AddChild(tick);
        AddChild(selectImage);

        Clicked += OnClick;
    }

    /// <summary>The language shown.</summary>
    public Language? currentLang { get; private set; }

    /// <summary>Called with the language code when the row is tapped.</summary>
    public Action<string>? callback { get; private set; }

    public bool IsSelected => selectImage.Active;

    /// <summary>Shows <paramref name="lang"/> and remembers whom to tell when it is tapped.</summary>
    public void Init(Language lang, Action<string> onClickCallback)
    {
        ArgumentNullException.ThrowIfNull(lang);
        currentLang = lang;
        callback = onClickCallback;
        if (!ReferenceEquals(image.currentData, lang.Image))
        {
            // A row set up for another language must not show that language's flag meanwhile.
            flag.Picture = null;
        }

        image.Initialize(lang.Image);
        nameText.Text = lang.DisplayName.Length > 0 ? lang.DisplayName : lang.LangName;

        // The language the stored choice stands for, matched as at start-up: a first run stores the
        // device's code (en-US), and the player must still see that English is the one in use.
        var store = Runtime.Store;
        selectImage.Active = store.HasKey(LocalizationManager.UserLanguageKey)
            && LocalizationManager.For(Runtime).Match(store.GetString(LocalizationManager.UserLanguageKey)) == lang;
        unselectedRing.Active = !selectImage.Active;
        progressText.Text = ProgressPercent.Text(Progress(lang.LangName));
    }

    public void OnClick()
    {
        if (currentLang is not null)
        {
            callback?.Invoke(currentLang.LangName);
        }
    }

    /// <summary>
    /// The current language's progress from the live game state; any other language's from the
    /// progress saved for it.
    /// </summary>
    private static float Progress(string langName)
    {
        if (!GameManager.TryGetInstance(out var game))
        {
            return 0f;
        }

        if (LocalizationManager.Instance.CurrentLanguage?.LangName == langName)
        {
            return ProgressPercent.Of(game.CompletedLevels.Count, game.LevelDatas.Sum(levels => levels.Count));
        }

        return game.GetProgressForLanguage(langName);
    }
}
