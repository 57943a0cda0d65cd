using System.Diagnostics.CodeAnalysis;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.State;

/// <summary>
/// The game state of the main scene: coins, hint stock, extra-word letters, completed levels and the
/// saved progress of every level touched in the current language. It takes the catalogue's numbered
/// levels when it starts, starts a level on the controller of its kind, applies hints, answers which level is next and
/// whether one is locked, and keeps the "game_manager" block of the save. It is the façade over the
/// interstitial pacer (<see cref="Pacer"/>) and the save's language map (<see cref="Languages"/>).
/// </summary>
/// <remarks>
/// One lifetime covers one language: a change of language reloads the main scene. A scene component
/// with a single instance; it is created when it first joins an active stage, so the scene's values
/// (the public fields) are set by then. Main thread only.
/// </remarks>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case",
    Justification = "The scene value packCompleteReward is exposed as PackCompleteReward, as callers know them.")]
public sealed partial class GameManager : SingletonComponent<GameManager>, ISaveable, ICoinWallet
{
    /// <summary>The key-value store's flag of the welcome popup, the only record older saves have of its gift.</summary>
    public const string WelcomeStoreKey = "welcome_popup_show_status";

    /// <summary>The save's record of the welcome gift, beside the coins it paid.</summary>
    public const string WelcomePaidSaveKey = "welcome_paid";

    // ---- scene values: set when the scene is built, never written by the code --------------------

    /// <summary>Controller of emoji word-block levels.</summary>
    public GameControllerAbstract? gameController;

    /// <summary>Controller of picture-question levels.</summary>
    public GameControllerAbstract? gameQuestionController;

    public int startingCoins = 100;
    public int packCompleteReward = 50;

    /// <summary>Extra-word letters needed for one reward; must be above 0.</summary>
    public int extraWordsAmount = 10;

    public int extraWordsReward = 10;

    /// <summary>Not read: extra words are never loaded from a file.</summary>
    public string? extraWordsFile;

    public List<HintInfo> hintInfos =
    [
        new() { id = HintIds.Letter, startAmount = 2, cost = 25 },
        new() { id = HintIds.Tile, startAmount = 1, cost = 50 },
        new() { id = HintIds.Shuffle, startAmount = 3, cost = 20 },
    ];

    /// <summary>Seconds between two interstitials.</summary>
    public int timeBetweenAds = 300;

    /// <summary>Levels of the current language to complete before any interstitial may show.</summary>
    public int minCompletedLevelsForAds = 15;

    /// <summary>Level starts after an interstitial before the next; replaced by the remote value.</summary>
    public long minLevelsTillNextAd = 4;

    /// <summary>Level starts before the first interstitial of a new game.</summary>
    public int numLevelsTillFirstAd = 3;

    /// <summary>Debug switch; nothing reads it.</summary>
    public bool disableLoadSave;

    /// <summary>Debug switch: no level is locked (debug builds only).</summary>
    public bool disableLevelLocking;

    /// <summary>Debug switch: hints cost nothing (debug builds only).</summary>
    public bool freeHints;

    /// <summary>Debug start level (debug builds only).</summary>
    public int startOnLevel;

    /// <summary>Debug coin balance (debug builds only).</summary>
    public int startWithCoins;

    /// <summary>
    /// Put around the language map's text in the save. Only the double quote makes it read back as an
    /// object; stored files are written with it.
    /// </summary>
    public string saveValueDivider = "\"";

    // ---- state ------------------------------------------------------------------------------------

    /// <summary>Saved progress per level number, current language only.</summary>
    public Dictionary<int, SaveDataAbstract> levelSaveDatas = [];

    private ICoinDisplay? coinDisplay;

    // The save's welcome record as read; null when the save has none.
    private bool? savedWelcomePaid;
    private bool created;
    private bool isActive;

    // The catalogue the level definitions were taken from; a delivery of the same shape changes nothing.
    private string? catalogueShape;
    private LevelsManager? watchedLevels;

    // Counts loads, so that a list arriving after a newer load started is dropped.
    private int extraWordsLoad;
    private int wordMaterialLoad;

    // The level finished last in this run was one completed before; no interstitial follows it.
    private bool lastLevelWasReplay;

    public GameManager(string name = "GameManager")
        : base(name)
    {
        Wallet.Changed += OnCoinsChanged;
        Statistics = new Statistics(() => Runtime.WallClock, () => Runtime.Log);
        Wallet.Changed += Statistics.CoinsChanged;
        HintStock.Changed += id => OnHintAmountUpdated?.Invoke(id);

        // The theme shop pays through the game's coins.
        if (HasRuntime)
        {
            Runtime.SetSingle<ICoinWallet>(this);
        }
    }

    /// <summary>The key of this component's block in the save.</summary>
    public const string SaveBlockId = "game_manager";

    public string SaveId => SaveBlockId;

    public int PackCompleteReward => packCompleteReward;

    public int ExtraWordsAmount => extraWordsAmount;

    /// <summary>The level definitions, one inner list per pack, in pack order.</summary>
    public List<List<AbstractLevelData>> LevelDatas { get; private set; } = [];

    /// <summary>Words that count as extra words; created empty and never filled.</summary>
    /// <summary>Words that count as extra words: the current language's list once it has loaded, empty before.</summary>
    public ExtraWordSet ExtraWords { get; internal set; } = ExtraWordSet.Empty;

    /// <summary>
    /// The current language's word material for endless levels once it has loaded; null before, and
    /// when the language ships none.
    /// </summary>
    public WordMaterial? EndlessMaterial { get; internal set; }

    public PackInfo? ActivePackInfo { get; private set; }

    public AbstractLevelData? ActiveAbstractLevelData { get; private set; }

    /// <summary>True while the level being played is a daily puzzle (<see cref="StartDailyLevel"/>).</summary>
    public bool PlayingDaily { get; private set; }

    /// <summary>The daily's title on the level screen's top bar.</summary>
    public string? DailyTitle { get; private set; }

    /// <summary>
    /// True when a delivery changed or removed the level being played: it is finished or left as it
    /// was, and the next level comes from the new catalogue.
    /// </summary>
    public bool ActiveLevelOutdated { get; private set; }

    /// <summary>Saved progress of the level being played, of either kind despite the name.</summary>
    public SaveDataAbstract? ActiveSaveDataLevelEmotion { get; private set; }

    /// <summary>The coins, changed only through it, each change with its source.</summary>
    public Wallet Wallet { get; } = new();

    /// <summary>The coin balance (the wallet's); signed, nothing clamps it. Shared by all languages.</summary>
    public int NumCoins => Wallet.Balance;

    /// <summary>Extra-word letters towards the next reward. Shared by all languages.</summary>
    public int NumExtraWordLettersFound { get; set; }

    /// <summary>How the player plays: the save's "statistics" block, which follows this state's events.</summary>
    public Statistics Statistics { get; }

    /// <summary>The hint stock, changed only through it.</summary>
    public HintStock HintStock { get; } = new();

    /// <summary>Stock of each hint kind by hint id, current language (the hint stock's).</summary>
    public IReadOnlyDictionary<string, int> HintAmounts => HintStock.Amounts;

    /// <summary>Level numbers completed in the current language, in completion order, without duplicates.</summary>
    public List<int> CompletedLevels { get; } = [];

    /// <summary>
    /// True once the welcome gift was paid to this save. Saved with the coins, so that losing the
    /// key-value store can never pay it twice.
    /// </summary>
    public bool WelcomeCoinsPaid { get; private set; }

    /// <summary>True when no "game_manager" block existed in the save: a fresh install.</summary>
    public bool IsFirstGame { get; private set; }

    /// <summary>True from creation until the component is destroyed.</summary>
    public bool IsActive => isActive;

    public bool Debug_DisableLoadSave => IsDebugBuild && disableLoadSave;

    public bool Debug_DisableLevelLocking => IsDebugBuild && disableLevelLocking;

    public bool Debug_FreeHints => IsDebugBuild && freeHints;

    /// <summary>Raised with the hint id after a hint's stock changed.</summary>
    public event Action<string>? OnHintAmountUpdated;

    /// <summary>Raised after extra-word letters were added.</summary>
    public event Action? OnExtraWordFound;

    /// <summary>Raised by <see cref="ClearGame"/>.</summary>
    public event Action? ClearGameAction;

    /// <summary>Raised when a level was handed to its controller; the flow shows the level's screen.</summary>
    public event Action<AbstractLevelData>? LevelStarted;

    /// <summary>Raised with the level's definition after <see cref="LevelCompleted"/> recorded it, and whether it was the first time.</summary>
    public event Action<AbstractLevelData, bool>? LevelFinished;

    /// <summary>The daily puzzle being played was completed; its owner records and pays it.</summary>
    public event Action<AbstractLevelData>? DailyLevelCompleted;

    /// <summary>Raised with the hint id when a hint was asked for that neither the stock nor the coins pay.</summary>
    public event Action<string>? HintRefused;

    /// <summary>A hint was declined because it would change nothing (nothing charged); the hint id.</summary>
    public event Action<string>? HintNotApplicable;

    /// <summary>Raised with the hint id after a hint was applied and paid for.</summary>
    public event Action<string>? HintUsed;

    /// <summary>
    /// Raised after a delivery replaced the packs while the game runs (the same packs again raise
    /// nothing), with whether the level being played changed or vanished in it.
    /// </summary>
    public event Action<bool>? CatalogueReplaced;

    /// <summary>Raised with the new balance after every change of the coins.</summary>
    public event Action<int>? CoinsChanged;

    /// <summary>Raised at the end of <see cref="ClearGame"/>, once the fresh state is saved.</summary>
    public event Action? GameCleared;

    /// <summary>The coin counter; the one registered with the runtime unless one is set here (see <see cref="ICoinDisplay"/>).</summary>
    public ICoinDisplay CoinDisplay
    {
        get => coinDisplay ?? (HasRuntime ? Runtime.FindSingle<ICoinDisplay>() : null) ?? NoCoinDisplay.Instance;
        set => coinDisplay = value;
    }

    private static bool IsDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    private Backends Backends => Runtime.Backends;

    private static Log Log => Runtime.Current.Log;

    /// <summary>The current language's name, which keys its block in the save.</summary>
    private string CurrentLangName => LocalizationManager.For(Runtime).CurrentLanguage?.LangName ?? string.Empty;

    /// <summary>
    /// Resets the per-language state and reads the save unless <paramref name="dontLoadSave"/>; then
    /// takes the catalogue's levels, restarts the advert timer and applies the debug switches.
    /// </summary>
    public void Initialize(bool dontLoadSave)
    {
        isActive = true;
        LevelDatas = [];
        levelSaveDatas = [];
        ResetEndless();
        HintStock.Clear();
        if (!dontLoadSave)
        {
            if (!LoadSave())
            {
                // Coins are shared by all languages: only a fresh install starts with the starting
                // coins, not the first visit of another language.
                if (IsFirstGame)
                {
                    Wallet.Restore(startingCoins);
                }

                NumLevelsTillNextAd = numLevelsTillFirstAd;
                foreach (var info in hintInfos)
                {
                    HintStock.Restore(info.id, info.startAmount);
                }
            }
            else
            {
                // A hint kind added after the save was written starts at its start amount.
                foreach (var info in hintInfos)
                {
                    HintStock.RestoreMissing(info.id, info.startAmount);
                }
            }
        }

        if (!dontLoadSave)
        {
            // A save from before the record: the store's flag as before, or any completed level, since
            // the greeting comes with the first level and a store lost with its flag must not pay it twice.
            WelcomeCoinsPaid = savedWelcomePaid
                ?? (Runtime.Store.HasKey(WelcomeStoreKey) || (!IsFirstGame && (CompletedLevels.Count > 0 || Languages.AnyLevelCompleted(saveValueDivider))));
        }

        CreateLevelDatas();
        LoadExtraWords();
        LoadWordMaterial();
        Pacer.RestartTimer(Utilities.SystemTimeInMilliseconds, timeBetweenAds);
        Pacer.Attach();
        ApplyDebugSwitches();
    }

    // ---- levels -------------------------------------------------------------------------------------

    /// <summary>Starts level <paramref name="levelIndex"/> of pack <paramref name="packIndex"/>.</summary>
    public void StartLevel(int packIndex, int levelIndex)
    {
        var packs = PackInfos;
        if (packIndex < 0 || packIndex >= packs.Count || levelIndex < 0 || levelIndex >= packs[packIndex].LevelDatas.Count)
        {
            Log.Error($"[GameManager] StartLevel: there is no level {levelIndex} in pack {packIndex}");
            return;
        }

        StartLevel(packs[packIndex], packs[packIndex].LevelDatas[levelIndex]);
    }

    /// <summary>
    /// Plays a daily puzzle on the level screens with progress its owner keeps: no pack, no
    /// catalogue progress, and its completion raises <see cref="DailyLevelCompleted"/> instead of
    /// counting as a catalogue level.
    /// </summary>
    public void StartDailyLevel(AbstractLevelData level, SaveDataAbstract progress, string title)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(progress);
        DailyTitle = title;
        ActivePackInfo = null;
        ActiveAbstractLevelData = level;
        ActiveSaveDataLevelEmotion = progress;
        PlayingDaily = true;
        var controller = level is LevelEmotionData ? gameController : gameQuestionController;
        controller?.SetupGame(level, progress);
        LevelStarted?.Invoke(level);
    }

    /// <summary>Hands the level and its saved progress to the controller of its kind and raises <see cref="LevelStarted"/>.</summary>
    public void StartLevel(PackInfo packInfo, AbstractLevelData abstractLevelData)
    {
        ArgumentNullException.ThrowIfNull(packInfo);
        ArgumentNullException.ThrowIfNull(abstractLevelData);
        PlayingDaily = false;
        ActivePackInfo = packInfo;
        ActiveAbstractLevelData = abstractLevelData;
        ActiveLevelOutdated = false;
        var replay = CompletedLevels.Contains(abstractLevelData.LevelNumber);
        var progress = GetLevelSaveData(abstractLevelData);
        ActiveSaveDataLevelEmotion = progress;
        var isEmoji = abstractLevelData is LevelEmotionData;
        var controller = isEmoji ? gameController : gameQuestionController;
        if (controller is null)
        {
            Log.Error($"[GameManager] StartLevel: no controller for {(isEmoji ? "emoji" : "question")} levels");
        }
        else
        {
            controller.SetupGame(abstractLevelData, progress);
        }

        LevelStarted?.Invoke(abstractLevelData);

        // Only new levels bring the next interstitial closer.
        if (!replay)
        {
            Pacer.CountLevelStart();
        }

        // Never on the start that directly follows an interstitial, and not before the player has
        // seen a whole pack: asking someone still learning the game gets no honest answer.
        if (!IsAdShowedRecent && FirstPackFinished && RateUsManager.For(Runtime).CheckForRating())
        {
            Backends.Rating.RequestRating();
        }

        Backends.Analytics.LogEvent(
            AnalyticsNames.EventLevelStart,
            AnalyticsParameter.Of("pack_index", IndexOf(packInfo)),
            AnalyticsParameter.Of("level_number", abstractLevelData.LevelNumber));
    }

    /// <summary>Starts the next level to play; nothing when every open level is completed.</summary>
    public void StartNextLevel()
    {
        if (GetPackAndLevel(GetNextLevel(), out var pack, out var level))
        {
            StartLevel(pack, level);
        }
    }

    /// <summary>The first level not completed in the open packs, in order; 0 when none is left.</summary>
    public int GetNextLevel()
    {
        foreach (var pack in PackInfos)
        {
            if (CompletedLevels.Count < pack.AmountOfLevelsToOpen)
            {
                continue;
            }

            if (!pack.LevelsMade)
            {
                // A generated pack is numbered without gaps; its levels are made only when played.
                for (var number = pack.FromLevelNumber; number <= pack.ToLevelNumber; number++)
                {
                    if (!CompletedLevels.Contains(number))
                    {
                        return number;
                    }
                }

                continue;
            }

            foreach (var level in pack.LevelDatas)
            {
                if (!CompletedLevels.Contains(level.LevelNumber))
                {
                    return level.LevelNumber;
                }
            }
        }

        return 0;
    }

    /// <summary>The pack and the definition of a level number; false for a number outside every pack (0 included).</summary>
    public bool GetPackAndLevel(int levelNumber, [NotNullWhen(true)] out PackInfo? packInfo, [NotNullWhen(true)] out AbstractLevelData? abstractLevelData)
    {
        foreach (var pack in PackInfos)
        {
            var index = levelNumber - pack.FromLevelNumber;
            if (pack.ToLevelNumber >= levelNumber && index >= 0 && index < pack.LevelDatas.Count)
            {
                packInfo = pack;
                abstractLevelData = pack.LevelDatas[index];
                return true;
            }
        }

        packInfo = null;
        abstractLevelData = null;
        return false;
    }

    /// <summary>The saved progress of a level of either kind, made when there is none.</summary>
    public SaveDataAbstract GetLevelSaveData(AbstractLevelData data) =>
        data is LevelQuestionData question ? GetQuestionLevelSaveData(question) : GetEmotionLevelSaveData((LevelEmotionData)data);

    /// <summary>
    /// The saved progress of an emoji level, if it was made for the same words (compared as multisets
    /// by word equality); otherwise fresh progress, which replaces it.
    /// </summary>
    public SaveDataLevelEmotion GetEmotionLevelSaveData(LevelEmotionData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var (map, key) = ProgressSlot(level);
        if (map.TryGetValue(key, out var saved) && saved is SaveDataLevelEmotion emotion
            && SameWords(emotion.wordsInLevel, level.Words))
        {
            return Watched(emotion);
        }

        var fresh = new SaveDataLevelEmotion { wordsInLevel = level.Words.ToList() };
        map[key] = fresh;
        return Watched(fresh);
    }

    /// <summary>
    /// The saved progress of a question level, if it still fits the level: its board holds the level's
    /// letters (in any order) and its hints are the answer's first letters. Otherwise fresh progress,
    /// which replaces it: a catalogue edit must not leave tiles or locked slots the level cannot use.
    /// </summary>
    public SaveDataLevelQuestion GetQuestionLevelSaveData(LevelQuestionData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var (map, key) = ProgressSlot(level);
        if (map.TryGetValue(key, out var saved) && saved is SaveDataLevelQuestion question)
        {
            if (QuestionProgressFits(question, level))
            {
                return Watched(question);
            }

            Log.Warning($"[GameManager] Question level {level.LevelNumber}: its saved progress does not fit the level any more; it starts fresh");
        }

        var fresh = new SaveDataLevelQuestion();
        map[key] = fresh;
        return Watched(fresh);
    }

    /// <summary>Records a completed level and clears its progress for a replay; true the first time.</summary>
    public bool LevelCompleted(AbstractLevelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (PlayingDaily && ReferenceEquals(data, ActiveAbstractLevelData))
        {
            // A daily is not a catalogue level: its number must not mark one completed.
            DailyLevelCompleted?.Invoke(data);
            return false;
        }

        // A generated level's number moves with the catalogue: the one it has now, not when it started.
        var number = data.EndlessIndex is { } at ? EndlessLevelNumber(at) : data.LevelNumber;
        var first = !CompletedLevels.Contains(number);
        if (first)
        {
            CompletedLevels.Add(number);
        }

        lastLevelWasReplay = !first;

        var (map, key) = ProgressSlot(data);
        map.GetValueOrDefault(key)?.ClearForReplay();
        if (data.EndlessIndex is { } index)
        {
            endlessCompleted.Add(index);
        }

        // The list goes on past the pack now due.
        ListEndlessPacks();
        changes++;
        Statistics.LevelCompleted(data);
        LevelFinished?.Invoke(data, first);
        return first;
    }

    /// <summary>Every level of the first pack is completed in the current language.</summary>
    public bool FirstPackFinished =>
        PackInfos is [{ LevelDatas.Count: > 0 } first, ..] && first.LevelDatas.TrueForAll(l => CompletedLevels.Contains(l.LevelNumber));

    /// <summary>True for every level not completed yet (unless the debug switch turns locking off).</summary>
    public bool IsLevelLocked(int levelNumber) => !Debug_DisableLevelLocking && !CompletedLevels.Contains(levelNumber);

    /// <summary>Restarts the current language from scratch, keeping the coins.</summary>
    public void ClearGame()
    {
        HintStock.Clear();
        levelSaveDatas = [];
        CompletedLevels.Clear();
        ClearGameAction?.Invoke();
        Initialize(true);
        Save();
        foreach (var info in hintInfos)
        {
            HintStock.Restore(info.id, info.startAmount);
        }

        // Written like any progress: a reset the player confirmed must not come back after a crash.
        changes++;
        GameCleared?.Invoke();
    }

    /// <summary>Does nothing: the game screen shows the level's extra words itself.</summary>
    public void ShowExtraWords()
    {
    }

    /// <summary>The host calls this when the application goes to the background (true) or comes back (false).</summary>
    public void OnApplicationPause(bool paused)
    {
        Statistics.Paused = paused;
        if (paused && created)
        {
            Save();
        }
    }

    // ---- life cycle ---------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (created)
        {
            return;
        }

        created = true;
        if (TryFind<SaveManager>(out var saves))
        {
            saves.Register(this);
            saves.Register(Statistics);
            Statistics.LoadSave(saves);
        }

        Initialize(false);
        gameController?.Initialize();
        gameQuestionController?.Initialize();
        CoinDisplay.SetCoinsText(NumCoins);
        SubscribeToRemoteInterval();
        watchedLevels = LevelsManager.For(Runtime);
        watchedLevels.OnPacksUpdated += OnPacksReplaced;
    }

    protected internal override void Start() => StartSequence(FirstGameStart());

    protected internal override void Update() => Statistics.Step(Runtime.Clock.DeltaTime);

    protected internal override void OnDestroy()
    {
        if (created)
        {
            Save();
        }

        isActive = false;
        UnsubscribeFromRemoteInterval();
        if (watchedLevels is not null)
        {
            watchedLevels.OnPacksUpdated -= OnPacksReplaced;
            watchedLevels = null;
        }

        Pacer.Detach();
        if (HasRuntime && ReferenceEquals(Runtime.FindSingle<ICoinWallet>(), this))
        {
            Runtime.SetSingle<ICoinWallet>(null);
        }

        base.OnDestroy();
    }

    // A fresh install goes straight into the first level, one frame after the scene started.
    private IEnumerator<object?> FirstGameStart()
    {
        yield return null;
        if (IsFirstGame)
        {
            StartLevel(0, 0);
        }
    }

    /// <summary>The catalogue's level definitions by pack; the catalogue built and numbered them.</summary>
    private void CreateLevelDatas()
    {
        catalogueShape = LevelsManager.For(Runtime).CatalogueShape;
        foreach (var pack in PackInfos)
        {
            LevelDatas.Add([.. pack.LevelDatas]);
        }
    }

    /// <summary>
    /// A delivery replaced the packs: the definitions are taken again and the active pack looked up
    /// by the played level's number. The level on screen goes on; when its definition changed or
    /// vanished it is marked outdated, so that nothing takes it for the new one.
    /// </summary>
    private void OnPacksReplaced()
    {
        if (!isActive || LevelsManager.For(Runtime).CatalogueShape == catalogueShape)
        {
            return;
        }

        LevelDatas = [];
        CreateLevelDatas();
        RebaseEndless();
        if (ActiveAbstractLevelData is { } played)
        {
            if (played.EndlessIndex is { } index)
            {
                // Generated from its index, it stays the same level; only its number may have moved.
                if (GetPackAndLevel(EndlessLevelNumber(index), out var endless, out _))
                {
                    ActivePackInfo = endless;
                }
            }
            else if (GetPackAndLevel(played.LevelNumber, out var pack, out var current))
            {
                ActivePackInfo = pack;
                ActiveLevelOutdated |= !SameDefinition(played, current);
            }
            else
            {
                ActiveLevelOutdated = true;
            }
        }

        Log.Info($"[GameManager] New packs arrived{(ActiveLevelOutdated ? "; the level being played is not in them as it is" : string.Empty)}");
        CatalogueReplaced?.Invoke(ActiveLevelOutdated);
    }

    /// <summary>Whether two definitions make the same level: the same words, or the same answer and letters.</summary>
    public static bool SameDefinition(AbstractLevelData a, AbstractLevelData b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return (a, b) switch
        {
            (LevelEmotionData x, LevelEmotionData y) => SameWords(x.Words, y.Words),
            (LevelQuestionData x, LevelQuestionData y) => string.Equals(x.RealCorrectWord, y.RealCorrectWord, StringComparison.Ordinal)
                && string.Equals(x.Letters, y.Letters, StringComparison.Ordinal),
            _ => false,
        };
    }

    /// <summary>
    /// Starts loading the current language's extra-word list; until it arrives (and if it never does)
    /// the set is empty. A scene reload for another language starts a new game state, which loads anew.
    /// </summary>
    private void LoadExtraWords()
    {
        ExtraWords = ExtraWordSet.Empty;
        var language = CurrentLangName;
        if (language.Length == 0)
        {
            return;
        }

        var load = ++extraWordsLoad;
        Backends.WordLists.Load(language, ExtraWordSet.Parse, (set, problem) =>
        {
            if (!isActive || load != extraWordsLoad)
            {
                return;
            }

            if (set is null || set.Count == 0)
            {
                Log.Warning($"[GameManager] No extra words for \"{language}\": {problem ?? "the list holds no words"}");
                return;
            }

            ExtraWords = set;
            Log.Info($"[GameManager] {set.Count} extra words for \"{language}\"");
        });
    }

    /// <summary>Starts loading the current language's word material for endless levels, as the extra words load.</summary>
    private void LoadWordMaterial()
    {
        EndlessMaterial = null;
        var language = CurrentLangName;
        if (language.Length == 0)
        {
            return;
        }

        var load = ++wordMaterialLoad;
        Backends.WordMaterials.Load(language, WordMaterial.Parse, (material, problem) =>
        {
            if (!isActive || load != wordMaterialLoad)
            {
                return;
            }

            if (material is null || material.Themes.Count == 0)
            {
                Log.Warning($"[GameManager] No word material for \"{language}\": {problem ?? "it holds no themes"}");
                return;
            }

            EndlessMaterial = material;
            WarmUpEndless(material);
            Log.Info($"[GameManager] Word material for \"{language}\": {material.Themes.Count} themes, {material.CommonWords.Count} common words");
        });
    }

    private void ApplyDebugSwitches()
    {
        if (!IsDebugBuild)
        {
            return;
        }

        if (startOnLevel > 0 && !CompletedLevels.Contains(startOnLevel - 1))
        {
            CompletedLevels.Add(startOnLevel - 1);
        }

        if (startWithCoins > 0)
        {
            Wallet.Restore(startWithCoins);
        }
    }

    private int IndexOf(PackInfo pack) => PackInfos.FindIndex(p => ReferenceEquals(p, pack));

    private static bool QuestionProgressFits(SaveDataLevelQuestion progress, LevelQuestionData level)
    {
        var answer = level.CorrectWord;
        if (progress.letterHints.Count > answer.Length)
        {
            return false;
        }

        for (var i = 0; i < progress.letterHints.Count; i++)
        {
            if (!string.Equals(progress.letterHints[i], answer[i].ToString(), StringComparison.Ordinal))
            {
                return false;
            }
        }

        // No board saved yet is a level not played yet.
        if (progress.playBoard.Sum(row => row.Count) == 0)
        {
            return true;
        }

        var letters = progress.playBoard.SelectMany(row => row).Select(entry => entry.Split(';')[0]).ToList();
        if (letters.Count != level.Letters.Length || letters.Exists(l => l.Length != 1))
        {
            return false;
        }

        var saved = letters.Select(l => l[0]).Order().ToArray();
        var wanted = level.Letters.Order().ToArray();
        return saved.AsSpan().SequenceEqual(wanted);
    }

    // The saved words and the level's words as multisets under word equality.
    private static bool SameWords(List<EmojiWord> saved, List<EmojiWord> level)
    {
        var rest = saved.ToList();
        foreach (var word in level)
        {
            var at = rest.FindIndex(w => w.Equals(word));
            if (at < 0)
            {
                return false;
            }

            rest.RemoveAt(at);
        }

        return rest.Count == 0;
    }
}
