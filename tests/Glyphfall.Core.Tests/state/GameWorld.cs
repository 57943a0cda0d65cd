using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
using Glyphfall.Scenes;
using Glyphfall.State;
using Glyphfall.Tests.Startup;
using Glyphfall.UI;

namespace Glyphfall.Tests.State;

/// <summary>
/// One run of the main scene's game state on a headless runtime: the languages (the current one
/// chosen as the language popup would), the catalogue's packs, a screen manager with the game's
/// screens, a popup manager with "not_enough_coins", a save manager, the two level controllers
/// (fakes) and the game manager, over a data directory that outlives the run, so that a later run
/// reads what this one saved. Disposing the run closes the application (which saves).
/// </summary>
internal sealed class GameWorld : IDisposable
{
    private readonly HeadlessDevice device;
    private int analyticsMark;

    private GameWorld(string dataDirectory, string language, List<PackInfo> packs, Action<GameManager>? configure, bool tick, bool flow)
    {
        DataDirectory = dataDirectory;
        device = new HeadlessDevice(dataDirectory);
        Runtime = Runtime.StartHeadless(seed: 7, device);
        Runtime.Database().Set(LocalizationManager.DatabasePath, TestContent.Languages("en", "en", "de"));
        LocalizationManager.Instance.Init();
        Runtime.Tick(0.016);
        LocalizationManager.Instance.SetNewLanguage(language, true);
        LevelsManager.Instance.PackInfos.AddRange(Packs.Numbered(packs));
        Services = new FakeCoinDisplay();
        Runtime.SetSingle<ICoinDisplay>(Services);

        Root = new Node("Main");
        Root.Stretch();
        Screens = Root.AddChild(new ScreenManager());
        foreach (var id in (string[])["main", GameIds.GameScreenId, GameIds.GameQuestionScreenId])
        {
            Screens.AddScreen(new Screen(id));
        }

        Screens.OnShowingScreen += ShownScreens.Add;
        Popups = Root.AddChild(new PopupManager());
        NotEnoughCoins = Popups.Add(GameIds.NotEnoughCoinsPopupId, new Popup("not_enough_coins"));
        Sounds = Root.AddChild(new SoundManager { audio = Audio, soundInfos = [new SoundInfo { id = SoundIds.HintUsed, audioClip = SoundIds.HintUsed }] });
        SaveManager = Root.AddChild(new SaveManager());
        Emoji = Root.AddChild(new FakeController("GameController"));
        Question = Root.AddChild(new FakeController("GameQuestionController"));
        Game = new GameManager { gameController = Emoji, gameQuestionController = Question };
        configure?.Invoke(Game);
        if (flow)
        {
            GameFlow.Attach(Game);
        }
        Root.AddChild(Game);
        Overlay = Root.AddChild(new AdvertOverlay(Game.Pacer));
        Runtime.Stage.AddChild(Root);
        if (tick)
        {
            Runtime.Tick(0.016);
        }
    }

    public string DataDirectory { get; }

    public Runtime Runtime { get; }

    public FakeCoinDisplay Services { get; }

    public Node Root { get; }

    /// <summary>The scene's last child, as in the main scene.</summary>
    public AdvertOverlay Overlay { get; }

    public ScreenManager Screens { get; }

    /// <summary>Every screen the screen manager showed, the home screen "main" first.</summary>
    public List<string> ShownScreens { get; } = [];

    public PopupManager Popups { get; }

    public Popup NotEnoughCoins { get; }

    public SoundManager Sounds { get; }

    public HeadlessAudio Audio { get; } = new();

    /// <summary>The sounds played (each clip is named after its sound's id).</summary>
    public IEnumerable<string> PlayedSounds => Audio.Played.Select(p => p.Sound);

    public SaveManager SaveManager { get; }

    public FakeController Emoji { get; }

    public FakeController Question { get; }

    public GameManager Game { get; }

    public HeadlessDevice Device => device;

    public RecordingAnalytics Analytics => (RecordingAnalytics)Runtime.Backends.Analytics;

    public int RatingRequests => ((RecordingRatingService)Runtime.Backends.Rating).Requests;

    /// <summary>The analytics events since the last <see cref="ClearAnalytics"/>.</summary>
    public IReadOnlyList<(string Name, AnalyticsParameter[] Parameters)> Events => Analytics.Events.Skip(analyticsMark).ToList();

    public IEnumerable<string> Errors => Runtime.Errors();

    public IEnumerable<string> Warnings => Runtime.Warnings();

    /// <summary>
    /// Starts a run. Unless <paramref name="tick"/> is false, one frame passes (the components start;
    /// a first game's automatic level start is one frame later still).
    /// </summary>
    /// <param name="flow">Attach the game flow, as the main scene does; without it the game state's events reach no screen.</param>
    public static GameWorld Start(string dataDirectory, string language, List<PackInfo> packs, Action<GameManager>? configure = null, bool tick = true, bool flow = true) =>
        new(dataDirectory, language, packs, configure, tick, flow);

    public void ClearAnalytics() => analyticsMark = Analytics.Events.Count;

    public void Dispose()
    {
        Runtime.Dispose();
        device.Dispose();
    }
}

/// <summary>A level controller that records what it was asked and applies hints when told to.</summary>
internal sealed class FakeController(string name) : GameControllerAbstract(name)
{
    public int InitializeCount { get; private set; }

    public List<(AbstractLevelData Level, SaveDataAbstract Progress)> Setups { get; } = [];

    public List<string> HintsAsked { get; } = [];

    /// <summary>What the hint operations answer.</summary>
    public bool AppliesHints { get; set; } = true;

    public override void Initialize() => InitializeCount++;

    public override void SetupGame(AbstractLevelData levelData, SaveDataAbstract saveData) => Setups.Add((levelData, saveData));

    public override bool ShuffleBoard() => Hint("shuffle");

    public override bool ShowLetterHint() => Hint("letter");

    public override bool ShowTileHint() => Hint("tile");

    private bool Hint(string id)
    {
        HintsAsked.Add(id);
        return AppliesHints;
    }
}

/// <summary>The coin display, recording the calls.</summary>
internal sealed class FakeCoinDisplay : ICoinDisplay
{
    public List<int> CoinTexts { get; } = [];

    public List<(int From, int To)> CoinAnimations { get; } = [];

    public List<(int From, int To)> ExtraWordAnimations { get; } = [];

    public void SetCoinsText(int coins) => CoinTexts.Add(coins);

    public void AnimateCoins(int fromCoinAmount, int toCoinAmount, RectF fromRect, float explodeForce, float startDelay) =>
        CoinAnimations.Add((fromCoinAmount, toCoinAmount));

    public void AnimateExtraWordsCoins(int fromCoinAmount, int toCoinAmount) => ExtraWordAnimations.Add((fromCoinAmount, toCoinAmount));
}

/// <summary>Packs and levels as the catalogue delivers them.</summary>
internal static class Packs
{
    /// <summary>An emoji level: a hint line and one line per word, characters separated by ";".</summary>
    public static List<string> Emoji(params string[] words) => ["hint", .. words];

    /// <summary>A question level: hint, picture, answer, letters, coins and the "true" flag.</summary>
    public static List<string> Question(string answer = "CAT") => ["What is it?", "word_images/cat.png", answer, answer + "XYZ", "10", "true"];

    public static PackInfo Pack(int amountToOpen, params List<string>[] levels) =>
        new([.. levels], [], [], "pack", "📦", amountToOpen);

    /// <summary>
    /// Numbers hand-made packs and builds their levels from their lines, as the catalogue does,
    /// but without its checks, so that a test can hand the game state a level the catalogue would
    /// refuse. A pack keeps levels already built.
    /// </summary>
    public static List<PackInfo> Numbered(List<PackInfo> packs)
    {
        var next = 1;
        foreach (var pack in packs)
        {
            if (pack.LevelDatas.Count == 0)
            {
                pack.LevelDatas = pack.levelFiles.Select((lines, j) => Level(next + j, lines)).ToList();
            }

            pack.FromLevelNumber = next;
            pack.ToLevelNumber = next + pack.LevelDatas.Count - 1;
            next += pack.LevelDatas.Count;
        }

        return packs;
    }

    private static AbstractLevelData Level(int number, List<string> lines) =>
        AbstractLevelData.IsQuestionLevel(lines) ? new LevelQuestionData(number, lines) : new LevelEmotionData(number, lines);

    /// <summary>Pack 1: three emoji levels and a question level; pack 2 (open after 2): two emoji levels.</summary>
    public static List<PackInfo> Standard() =>
    [
        Pack(0, Emoji("C;A;T", "D;O;G"), Emoji("S;U;N", "M;O;O;N"), Emoji("C;A;T", "D;O;G", "🐟;🐟"), Question()),
        Pack(2, Emoji("R;E;D"), Emoji("B;L;U;E")),
    ];
}
