using System.Globalization;
using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Home;

/// <summary>
/// The home screen "main": the title, the coins, the player's progress in the current language and
/// the play button, with ways to the themes, the settings, the language list and the privacy policy.
/// Play starts the next level to play, or the first level again once every open level is done. The
/// numbers are read again whenever the screen comes in, when the game is cleared and when the
/// language's texts change.
/// </summary>
public sealed class MainScreen : Screen
{
    private const float Side = 60f;
    private const float CardWidth = 1080f - (2 * Side);

    private readonly ImageElement languageFlag;
    private readonly TextElement title;
    private readonly ImageElement card;
    private readonly WidePlaces wide = new();
    private GameManager? subscribedGame;
    private LocalizationManager? subscribedLocalization;

    public MainScreen(string id = GameIds.MainScreenId)
        : base(id)
    {
        showTransition = TransitionInfo.Swipe(0.3f);
        hideTransition = TransitionInfo.Swipe(0.3f);
        AddChild(Widgets.Background());

        Coins = new CoinCounter();
        Coins.Place(new Vector2(0, 1), Coins.SizeDelta, new Vector2(Side + (Coins.SizeDelta.X / 2f), -110));
        AddChild(Coins);

        SettingsButton = Widgets.IconButton("settings_button", "⚙️", 120);
        SettingsButton.Place(new Vector2(1, 1), SettingsButton.SizeDelta, new Vector2(-Side - 60, -110));
        SettingsButton.Clicked += () => Find<PopupManager>()?.Show(GameIds.SettingsPopupId);
        AddChild(SettingsButton);

        // The way to the statistics, beside the settings.
        StatsButton = Widgets.IconButton("stats_button", "📊", 120);
        StatsButton.Place(new Vector2(1, 1), StatsButton.SizeDelta, new Vector2(-Side - 60 - 150, -110));
        StatsButton.Clicked += () => Find<ScreenManager>()?.Show(GameIds.StatsScreenId);
        AddChild(StatsButton);

        // The way to the roulette, beside the coins it pays.
        WheelButton = Widgets.IconButton("wheel_button", "🎡", 120);
        WheelButton.Place(new Vector2(0, 1), WheelButton.SizeDelta, new Vector2(Side + Coins.SizeDelta.X + 30 + 60, -110));
        WheelButton.Clicked += () => Find<ScreenManager>()?.Show(GameIds.RouletteScreenId);
        AddChild(WheelButton);

        // The daily puzzle, its badge telling whether today's is done: a tick, or a dot while it waits.
        DailyButton = Widgets.IconButton("daily_button", "📅", 120);
        DailyButton.Place(new Vector2(0, 1), DailyButton.SizeDelta, new Vector2(Side + Coins.SizeDelta.X + 30 + 60 + 150, -110));
        DailyButton.Clicked += () => Find<ScreenManager>()?.Show(GameIds.DailyScreenId);
        DailyBadge = Widgets.Label("badge", string.Empty, 40, ThemeIds.Accent, bold: true);
        DailyBadge.MaxTextScale = Widgets.IconTextScale;
        DailyBadge.Place(new Vector2(1, 0), new Vector2(50, 50), new Vector2(-10, 10));
        DailyButton.AddChild(DailyBadge);
        AddChild(DailyButton);

        title = Widgets.Label("title", "Glyphfall", 150, ThemeIds.Text, bold: true);
        title.Place(new Vector2(0.5f, 1f), new Vector2(CardWidth, 200), new Vector2(0, -380));
        AddChild(title);

        // The progress card: how far the player is in this language.
        card = Widgets.Card("progress_card", new Vector2(CardWidth, 360));
        card.Place(new Vector2(0.5f, 1f), card.SizeDelta, new Vector2(0, -730));
        AddChild(card);
        var inner = CardWidth - 112f;

        var progressLabel = Localized.Label("progress_label", "strProgress", 48, ThemeIds.TextMuted);
        progressLabel.Align = TextAlign.Left;
        progressLabel.Place(new Vector2(0, 1), new Vector2(inner - 260, 90), new Vector2(56 + ((inner - 260) / 2f), -80));
        card.AddChild(progressLabel);

        ProgressText = Widgets.Label("progress_text", "0%", 76, ThemeIds.Text, bold: true);
        ProgressText.Align = TextAlign.Right;
        ProgressText.Place(new Vector2(1, 1), new Vector2(260, 100), new Vector2(-56 - 130, -80));
        card.AddChild(ProgressText);

        ProgressBar = new Slider("progress_bar") { Interactive = false, CornerRadius = 22 };
        ProgressBar.Place(new Vector2(0.5f, 1f), new Vector2(inner, 44), new Vector2(0, -178));
        Widgets.Themed(ProgressBar, ThemeIds.AccentTrack);
        Widgets.Themed(ProgressBar, ThemeIds.Accent, ColorSlot.Track);
        card.AddChild(ProgressBar);

        var completedLabel = Localized.Label("completed_label", "strCompleted", 48, ThemeIds.TextMuted);
        completedLabel.Align = TextAlign.Left;
        completedLabel.Place(new Vector2(0, 0), new Vector2(inner - 260, 90), new Vector2(56 + ((inner - 260) / 2f), 80));
        card.AddChild(completedLabel);

        CompletedText = Widgets.Label("completed_text", "0", 64, ThemeIds.Text, bold: true);
        CompletedText.Align = TextAlign.Right;
        CompletedText.Place(new Vector2(1, 0), new Vector2(260, 90), new Vector2(-56 - 130, 80));
        card.AddChild(CompletedText);

        PlayButton = Localized.Button("play_button", "strPlay", ButtonRole.Primary, new Vector2(640, 170));
        PlayButton.Place(new Vector2(0.5f, 1f), PlayButton.SizeDelta, new Vector2(0, -1110));
        PlayButton.Clicked += OnPlayClicked;
        AddChild(PlayButton);

        NextLevelText = Widgets.Label("next_level", string.Empty, 46, ThemeIds.TextMuted);
        NextLevelText.Place(new Vector2(0.5f, 1f), new Vector2(640, 70), new Vector2(0, -1240));
        AddChild(NextLevelText);

        // Themes and language side by side.
        var buttonSize = new Vector2((CardWidth - 40) / 2f, 150);
        ThemesButton = Widgets.Button("themes_button", string.Empty, ButtonRole.Secondary, buttonSize);
        ThemesButton.Place(new Vector2(0.5f, 1f), buttonSize, new Vector2(-(buttonSize.X + 40) / 2f, -1440));
        ThemesButton.Clicked += () => Find<ScreenManager>()?.Show(GameIds.ThemeScreenId);
        var palette = new TextElement("icon", "🎨") { FontSize = 64, MaxTextScale = Widgets.IconTextScale };
        palette.Place(new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(72, 0));
        ThemesButton.AddChild(palette);
        var themesCaption = Localized.Text(ThemesButton.Label, "strThemes");
        themesCaption.FontSize = 54;
        themesCaption.Stretch(left: 150, right: 30);
        AddChild(ThemesButton);

        LanguageButton = Widgets.Button("language_button", string.Empty, ButtonRole.Secondary, buttonSize);
        LanguageButton.Place(new Vector2(0.5f, 1f), buttonSize, new Vector2((buttonSize.X + 40) / 2f, -1440));
        LanguageButton.Clicked += () => Find<PopupManager>()?.Show(GameIds.LanguagePopupId);
        // White, not themed: with a picture the colour tints it, and a flag keeps its own colours.
        languageFlag = new ImageElement("flag") { CornerRadius = 12, Fit = PictureFit.Cover, RaycastTarget = false, Color = Color.White };
        languageFlag.Place(new Vector2(0, 0.5f), new Vector2(96, 64), new Vector2(84, 0));
        LanguageButton.AddChild(languageFlag);
        LanguageFlag = new ImageLoaderHandler("flag_loader") { imageToSet = languageFlag };
        LanguageButton.AddChild(LanguageFlag);
        LanguageName = LanguageButton.Label;
        LanguageName.FontSize = 54;
        LanguageName.Stretch(left: 150, right: 30);
        AddChild(LanguageButton);

        PacksButton = Widgets.Button("packs_button", string.Empty, ButtonRole.Secondary, new Vector2(CardWidth, 120));
        PacksButton.Place(new Vector2(0.5f, 1f), PacksButton.SizeDelta, new Vector2(0, -1600));
        PacksButton.Clicked += () => Find<ScreenManager>()?.Show(GameIds.PackListScreenId);
        Localized.Text(PacksButton.Label, "strPacks", "📚  ").FontSize = 54;
        AddChild(PacksButton);

        PrivacyButton = Localized.Button("privacy_button", "strPrivacy", ButtonRole.Secondary, new Vector2(520, 100));
        PrivacyButton.Place(new Vector2(0.5f, 0f), PrivacyButton.SizeDelta, new Vector2(0, 150));
        PrivacyButton.Clicked += OpenPrivacyPolicy;
        AddChild(PrivacyButton);
    }

    public CoinCounter Coins { get; }

    public Button SettingsButton { get; }

    /// <summary>Opens the statistics.</summary>
    public Button StatsButton { get; }

    /// <summary>Opens the roulette.</summary>
    public Button WheelButton { get; }

    /// <summary>Opens the daily puzzle.</summary>
    public Button DailyButton { get; }

    /// <summary>"✓" once today's daily is solved, "●" while it waits.</summary>
    public TextElement DailyBadge { get; }

    public TextElement ProgressText { get; }

    public Slider ProgressBar { get; }

    /// <summary>How many levels of this language are completed.</summary>
    public TextElement CompletedText { get; }

    public Button PlayButton { get; }

    /// <summary>Which level the play button starts.</summary>
    public TextElement NextLevelText { get; }

    public Button ThemesButton { get; }

    public Button LanguageButton { get; }

    /// <summary>Shows the current language's flag on the language button.</summary>
    public ImageLoaderHandler LanguageFlag { get; }

    public TextElement LanguageName { get; }

    /// <summary>Opens the pack list.</summary>
    public Button PacksButton { get; }

    public Button PrivacyButton { get; }

    public override void Show(object?[]? data, bool back, bool immediate)
    {
        base.Show(data, back, immediate);
        Refresh();
    }

    // Wide: the title and the progress on the left, the ways on (play, themes, language, packs,
    // privacy) on the right, in the order they stand in the tall layout.
    protected override void Arrange(bool wide)
    {
        if (!wide)
        {
            this.wide.Restore();
            return;
        }

        const float left = WidePlaces.LeftColumn;
        const float right = WidePlaces.RightColumn;
        this.wide.At(title, left, 380);
        this.wide.At(card, left, 740);
        this.wide.At(PlayButton, right, 300);
        this.wide.At(NextLevelText, right, 430);
        var half = (ThemesButton.SizeDelta.X + 40) / 2f;
        this.wide.At(ThemesButton, right - half, 600);
        this.wide.At(LanguageButton, right + half, 600);
        this.wide.At(PacksButton, right, 780);
        this.wide.At(PrivacyButton, right, 940);
    }

    /// <summary>Reads the numbers again from the game state and the language.</summary>
    public void Refresh()
    {
        var localization = LocalizationManager.For(Runtime);
        var language = localization.CurrentLanguage;
        if (language is not null)
        {
            LanguageName.Text = language.DisplayName.Length > 0 ? language.DisplayName : language.LangName;
            if (!ReferenceEquals(LanguageFlag.currentData, language.Image))
            {
                LanguageFlag.Initialize(language.Image);
            }
        }

        DailyBadge.Text = TryFind<DailyPuzzles>(out var daily) ? (daily.TodaySolved() ? "✓" : "●") : string.Empty;
        if (!TryFind<GameManager>(out var game))
        {
            return;
        }

        var completed = game.CompletedLevels.Count;
        var total = game.LevelDatas.Sum(levels => levels.Count);
        var percentage = ProgressPercent.Of(completed, total);
        CompletedText.Text = completed.ToString(CultureInfo.InvariantCulture);
        ProgressBar.Value = percentage / 100f;
        ProgressText.Text = ProgressPercent.Text(percentage);

        var next = game.GetNextLevel();
        if (next == 0 && game.PackInfos is [{ LevelDatas: [var first, ..] }, ..])
        {
            next = first.LevelNumber;
        }

        NextLevelText.Text = next > 0 && language is not null
            ? string.Create(CultureInfo.InvariantCulture, $"{localization.GetString("strLevel")} {next}")
            : string.Empty;
    }

    /// <summary>The next level to play; when every open level is done, the first level again.</summary>
    public void OnPlayClicked()
    {
        if (!TryFind<GameManager>(out var game))
        {
            return;
        }

        var next = game.GetNextLevel();
        if (next == 0)
        {
            game.StartLevel(0, 0);
            return;
        }

        if (game.GetPackAndLevel(next, out var pack, out var level))
        {
            game.TryShowInterstitialAd(null);
            game.StartLevel(pack, level);
        }
    }

    public void OpenPrivacyPolicy()
    {
        var runtime = Runtime;
        var url = PrivacyPolicyManager.For(Runtime).PrivacyPolicyUrl;
        if (string.IsNullOrEmpty(url))
        {
            runtime.Log.Warning("[MainScreen] The privacy policy link has not arrived yet");
            return;
        }

        // Content without a web page names the note inside the game; a link no browser opened is
        // shown with the note, so the player is never left with nothing.
        if (url == PrivacyNote.BundledAddress)
        {
            ShowLink(string.Empty);
        }
        else if (!runtime.Device.OpenUrl(url))
        {
            runtime.Log.Warning("[MainScreen] The privacy policy link could not be opened");
            ShowLink(url);
        }
    }

    private static void ShowLink(string address)
    {
        if (PopupManager.TryGetInstance(out var popups))
        {
            popups.Show(GameIds.LinkPopupId, [address, PrivacyNote.Text]);
        }
    }

    protected internal override void Start()
    {
        if (TryFind<GameManager>(out var game))
        {
            subscribedGame = game;
            game.ClearGameAction += Refresh;

            // The next level past the hand-made ones is known only once the generated packs are listed.
            game.PacksListed += Refresh;
        }

        subscribedLocalization = LocalizationManager.For(Runtime);
        subscribedLocalization.OnLanguageUpdated += Refresh;
    }

    protected internal override void OnDestroy()
    {
        if (subscribedGame is not null)
        {
            subscribedGame.ClearGameAction -= Refresh;
            subscribedGame.PacksListed -= Refresh;
            subscribedGame = null;
        }

        if (subscribedLocalization is not null)
        {
            subscribedLocalization.OnLanguageUpdated -= Refresh;
            subscribedLocalization = null;
        }
    }
}
