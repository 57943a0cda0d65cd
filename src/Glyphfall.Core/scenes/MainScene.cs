using Glyphfall.Content;
using Glyphfall.Daily;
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
        RewardsComposition.Register(Runtime);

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
        Screens.Register(GameIds.ThemeScreenId, BuildThemeScreen);
        Screens.Register(GameIds.GameScreenId, BuildLevelScreen);
        Screens.Register(GameIds.GameQuestionScreenId, BuildQuestionScreen);
        Screens.Register(GameIds.LevelListScreenId, () => Tuned(new LevelListScreenForLevels()));
        Screens.Register(GameIds.PackListScreenId, () => Tuned(new LevelListScreen(LevelsScreen)));
        Screens.Register(GameIds.RouletteScreenId, () => Tuned(new RouletteScreen()));
        Screens.Register(GameIds.StatsScreenId, () => Tuned(new StatsScreen()));
        Screens.Register(GameIds.DailyScreenId, BuildDailyScreen);

        // Above the screens, so that an open popup covers them.
        Popups = AddChild(new PopupManager());
        Popups.Register(GameIds.SettingsPopupId, BuildSettings);
        Popups.Register(GameIds.ResetProgressPopupId, BuildResetProgress);
        Popups.Register(GameIds.LicencesPopupId, () => TunedPopup(SettingsPopup.CreateLicencesPopup()));
        Popups.Register(GameIds.ProgressPopupId, () => TunedPopup(new ProgressPopup(ReloadAfterImport)));
        Popups.Register(GameIds.ImportProgressPopupId, () => TunedPopup(new ImportProgressPopup()));
        Popups.Register(GameIds.LanguagePopupId, () => TunedPopup(new LanguagePopup()));
        Popups.Register(GameIds.RateUsPopupId, () => TunedPopup(new RateUsPopup()));
        Popups.Register(GameIds.NotEnoughCoinsPopupId, BuildNotEnoughCoins);
        Popups.Register(GameIds.UnlockThemePopupId, BuildUnlockTheme);
        Popups.Register(GameIds.WelcomePopupId, () => TunedPopup(new WelcomePopup()));
        Popups.Register(GameIds.ExtraWordsPopupId, () => TunedPopup(new ExtraWordsPopup()));
        Popups.Register(GameIds.BonusGamePopupId, () => TunedPopup(new BonusGamePopup()));
        Popups.Register(GameIds.LinkPopupId, () => TunedPopup(new LinkPopup()));
        Popups.Register(GameIds.DailyGiftPopupId, () => TunedPopup(new DailyGiftPopup()));
        Popups.Register(GameIds.RewardAdGrantedPopupId, () => TunedPopup(new RewardAdGrantedPopup()));
        Popups.Register(GameIds.SaveRefusedPopupId, () => TunedPopup(new SaveRefusedPopup()));
        Popups.Register(GameIds.QuitPopupId, () => TunedPopup(new QuitPopup()));
        Screens.quitPopupId = GameIds.QuitPopupId;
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
        Daily = AddChild(new DailyPuzzles(Game));

        // The statistics count the dailies solved and follow the streak, which the daily puzzles own.
        Daily.Record.DailyCompleted += (_, seconds, _, _) => Game.Statistics.RecordDaily(seconds);
        Daily.Record.StreakChanged += Game.Statistics.RecordStreak;
        NewLevels = AddChild(new NewLevelsBanner(Game));

        // Last: it must cover everything else.
        AdvertOverlay = AddChild(new AdvertOverlay(Game.Pacer));
    }

    public SaveManager Saves { get; }

    /// <summary>The daily puzzles and the streak.</summary>
    public DailyPuzzles Daily { get; }

    /// <summary>Says "New levels arrived" when a delivery changed the level being played or brought more.</summary>
    public NewLevelsBanner NewLevels { get; }

    /// <summary>The roulette's spins, whose prizes outlive the run that won them.</summary>
    public SpinLedger Spins { get; }

    public ScreenManager Screens { get; }

    public MainScreen Home { get; }

    public StatsScreen Stats => Screens.Get<StatsScreen>(GameIds.StatsScreenId);

    public ThemeScreen Themes => Screens.Get<ThemeScreen>(GameIds.ThemeScreenId);

    /// <summary>The screen "game" (emoji levels).</summary>
    public GameScreen LevelScreen => Screens.Get<GameScreen>(GameIds.GameScreenId);

    /// <summary>The screen "game_question" (question levels).</summary>
    public GameQuestionScreen QuestionScreen => Screens.Get<GameQuestionScreen>(GameIds.GameQuestionScreenId);

    /// <summary>The pack list "packs".</summary>
    public LevelListScreen PackList => Screens.Get<LevelListScreen>(GameIds.PackListScreenId);

    /// <summary>The level screen "levels".</summary>
    public LevelListScreenForLevels LevelsScreen => Screens.Get<LevelListScreenForLevels>(GameIds.LevelListScreenId);

    public PopupManager Popups { get; }

    public SettingsPopup Settings => Popups.Get<SettingsPopup>(GameIds.SettingsPopupId);

    /// <summary>"reset_progress": the settings' confirmation before the language starts again.</summary>
    public StandardPopup ResetProgress => Popups.Get<StandardPopup>(GameIds.ResetProgressPopupId);

    public StandardPopup Licences => Popups.Get<StandardPopup>(GameIds.LicencesPopupId);

    public LanguagePopup Language => Popups.Get<LanguagePopup>(GameIds.LanguagePopupId);

    public RateUsPopup RateUs => Popups.Get<RateUsPopup>(GameIds.RateUsPopupId);

    public NotEnoughCoinsPopup NotEnoughCoins => Popups.Get<NotEnoughCoinsPopup>(GameIds.NotEnoughCoinsPopupId);

    public UnlockThemePopup UnlockTheme => Popups.Get<UnlockThemePopup>(GameIds.UnlockThemePopupId);

    public WelcomePopup Welcome => Popups.Get<WelcomePopup>(GameIds.WelcomePopupId);

    public BonusGamePopup BonusGame => Popups.Get<BonusGamePopup>(GameIds.BonusGamePopupId);

    public LinkPopup Link => Popups.Get<LinkPopup>(GameIds.LinkPopupId);

    public RouletteScreen Roulette => Screens.Get<RouletteScreen>(GameIds.RouletteScreenId);

    public DailyGiftPopup DailyGift => Popups.Get<DailyGiftPopup>(GameIds.DailyGiftPopupId);

    public RewardAdGrantedPopup RewardAdGranted => Popups.Get<RewardAdGrantedPopup>(GameIds.RewardAdGrantedPopupId);

    /// <summary>"quit_game": the back key on the home screen asks first.</summary>
    public QuitPopup Quit => Popups.Get<QuitPopup>(GameIds.QuitPopupId);

    /// <summary>"save_refused": the save file could not be written.</summary>
    public SaveRefusedPopup SaveRefused => Popups.Get<SaveRefusedPopup>(GameIds.SaveRefusedPopupId);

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
        var sounds = SoundIds.Effects.Select(id => new SoundInfo { id = id, audioClip = id, type = SoundType.SoundEffect }).ToList();
        sounds.Add(new SoundInfo { id = SoundIds.Music, audioClip = SoundIds.Music, type = SoundType.Music, playAndLoopOnStart = true });
        return sounds;
    }

    protected internal override void Start()
    {
        // A change of language reloads the scene through it; new packs are taken in place.
        _ = LevelReloads.For(Runtime);
        localization = LocalizationManager.For(Runtime);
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
                Screens.Show(GameIds.RouletteScreenId);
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

    private DailyScreen BuildDailyScreen() => Tuned(new DailyScreen(Daily));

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

    // An import replaced the save: the whole game state is read again, as after a language switch.
    private void ReloadAfterImport()
    {
        var loader = GameSceneLoader.For(Runtime);
        loader.LoadDummy(loader.LoadMain);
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
        if (owner.Find(buttonName) is Button button)
        {
            Localized.Text(button.Label, key);
        }
    }
}
