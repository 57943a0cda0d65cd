using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Home;
using Glyphfall.LevelSelect;
using Glyphfall.Question;
using Glyphfall.Rewards;
using Glyphfall.Startup;
using Glyphfall.State;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.Scenes;

/// <summary>
/// "Main", the scene that holds the game: the save manager, the screens (home, themes and the two
/// level screens), the popups above them, the sounds, the themes and the game state, tuned by
/// <c>content/tuning.json</c>. L switches to the next language; while the scene runs, a catalogue
/// delivery that changes the packs reloads it (see <see cref="LevelReloads"/>).
/// </summary>
public sealed class MainScene : Node
{
    public const string MusicId = "music";

    /// <summary>The sound effects the game plays, each from <c>content/sounds/&lt;id&gt;.wav</c>.</summary>
    public static readonly IReadOnlyList<string> SoundEffectIds =
    [
        Widgets.ClickSound, "tile-selected", "tile-deselected", "word_correct", "word_invalid", "word_already_found",
        "word_extra", GameIds.HintUsedSoundId, "coin", "coins-awarded", "level_complete", "popup_open",
        "popup_close", "shuffle", "wheel_tick", "gift",
    ];

    private LocalizationManager? localization;
    private Stage? listeningTo;

    public MainScene(SceneTuning tuning)
        : base("Main")
    {
        ArgumentNullException.ThrowIfNull(tuning);
        Stretch();
        RewardsComposition.Register(Runtime.Current);

        // The save manager first: every other component reads its block through it.
        Saves = AddChild(new SaveManager());

        Screens = AddChild(new ScreenManager());

        // Built again behind the reload's cover: the player sees the home screen when it goes.
        Screens.firstScreenAtOnce = Runtime.Current.FindSingle<GameSceneLoader>() is { IsSwitching: true };
        Home = Screens.AddScreen(new MainScreen());
        Themes = Screens.AddScreen(new ThemeScreen());
        LevelScreen = Screens.AddScreen(new GameScreen());
        QuestionScreen = Screens.AddScreen(new GameQuestionScreen());
        LevelsScreen = Screens.AddScreen(new LevelListScreenForLevels());
        PackList = Screens.AddScreen(new LevelListScreen(LevelsScreen));
        Roulette = Screens.AddScreen(new RouletteScreen());
        foreach (var screen in Screens.screens)
        {
            tuning.ApplyTo(screen);
        }

        // Above the screens, so that an open popup covers them.
        Popups = AddChild(new PopupManager());
        Settings = Popups.Add(SettingsPopup.PopupId, new SettingsPopup());
        ResetProgress = Popups.Add(SettingsPopup.ResetPopupId, SettingsPopup.CreateResetPopup());
        Language = Popups.Add(LanguagePopup.PopupId, new LanguagePopup());
        RateUs = Popups.Add(RateUsPopup.PopupId, new RateUsPopup());
        NotEnoughCoins = Popups.Add(NotEnoughCoinsPopup.PopupId, new NotEnoughCoinsPopup());
        UnlockTheme = Popups.Add(UnlockThemePopup.PopupId, new UnlockThemePopup());
        Welcome = Popups.Add(WelcomePopup.PopupId, new WelcomePopup());
        BonusGame = Popups.Add(BonusGamePopup.PopupId, new BonusGamePopup());
        Link = Popups.Add(LinkPopup.PopupId, new LinkPopup());
        DailyGift = Popups.Add(DailyGiftManager.PopupId, new DailyGiftPopup());
        RewardAdGranted = Popups.Add(RewardAdGrantedPopup.PopupId, new RewardAdGrantedPopup());
        NotEnoughCoinsAdvert = NotEnoughCoins.RewardedAdSlot.AddChild(new RewardAdButtonNoCoinsPopup("reward_ad_button", NotEnoughCoinsPopup.AdvertButtonSize));
        foreach (var info in Popups.popupInfos)
        {
            tuning.ApplyTo(info.popup!);
        }

        LocalizeHouseTexts();

        // Above the screens and popups: coins fly over whatever paid them.
        CoinAnimation = AddChild(new CoinAnimationManager { extraWordsMarker = LevelScreen.ExtraWordsButton });
        Gifts = AddChild(new DailyGiftManager());

        Sounds = AddChild(new SoundManager { soundInfos = CreateSoundInfos() });
        ThemeManager = AddChild(ThemeCatalog.Configure(new ThemeManager()));
        AddChild(new RatingPrompt());

        // Above the screens and popups, below the advert overlay.
        Focus = AddChild(new FocusManager());

        Game = new GameManager { gameController = LevelScreen.Controller, gameQuestionController = QuestionScreen.Controller };
        tuning.ApplyTo(Game);
        GameFlow.Attach(Game);
        AddChild(Game);

        // Last: it must cover everything else.
        AdvertOverlay = AddChild(new AdvertOverlay(Game.Pacer));
    }

    public SaveManager Saves { get; }

    public ScreenManager Screens { get; }

    public MainScreen Home { get; }

    public ThemeScreen Themes { get; }

    /// <summary>The screen "game" (emoji levels).</summary>
    public GameScreen LevelScreen { get; }

    /// <summary>The screen "game_question" (question levels).</summary>
    public GameQuestionScreen QuestionScreen { get; }

    /// <summary>The pack list "packs".</summary>
    public LevelListScreen PackList { get; }

    /// <summary>The level screen "levels".</summary>
    public LevelListScreenForLevels LevelsScreen { get; }

    public PopupManager Popups { get; }

    public SettingsPopup Settings { get; }

    /// <summary>"reset_progress": the settings' confirmation before the language starts again.</summary>
    public StandardPopup ResetProgress { get; }

    public LanguagePopup Language { get; }

    public RateUsPopup RateUs { get; }

    public NotEnoughCoinsPopup NotEnoughCoins { get; }

    public UnlockThemePopup UnlockTheme { get; }

    public WelcomePopup Welcome { get; }

    public BonusGamePopup BonusGame { get; }

    public LinkPopup Link { get; }

    public RouletteScreen Roulette { get; }

    public DailyGiftPopup DailyGift { get; }

    public RewardAdGrantedPopup RewardAdGranted { get; }

    /// <summary>The advert button inside "not enough coins".</summary>
    public RewardAdButtonNoCoinsPopup NotEnoughCoinsAdvert { get; }

    public CoinAnimationManager CoinAnimation { get; }

    public DailyGiftManager Gifts { get; }

    public SoundManager Sounds { get; }

    public ThemeManager ThemeManager { get; }

    public GameManager Game { get; }

    /// <summary>Blocks input while an interstitial opens.</summary>
    public AdvertOverlay AdvertOverlay { get; }

    public FocusManager Focus { get; }

    /// <summary>Builds the scene with the tuning values of the runtime's content folder.</summary>
    public static Node Build()
    {
        var runtime = Runtime.Current;
        return new MainScene(SceneTuning.Load(runtime.ContentDirectory, runtime.Log, runtime.DataFiles));
    }

    public static List<SoundInfo> CreateSoundInfos()
    {
        var sounds = SoundEffectIds.Select(id => new SoundInfo { id = id, audioClip = id, type = SoundType.SoundEffect }).ToList();
        sounds.Add(new SoundInfo { id = MusicId, audioClip = MusicId, type = SoundType.Music, playAndLoopOnStart = true });
        return sounds;
    }

    protected internal override void Start()
    {
        LevelReloads.Instance.WatchCatalogue();
        localization = LocalizationManager.Instance;
        listeningTo = Stage;
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyPressed += OnKey;
        }

        // A new day's gift greets a returning player; a first game goes into level 1 instead.
        if (!Game.IsFirstGame)
        {
            Gifts.ShowIfDue();
        }
    }

    protected internal override void OnDestroy()
    {
        if (listeningTo is not null)
        {
            listeningTo.Input.KeyPressed -= OnKey;
            listeningTo = null;
        }

        if (Runtime.HasCurrent)
        {
            LevelReloads.Instance.StopWatchingCatalogue();
        }
    }

    /// <summary>L switches to the next language of the list, the keyboard's way to the language popup.</summary>
    private void OnKey(string key)
    {
        if (key != "L" || localization is null || localization.Languages.Count < 2)
        {
            return;
        }

        var languages = localization.Languages;
        var index = localization.CurrentLanguage is { } current ? languages.FindIndex(l => l.LangName == current.LangName) : -1;
        Language.OnItemClick(languages[(index + 1) % languages.Count].LangName);
    }

    // The framework's own popups and screens carry English texts; the keys the language has take over.
    private void LocalizeHouseTexts()
    {
        Localized.Text(Settings.TitleText, "strSettings");
        LocalizeCaption(Settings, "close_button", "strClose");
        if (Settings.Find("music_label") is TextElement music)
        {
            Localized.Text(music, "strMusic", "🎵  ");
        }

        if (Settings.Find("sound_label") is TextElement sound)
        {
            Localized.Text(sound, "strSound", "🔔  ");
        }

        LocalizeLabel(Settings, "text_size_label", "strTextSize", "🔠  ");
        LocalizeLabel(Settings, "motion_label", "strReduceMotion", "🌙  ");
        LocalizeCaption(Settings, "reset_button", "strResetProgress");
        Localized.Text(ResetProgress.TitleText, "strResetProgressTitle");
        Localized.Text(ResetProgress.BodyText, "strResetProgressText");
        LocalizeCaption(ResetProgress, "cancel_button", "strCancel");
        LocalizeCaption(ResetProgress, "confirm_button", "strReset");
        LocalizeCaption(UnlockTheme, "confirm_button", "strUnlock");
        if (Themes.Find("title") is TextElement title)
        {
            Localized.Text(title, "strThemes");
        }
    }

    private static void LocalizeLabel(Node owner, string labelName, string key, string prefix)
    {
        if (owner.Find(labelName) is TextElement label)
        {
            Localized.Text(label, key, prefix);
        }
    }

    private static void LocalizeCaption(Node owner, string buttonName, string key)
    {
        if (owner.Find(buttonName) is { } button)
        {
            Localized.Text(Localized.Caption(button), key);
        }
    }
}
