using System.Numerics;
using Glyphfall.Board;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Platform;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.WordBlock;

/// <summary>
/// Runs one emoji word-block level: gets a board (saved or new), classifies every word dragged out
/// on the grid, keeps the level's progress up to date, drives the word list, the grid, the tutorial
/// and the level-complete panel, and offers the shuffle and the two hints.
/// </summary>
/// <remarks>
/// The collaborators are plain fields so that a scene (or a test) assembles the controller; set them
/// before <see cref="Initialize"/>. Main thread only.
/// </remarks>
public partial class GameController : LevelController
{
    public const string WelcomePopupStoreKey = GameManager.WelcomeStoreKey;
    public const string NoBoardMessage = "This level could not be built. Go back and try again.";
    public const float TutorialDelay = 0.25f;

    /// <summary>The banner when extra words filled the meter: the letters it took and the coins paid.</summary>
    public static readonly (string Key, string English) ExtraWordsRewardText = ("strExtraWordsReward", "{0} bonus letters: +{1} coins");

    /// <summary>The longest the panel waits for the last word's letters to land.</summary>
    public const float MaxLandingWait = 3f;

    public TutorialHandler? tutorialHandler;
    public WordListHandler? wordListHandler;
    public SelectedWordHandler? selectedWordHandler;
    public DisplayWordHandler? displayWordHandler;
    public GridHandler? gridHandler;
    public TextElement? levelNumberText;
    public TextElement? levelHintText;
    public Node? extraWordsMarker;
    public ExtraWordsButton? extraWordsButton;
    public Node? gameButtonsGroup;

    public float letterAnimDuration = 0.5f;
    public float delayBetweenLetters = 0.1f;

    private readonly SelectableWordAnalysis analysis = new();
    private Node? animationContainer;
    private LetterFlights? flights;
    private TextElement? boardErrorText;
    private Button? boardErrorBackButton;
    private LevelEmotionData? activeEmotionData;
    private SaveDataLevelEmotion? activeSaveDataLevelEmotion;
    private bool activeLevelComplete;
    private List<SelectableWord> selectableWords = [];
    private Tween? showButtonsFade;
    private Tween? hideButtonsFade;
    private Sequence? tutorialCheck;
    private Sequence? endOfLevel;
    private ScreenManager? subscribedScreens;

    private BoardJobs? boardJobs;

    public GameController(string name = "GameController")
        : base(name)
    {
    }

    /// <summary>The boards this controller has built for it; the job of the level on screen, if one runs.</summary>
    public BoardJobs BoardJobs => boardJobs ??= new BoardJobs(Runtime);

    public LevelEmotionData? ActiveLevel => activeEmotionData;

    public SaveDataLevelEmotion? ActiveSaveData => activeSaveDataLevelEmotion;

    public bool IsLevelComplete => activeLevelComplete;

    public IReadOnlyList<SelectableWord> SelectableWords => selectableWords;

    public Node? AnimationContainer => animationContainer;

    /// <summary>Letters of found words still flying to the word list or the extra-words button.</summary>
    public int LettersInFlight => flights?.InFlight ?? 0;

    /// <summary>The message shown when no board could be built for the level; hidden otherwise.</summary>
    public TextElement? BoardErrorText => boardErrorText;

    public Button? BoardErrorBackButton => boardErrorBackButton;

    protected override GameManager? Game => gameManager ?? Find<GameManager>();

    // The tuning fields are read at each find, so a scene may set them after Initialize.
    private LetterFlights? Flights
    {
        get
        {
            if (flights is not null)
            {
                flights.LetterSeconds = letterAnimDuration;
                flights.DelayBetweenLetters = delayBetweenLetters;
            }

            return flights;
        }
    }

    public override void Initialize()
    {
        selectableWords = [];
        wordListHandler?.Initialize();
        selectedWordHandler?.Initialize();
        displayWordHandler?.Initialize();
        if (gridHandler is not null)
        {
            gridHandler.Initialize();
            gridHandler.OnSelectedWordChanged += OnGridHandlerSelectedWordChanged;
            gridHandler.OnWordSelected += OnGridHandlerWordSelected;
        }

        var host = boardContainer ?? this;
        animationContainer = host.AddChild(new Node("animation_container") { IgnoreLayout = true });
        animationContainer.Stretch();
        flights = new LetterFlights(animationContainer);
        boardErrorText = host.AddChild(Widgets.Label("board_error", NoBoardMessage, 56f, ThemeIds.Text, bold: true));
        boardErrorText.IgnoreLayout = true;
        boardErrorText.Wrap = true;
        boardErrorText.Place(new Vector2(0.5f, 0.55f), new Vector2(900f, 200f));
        boardErrorText.Active = false;
        boardErrorBackButton = host.AddChild(Widgets.Button("board_error_back", "Back", ButtonRole.Primary, new Vector2(420f, 130f)));
        boardErrorBackButton.IgnoreLayout = true;
        boardErrorBackButton.Place(new Vector2(0.5f, 0.4f), boardErrorBackButton.SizeDelta);
        boardErrorBackButton.Clicked += () => Find<ScreenManager>()?.Back();
        boardErrorBackButton.Active = false;

        if (levelCompleteHandler is not null)
        {
            levelCompleteHandler.ContinueClicked += NextLevel;
        }

        subscribedScreens = Find<ScreenManager>();
        if (subscribedScreens is not null)
        {
            subscribedScreens.OnSwitchingScreens += OnSwitchingScreens;
        }
    }

    public override void SetupGame(AbstractLevelData levelData, SaveDataAbstract saveData)
    {
        if (levelData is not LevelEmotionData level || saveData is not SaveDataLevelEmotion progress)
        {
            Runtime.Log.Error("[GameController] SetupGame: not a word-block level");
            return;
        }

        // A board still being built for the previous level must not land on this one.
        BoardJobs.Abort();
        activeEmotionData = level;
        activeSaveDataLevelEmotion = progress;
        activeLevelComplete = false;
        LevelSetUp();
        StopSequence(endOfLevel);
        endOfLevel = null;
        StopConfetti();
        flights?.DropAll();

        // The previous level's words must not take hints while this level's board is being built.
        selectableWords = [];
        gridHandler?.SetSelectableWords(selectableWords);
        SetBoardError(false);
        if (levelNumberText is not null)
        {
            levelNumberText.Text = LevelScreenParts.LevelTitle(LocalizationManager.For(Runtime), level.LevelNumber);
        }

        if (levelHintText is not null)
        {
            levelHintText.Text = level.Hint;
        }

        selectedWordHandler?.Clear();
        displayWordHandler?.Clear();
        gridHandler?.Clear();
        levelCompleteHandler?.Hide();
        SpellFoundExtraWords(progress);
        wordListHandler?.Setup(level, progress);
        Stage?.EnsureLayout();

        if (progress.boardData is not null)
        {
            UpdateSelectableWords();
            gridHandler?.Setup(progress, false, null);
            OnBoardReady();
        }
        else
        {
            CreateInitialBoardData();
        }

        // The save decides, not the store: a store lost or damaged must not pay the gift again.
        if (Game is { WelcomeCoinsPaid: false })
        {
            Find<PopupManager>()?.Show(GameIds.WelcomePopupId);
        }
    }

    private void CreateInitialBoardData()
    {
        var level = activeEmotionData!;

        // A generated level comes with the board the solver proved and the offensive-run check passed.
        if (Game?.EndlessLevelOf(level)?.CopyBoard() is { } proven)
        {
            OnBoardCreated(proven);
            return;
        }

        var cols = level.MaxWordLength;
        var rows = Math.Max(level.Words.Count, cols + 2);
        BoardJobs.Start(level.Words, rows, cols, 0, OnBoardCreated);
    }

    /// <summary>The first board of a level arrived (or null when none could be built).</summary>
    public void OnBoardCreated(BoardData? boardData)
    {
        if (activeSaveDataLevelEmotion is null)
        {
            return;
        }

        if (boardData is null)
        {
            ShowNoBoard();
            return;
        }

        activeSaveDataLevelEmotion.BoardChanged(boardData);
        UpdateSelectableWords();
        gridHandler?.Setup(activeSaveDataLevelEmotion, true, OnBoardReady);
    }

    /// <summary>A reshuffled board arrived (or null when none could be built).</summary>
    public void OnNewBoardCreated(BoardData? boardData)
    {
        if (activeSaveDataLevelEmotion is null || activeLevelComplete)
        {
            return;
        }

        if (boardData is null)
        {
            // The current board stays playable; only the reshuffle failed.
            Runtime.Log.Error("[GameController] OnNewBoardCreated: no board could be built; the board is kept");
            return;
        }

        activeSaveDataLevelEmotion.BoardChanged(boardData);
        UpdateSelectableWords();
        gridHandler?.NotifyNewBoardData();
        WaitAndCheckTutorial();
    }

    /// <summary>
    /// Reached once a level's first or saved board stands on the grid. A reshuffle does not come
    /// here, so it neither fades the buttons in nor logs a level start again.
    /// </summary>
    public void OnBoardReady()
    {
        StartShowButtonsFade();
        OnReadyToCheckTutor(0);
    }

    public void OnGridHandlerSelectedWordChanged(EmojiWord word) => selectedWordHandler?.SetSelectedLetters(word);

    public void OnGridHandlerWordSelected(EmojiWord word, List<int[]> gridCellPositions)
    {
        ArgumentNullException.ThrowIfNull(gridCellPositions);
        if (activeEmotionData is null || activeSaveDataLevelEmotion is null || activeLevelComplete)
        {
            return;
        }

        if (Find<ScreenManager>() is { } screens && screens.CurrentScreenId != GameIds.GameScreenId)
        {
            return;
        }

        if (activeEmotionData.IsWordInLevel(word))
        {
            HandleWordInLevelSelected(word, gridCellPositions);
        }
        else if (Game?.ExtraWords.Contains(word) == true)
        {
            HandleExtraWordSelected(word, gridCellPositions);
        }
        else
        {
            selectedWordHandler?.ShakeAndFadeOut();
            gridHandler?.NotifyWordNotValid(gridCellPositions);
            Play(SoundIds.WordInvalid);
            Analytics.LogEvent(
                "word_select_fail",
                AnalyticsParameter.Of("words_left", WordsLeft()),
                AnalyticsParameter.Of("failed_word", word.ToString()));
        }
    }

    public void OnSwitchingScreens(string fromScreenId, string toScreenId)
    {
        if (fromScreenId == GameIds.GameScreenId)
        {
            BoardJobs.Abort();
        }
    }

    /// <summary>The celebration ends with the panel; it must not fall over the next level.</summary>
    /// <remarks>
    /// The buttons come back with the next board (OnBoardReady); a fade started here as well was cut
    /// short by that one, and the row flashed back to faded mid-way.
    /// </remarks>
    protected override void LeavingLevel()
    {
        StopSequence(endOfLevel);
        endOfLevel = null;
        StopConfetti();
    }

    private void HandleWordInLevelSelected(EmojiWord word, List<int[]> gridCellPositions)
    {
        var level = activeEmotionData!;
        var progress = activeSaveDataLevelEmotion!;
        selectedWordHandler?.FadeOut();
        var message = TriggerMessage(word);
        if (IsWordFound(word))
        {
            ShowBanner(message);
            gridHandler?.NotifyWordAlreadyFound(gridCellPositions);
            Play(SoundIds.WordAlreadyFound);
            return;
        }

        // Word equality reads both ways; the progress and the word list keep the level's own word.
        var levelWord = level.Words.Find(w => w.Equals(word));
        progress.WordFound(levelWord);
        AnimateLettersToWordList(levelWord, gridCellPositions);
        wordListHandler?.NotifyWordFound(levelWord);
        gridHandler?.NotifyWordFound(gridCellPositions);
        tutorialHandler?.NotifyWordFound();
        Play(SoundIds.WordCorrect);
        Analytics.LogEvent("word_select_success", AnalyticsParameter.Of("words_left", WordsLeft()));

        if (CheckLevelComplete())
        {
            // The last word's message belongs to the end of the level, where the banner would be dimmed.
            CompleteLevel(message);
            return;
        }

        ShowBanner(message);
        UpdateSelectableWords();
        if (selectableWords.Count > 0)
        {
            gridHandler?.UpdateTileHints(true);
        }
        else
        {
            ShuffleBoard();
        }

        var k = ActivePackLevelIndex();
        if (tutorialHandler is { IsTutorialShowed: false } || Game?.ActivePackInfo?.TutorOnLevels.Contains(k) == true)
        {
            WaitAndCheckTutorial();
        }
    }

    private void HandleExtraWordSelected(EmojiWord word, List<int[]> gridCellPositions)
    {
        if (IsWordFound(word))
        {
            selectedWordHandler?.FadeOut();
            gridHandler?.NotifyWordAlreadyFound(gridCellPositions);
            extraWordsButton?.Pulse();
            Play(SoundIds.WordAlreadyFound);
            return;
        }

        // Recorded in the progress, as the list spells it (G→O→C is COG), so that the same word
        // cannot be counted (and paid) again and reads as a word wherever it is shown.
        var listed = Game?.ExtraWords.Listed(word) ?? word;
        var progress = activeSaveDataLevelEmotion!;
        SpellFoundExtraWords(progress);
        progress.ExtraWordFound(listed);
        var paid = Game?.ExtraWordFound(listed) ?? 0;
        selectedWordHandler?.ShowBonusWord(listed.ToString());
        if (paid > 0 && Game is { } game)
        {
            // The coins fly from the meter; the banner says what filled it once the bonus word was read.
            var text = Localized.Format(ExtraWordsRewardText.Key, ExtraWordsRewardText.English, game.ExtraWordsAmount, paid);
            displayWordHandler?.SetWordSelected(text, selectedWordHandler?.BonusSeconds ?? 0f);
        }

        AnimateLettersToExtraWords(word, gridCellPositions);
        Play(SoundIds.WordExtra);
    }

    /// <summary>The extra words found on the level being played, as the list spells them, in alphabetical order.</summary>
    public IReadOnlyList<string> FoundExtraWords()
    {
        if (activeSaveDataLevelEmotion is not { } progress)
        {
            return [];
        }

        SpellFoundExtraWords(progress);
        var words = progress.foundExtraWords.Where(w => w.Count > 0).Select(w => w.ToString()).Where(t => t.Length > 0).ToList();
        words.Sort(StringComparer.Ordinal);
        return words;
    }

    // Older saves stored an extra word in the order it was dragged ("GOC"); equality already reads it
    // both ways, so it is one word, and here it takes the list's spelling before it is shown or saved.
    private void SpellFoundExtraWords(SaveDataLevelEmotion progress)
    {
        if (Game?.ExtraWords is not { Count: > 0 } list || progress.foundExtraWords.Count == 0)
        {
            return;
        }

        var found = progress.foundExtraWords.ToList();
        var spelled = found.ConvertAll(list.Listed);
        if (!found.Zip(spelled).All(pair => string.Equals(pair.First.ToString(), pair.Second.ToString(), StringComparison.Ordinal)))
        {
            progress.RespellExtraWords(spelled);
        }
    }

    private void CompleteLevel(string? message)
    {
        var level = activeEmotionData!;
        tutorialHandler?.NotifyLevelCompleted();
        gridHandler?.NotifyLevelCompleted();
        activeLevelComplete = true;

        // Recorded (and saved) at once; only the showing waits.
        var first = Game?.LevelCompleted(level) ?? false;
        StartHideButtonsFade();
        LogLevelEnd(level);
        if (ActiveInHierarchy && Stage is not null)
        {
            endOfLevel = StartSequence(EndOfLevel(level.LevelNumber, first, message));
        }
        else
        {
            levelCompleteHandler?.ShowLevelComplete(first);
        }
    }

    // One sequence: the last letters land, the message is read over the dimmed screen, then the panel and the confetti.
    private IEnumerator<object?> EndOfLevel(int levelNumber, bool first, string? message)
    {
        var clock = Stage!.Clock;
        var waited = 0.0;
        while ((flights?.InFlight ?? 0) > 0 && waited < MaxLandingWait)
        {
            yield return null;
            waited += clock.DeltaTime;
        }

        if (levelCompleteHandler is { } panel && !string.IsNullOrEmpty(message))
        {
            var reading = panel.ShowMessage(message);
            if (reading > 0f)
            {
                yield return Wait.Seconds(reading);
            }
        }

        levelCompleteHandler?.ShowLevelComplete(first);

        // Paper falling is motion; a player who asked for less gets the panel alone.
        ShowConfetti();

        yield return Wait.Seconds(ConfettiSeconds);
        StopConfetti();
        Analytics.LogEvent("end_of_level", AnalyticsParameter.Of(AnalyticsNames.ParameterLevel, levelNumber));
        Analytics.LogEvent("end_of_level_" + levelNumber);
    }

    private void ShowBanner(string? message)
    {
        if (!string.IsNullOrEmpty(message))
        {
            displayWordHandler?.SetWordSelected(message);
        }
    }

    /// <summary>True when the word (or its reverse) is among the found level words or found extra words.</summary>
    private bool IsWordFound(EmojiWord word)
    {
        var progress = activeSaveDataLevelEmotion!;
        foreach (var found in progress.foundLevelWords)
        {
            if (found.Equals(word))
            {
                return true;
            }
        }

        return progress.foundExtraWords.Contains(word);
    }

    // Words without characters never block completion.
    private bool CheckLevelComplete()
    {
        var found = activeSaveDataLevelEmotion!.foundLevelWords.Where(w => w.Count > 0).ToList();
        // Each level word needs an equal one among those found, and equality reads both ways. The
        // test goes by match and not by count, so extra words play no part, and a level whose
        // words are all empty passes.
        return activeEmotionData!.Words.Where(w => w.Count > 0).All(w => found.Exists(f => f.Equals(w)));
    }

    /// <summary>The pack's message for <paramref name="word"/> on this level, or null.</summary>
    private string? TriggerMessage(EmojiWord word)
    {
        var pack = Game?.ActivePackInfo;
        if (pack?.levelWords is not { Count: > 0 } triggers)
        {
            return null;
        }

        var k = ActivePackLevelIndex();
        foreach (var trigger in triggers)
        {
            if (trigger.LevelIndex != k)
            {
                continue;
            }

            var chars = trigger.EmojiToTrigger.Split(LevelEmotionData.CharSeparator).Select(c => new EmojiChar(c)).ToList();
            if (new EmojiWord(chars).Equals(word))
            {
                return trigger.Value;
            }
        }

        return null;
    }

    /// <summary>
    /// The level's zero-based place within its own pack, so the third level of any pack gives 2.
    /// The first list that holds the level decides, and -1 means that there is no game, no level or
    /// no match.
    /// </summary>
    private int ActivePackLevelIndex()
    {
        var game = Game;
        if (game is null || activeEmotionData is null)
        {
            return -1;
        }

        foreach (var levels in game.LevelDatas)
        {
            var index = levels.IndexOf(activeEmotionData);
            if (index >= 0)
            {
                return index;
            }
        }

        return -1;
    }

    private int WordsLeft() => activeEmotionData!.Words.Count - activeSaveDataLevelEmotion!.foundLevelWords.Count;

    private void UpdateSelectableWords()
    {
        // Without a board nothing can be selected, so the hints find no word to choose.
        if (activeEmotionData is null || activeSaveDataLevelEmotion?.boardData is not { } board)
        {
            selectableWords = [];
            return;
        }

        // The result is copied into a new list, so a later run of the analysis cannot change the
        // one in use.
        selectableWords = [.. analysis.UpdateSelectableWords(activeEmotionData.Words, activeSaveDataLevelEmotion.foundLevelWords, board)];
        gridHandler?.SetSelectableWords(selectableWords);
    }

    private void ShowNoBoard()
    {
        Runtime.Log.Error($"[GameController] OnBoardCreated: no board could be built for level {activeEmotionData?.LevelNumber}");
        if (boardErrorText is not null)
        {
            boardErrorText.Text = LocalText("strNoBoard", NoBoardMessage);
        }

        if (boardErrorBackButton is not null)
        {
            boardErrorBackButton.Label.Text = LocalText("strBack", "Back");
        }

        // Without a board no hint can apply; only the way back is left. The word list goes too:
        // blanks of words nobody can find, and (for a long level) many nodes each frame walks.
        wordListHandler?.Clear();
        StartHideButtonsFade();
        SetBoardError(true);
    }

    // The language's text when it has one; this rare message must never show empty.
    private static string LocalText(string key, string fallback) =>
        LocalizationManager.Instance.CurrentLanguage?.Data.GetValueOrDefault(key) is { Length: > 0 } text ? text : fallback;

    /// <summary>
    /// The message and its back button are switched together; SetupGame hides them, so an error
    /// does not linger on the next level.
    /// </summary>
    private void SetBoardError(bool shown)
    {
        if (boardErrorText is not null)
        {
            boardErrorText.Active = shown;
        }

        if (boardErrorBackButton is not null)
        {
            boardErrorBackButton.Active = shown;
        }
    }

    private IAnalytics Analytics => Runtime.Backends.Analytics;

    private void Play(string id) => Find<SoundManager>()?.Play(id);
}
