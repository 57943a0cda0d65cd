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
/// "Main", the scene that holds the game: the save manager, the screens (home, themes, the two
/// level screens, the level lists, the roulette), the popups above them, the sounds, the themes and
/// the game state, tuned by <c>content/tuning.json</c>. Only the home screen is made with the scene;
/// the properties of the others make them on first use, as showing them does. L switches to the next language; while the scene runs, a catalogue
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

    private readonly SceneTuning tuning;
    private readonly DeferredLevelController levelController;
    private readonly DeferredLevelController questionController;
    private RewardAdButtonNoCoinsPopup? notEnoughCoinsAdvert;
    private LocalizationManager? localization;
    private Stage? listeningTo;

    public MainScene(SceneTuning tuning)
        : base("Main")
    {
        ArgumentNullException.ThrowIfNull(tuning);
        this.tuning = tuning;
        Stretch();
        RewardsComposition.Register(Runtime.Current);

        // The save manager first: every other component reads its block through it.
        Saves = AddChild(new SaveManager());
        Spins = AddChild(new SpinLedger());

        // Only the home screen is made with the scene: the others, and every popup, are made the
        // first time they are shown or asked for, so a reload (a language switch, a catalogue edit)
        // builds no more than what it shows.
        Screens = AddChild(new ScreenManager());

        // Nothing lies behind the first screen, neither after the splash nor behind a reload's
        // cover: sliding in, it would uncover the bare window.
        Screens.firstScreenAtOnce = true;
        Home = Screens.AddScreen(Tuned(new MainScreen()));
        Screens.Register(ThemeScreen.ScreenId, BuildThemeScreen);
        Screens.Register(GameIds.GameScreenId, BuildLevelScreen);
        Screens.Register(GameIds.GameQuestionScreenId, BuildQuestionScreen);
        Screens.Register(LevelListScreenForLevels.ScreenId, () => Tuned(new LevelListScreenForLevels()));
        Screens.Register(LevelListScreen.ScreenId, () => Tuned(new LevelListScreen(LevelsScreen)));
        Screens.Register(RouletteScreen.ScreenId, () => Tuned(new RouletteScreen()));

        // Above the screens, so that an open popup covers them.
        Popups = AddChild(new PopupManager());
        Popups.Register(SettingsPopup.PopupId, BuildSettings);
        Popups.Register(SettingsPopup.ResetPopupId, BuildResetProgress);
        Popups.Register(LanguagePopup.PopupId, () => TunedPopup(new LanguagePopup()));
        Popups.Register(RateUsPopup.PopupId, () => TunedPopup(new RateUsPopup()));
        Popups.Register(NotEnoughCoinsPopup.PopupId, BuildNotEnoughCoins);
        Popups.Register(UnlockThemePopup.PopupId, BuildUnlockTheme);
        Popups.Register(WelcomePopup.PopupId, () => TunedPopup(new WelcomePopup()));
        Popups.Register(ExtraWordsPopup.PopupId, () => TunedPopup(new ExtraWordsPopup()));
        Popups.Register(BonusGamePopup.PopupId, () => TunedPopup(new BonusGamePopup()));
        Popups.Register(LinkPopup.PopupId, () => TunedPopup(new LinkPopup()));
        Popups.Register(DailyGiftManager.PopupId, () => TunedPopup(new DailyGiftPopup()));
        Popups.Register(RewardAdGrantedPopup.PopupId, () => TunedPopup(new RewardAdGrantedPopup()));
        Popups.Register(SaveRefusedPopup.PopupId, () => TunedPopup(new SaveRefusedPopup()));
        Popups.Register(QuitPopup.PopupId, () => TunedPopup(new QuitPopup()));
        Screens.quitPopupId = QuitPopup.PopupId;
        AddChild(new SaveRefusalNotice());

        // Above the screens and popups: coins fly over whatever paid them.
        CoinAnimation = AddChild(new CoinAnimationManager());
        Gifts = AddChild(new DailyGiftManager());

        Sounds = AddChild(new SoundManager { soundInfos = CreateSoundInfos() });
        ThemeManager = AddChild(ThemeCatalog.Configure(new ThemeManager()));
        AddChild(new RatingPrompt());

        // Above the screens and popups, below the advert overlay.
        Focus = AddChild(new FocusManager());

        // The game state talks to the level screens' controllers from the start; the screens
        // themselves are made when a level first needs one.
        levelController = new DeferredLevelController(() => Screens.GetScreenById(GameIds.GameScreenId));
        questionController = new DeferredLevelController(() => Screens.GetScreenById(GameIds.GameQuestionScreenId));
        Game = new GameManager { gameController = levelController, gameQuestionController = questionController };
        tuning.ApplyTo(Game);
        GameFlow.Attach(Game);
        AddChild(Game);

        // Last: it must cover everything else.
        AdvertOverlay = AddChild(new AdvertOverlay(Game.Pacer));
    }

    public SaveManager Saves { get; }

    /// <summary>The roulette's spins, whose prizes outlive the run that won them.</summary>
    public SpinLedger Spins { get; }

    public ScreenManager Screens { get; }

    public MainScreen Home { get; }

    public ThemeScreen Themes => Screens.Get<ThemeScreen>(ThemeScreen.ScreenId);

    /// <summary>The screen "game" (emoji levels).</summary>
    public GameScreen LevelScreen => Screens.Get<GameScreen>(GameIds.GameScreenId);

    /// <summary>The screen "game_question" (question levels).</summary>
    public GameQuestionScreen QuestionScreen => Screens.Get<GameQuestionScreen>(GameIds.GameQuestionScreenId);

    /// <summary>The pack list "packs".</summary>
    public LevelListScreen PackList => Screens.Get<LevelListScreen>(LevelListScreen.ScreenId);

    /// <summary>The level screen "levels".</summary>
    public LevelListScreenForLevels LevelsScreen => Screens.Get<LevelListScreenForLevels>(LevelListScreenForLevels.ScreenId);

    public PopupManager Popups { get; }

    public SettingsPopup Settings => Popups.Get<SettingsPopup>(SettingsPopup.PopupId);

    /// <summary>"reset_progress": the settings' confirmation before the language starts again.</summary>
    public StandardPopup ResetProgress => Popups.Get<StandardPopup>(SettingsPopup.ResetPopupId);

    public LanguagePopup Language => Popups.Get<LanguagePopup>(LanguagePopup.PopupId);

    public RateUsPopup RateUs => Popups.Get<RateUsPopup>(RateUsPopup.PopupId);

    public NotEnoughCoinsPopup NotEnoughCoins => Popups.Get<NotEnoughCoinsPopup>(NotEnoughCoinsPopup.PopupId);

    public UnlockThemePopup UnlockTheme => Popups.Get<UnlockThemePopup>(UnlockThemePopup.PopupId);

    public WelcomePopup Welcome => Popups.Get<WelcomePopup>(WelcomePopup.PopupId);

    public BonusGamePopup BonusGame => Popups.Get<BonusGamePopup>(BonusGamePopup.PopupId);

    public LinkPopup Link => Popups.Get<LinkPopup>(LinkPopup.PopupId);

    public RouletteScreen Roulette => Screens.Get<RouletteScreen>(RouletteScreen.ScreenId);

    public DailyGiftPopup DailyGift => Popups.Get<DailyGiftPopup>(DailyGiftManager.PopupId);

    public RewardAdGrantedPopup RewardAdGranted => Popups.Get<RewardAdGrantedPopup>(RewardAdGrantedPopup.PopupId);

    /// <summary>"quit_game": the back key on the home screen asks first.</summary>
    public QuitPopup Quit => Popups.Get<QuitPopup>(QuitPopup.PopupId);

    /// <summary>"save_refused": the save file could not be written.</summary>
    public SaveRefusedPopup SaveRefused => Popups.Get<SaveRefusedPopup>(SaveRefusedPopup.PopupId);

    /// <summary>The advert button inside "not enough coins".</summary>
    public RewardAdButtonNoCoinsPopup NotEnoughCoinsAdvert
    {
        get
        {
            _ = NotEnoughCoins;
            return notEnoughCoinsAdvert!;
        }
    }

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

        // A new day's gift greets a returning player; a first game goes into level 1 instead. A
        // prize won but not claimed when the game last ended comes first, on the roulette.
        if (!Game.IsFirstGame)
        {
            if (Spins.Pending is not null)
            {
                Spins.Settled += ShowGiftAfterPrize;
                Screens.Show(RouletteScreen.ScreenId);
            }
            else
            {
                Gifts.ShowIfDue();
            }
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

    // The day's gift waits for the prize offered again at the start.
    private void ShowGiftAfterPrize()
    {
        Spins.Settled -= ShowGiftAfterPrize;
        Gifts.ShowIfDue();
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

    private T Tuned<T>(T screen)
        where T : Screen
    {
        tuning.ApplyTo(screen);
        return screen;
    }

    private T TunedPopup<T>(T popup)
        where T : Popup
    {
        tuning.ApplyTo(popup);
        return popup;
    }

    private ThemeScreen BuildThemeScreen()
    {
        var themes = Tuned(new ThemeScreen());
        if (themes.Find("title") is TextElement title)
        {
            Localized.Text(title, "strThemes");
        }

        return themes;
    }

    private GameScreen BuildLevelScreen()
    {
        var screen = Tuned(new GameScreen());
        CoinAnimation.extraWordsMarker = screen.ExtraWordsButton;
        levelController.Bind(screen.Controller);
        return screen;
    }

    private GameQuestionScreen BuildQuestionScreen()
    {
        var screen = Tuned(new GameQuestionScreen());
        questionController.Bind(screen.Controller);
        return screen;
    }

    // The framework's own popups carry English texts; the keys the language has take over.
    private SettingsPopup BuildSettings()
    {
        var settings = TunedPopup(new SettingsPopup());
        Localized.Text(settings.TitleText, "strSettings");
        LocalizeCaption(settings, "close_button", "strClose");
        LocalizeLabel(settings, "music_label", "strMusic", "🎵  ");
        LocalizeLabel(settings, "sound_label", "strSound", "🔔  ");
        LocalizeLabel(settings, "sound_note", "strSoundUnavailable", "🔇  ");
        LocalizeLabel(settings, "text_size_label", "strTextSize", "🔠  ");
        LocalizeLabel(settings, "motion_label", "strReduceMotion", "🌙  ");
        LocalizeCaption(settings, "reset_button", "strResetProgress");
        return settings;
    }

    private StandardPopup BuildResetProgress()
    {
        var reset = TunedPopup(SettingsPopup.CreateResetPopup());
        Localized.Text(reset.TitleText, "strResetProgressTitle");
        Localized.Text(reset.BodyText, "strResetProgressText");
        LocalizeCaption(reset, "cancel_button", "strCancel");
        LocalizeCaption(reset, "confirm_button", "strReset");
        return reset;
    }

    private UnlockThemePopup BuildUnlockTheme()
    {
        var unlock = TunedPopup(new UnlockThemePopup());
        LocalizeCaption(unlock, "confirm_button", "strUnlock");
        return unlock;
    }

    private NotEnoughCoinsPopup BuildNotEnoughCoins()
    {
        var popup = TunedPopup(new NotEnoughCoinsPopup());
        notEnoughCoinsAdvert = popup.RewardedAdSlot.AddChild(new RewardAdButtonNoCoinsPopup("reward_ad_button", NotEnoughCoinsPopup.AdvertButtonSize));
        return popup;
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
