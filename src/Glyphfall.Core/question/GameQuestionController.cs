using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Platform;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Question;

/// <summary>
/// Runs one picture-question level: wires the letter board to the answer slots, keeps the level's
/// saved progress in step with them, applies the letter, whole-answer and shuffle hints, and runs
/// the completion (panel, confetti, the answer's coin reward).
/// </summary>
/// <remarks>
/// Collaborators are plain fields so that a screen or a test assembles the controller; set them
/// before <see cref="Initialize"/>. Until a level's board has been restored, taps and hints are
/// refused: they would act on the previous level's tiles. Main thread only.
/// </remarks>
public sealed class GameQuestionController : LevelController
{
    public const string NullSlot = "null";
    public QuestionSelectWordHandler? questionSelectWordHandler;
    public QuestionCorrectWordHandler? questionCorrectWordHandler;
    public ImageLoaderHandler? imageToSet;
    public Button? cancelButton;
    public Node? hints;
    public Node? coinMarker;
    public TextElement? hintText;
    public TextElement? levelNumberText;

    /// <summary>"Not quite" under the slots after a wrong word.</summary>
    public WrongWordNotice? wrongWordNotice;

    private LevelQuestionData? activeQuestionData;
    private Sequence? confettiRun;
    private Sequence? wrongWordReturn;
    private bool returningLetters;
    private bool ready;
    private bool complete;
    private bool initialized;
    private bool restoring;

    public GameQuestionController(string name = "GameQuestionController")
        : base(name)
    {
        SizeDelta = Vector2.Zero;
        IgnoreLayout = true;
    }

    public SaveDataLevelQuestion? ActiveSaveDataLevelQuestion { get; private set; }

    public LevelQuestionData? ActiveLevel => activeQuestionData;

    public QuestionCorrectWordHandler CorrectWordHandler => questionCorrectWordHandler!;

    /// <summary>The board is restored and takes taps and hints.</summary>
    public bool IsReady => ready && !complete;

    public bool IsLevelComplete => complete;

    /// <summary>A wrong word is in the slots and its letters go back to the board once its shake and flash are over.</summary>
    public bool IsReturningWrongWord => wrongWordReturn is not null;

    /// <summary>Seconds from a wrong word until its letters go back: the row's shake and flash.</summary>
    public static float WrongWordSeconds => 2 * QuestionCorrectWordHandler.FlashHalfSeconds;

    protected override GameManager? Game => gameManager ?? (TryFind<GameManager>(out var game) ? game : null);

    private IAnalytics Analytics => Runtime.Backends.Analytics;

    public override void Initialize()
    {
        questionCorrectWordHandler?.Initialize(OnDeselected);
        questionSelectWordHandler?.Initialize(OnSelected, () => ActiveSaveDataLevelQuestion, RestoreSlot);
        if (initialized)
        {
            return;
        }

        initialized = true;
        if (levelCompleteHandler is not null)
        {
            levelCompleteHandler.ContinueClicked += NextLevel;
        }

        if (cancelButton is not null)
        {
            cancelButton.Clicked += OnLettersCancelButtonClick;
        }
    }

    public override void SetupGame(AbstractLevelData levelData, SaveDataAbstract saveData)
    {
        if (levelData is not LevelQuestionData level || saveData is not SaveDataLevelQuestion progress)
        {
            Runtime.Log.Error("[GameQuestionController] SetupGame: not a question level");
            return;
        }

        activeQuestionData = level;
        ActiveSaveDataLevelQuestion = progress;
        ready = false;
        complete = false;
        LevelSetUp();
        StopSequence(confettiRun);
        StopConfetti();

        EndWrongWord();
        questionSelectWordHandler?.FinishAnimations();
        SetScale(questionSelectWordHandler, 1f);
        SetScale(cancelButton, 1f);
        SetCancelButton(false);
        questionCorrectWordHandler?.SetupGame(level.RealCorrectWord);
        SetSlotsInput(false);
        questionSelectWordHandler?.SetupGame(level.Letters, OnGameSetupDone);
        levelCompleteHandler?.Hide();
        imageToSet?.Initialize(level.Image);
        if (hintText is not null)
        {
            hintText.Text = level.Hint;
        }

        if (levelNumberText is not null)
        {
            levelNumberText.Text = LevelScreenParts.LevelTitle(LocalizationManager.For(Runtime), level.LevelNumber);
        }

        if (hints is not null)
        {
            hints.Active = true;
        }
    }

    /// <summary>The board has been built and restored: the saved hints come back and play begins.</summary>
    public void OnGameSetupDone()
    {
        var level = activeQuestionData;
        var progress = ActiveSaveDataLevelQuestion;
        if (level is null || progress is null)
        {
            return;
        }

        ready = true;
        SetSlotsInput(true);

        // Bounded by the slots: a saved list longer than the answer must not reach past them.
        // Silent: putting saved hints back is no tap of the player's.
        var slots = questionCorrectWordHandler?.CorrectWordTiles.Count ?? 0;
        restoring = true;
        for (var i = 0; i < progress.letterHints.Count && i < slots && !complete; i++)
        {
            ShowLetterHint(progress.letterHints[i], i);
        }

        // A wrong word never waits in the slots (the game may have ended during its shake, or an older
        // version kept it there): its letters are back on the board.
        if (!complete && questionCorrectWordHandler is { IsFull: true } filled
            && !string.Equals(filled.SpelledWord(), level.CorrectWord, StringComparison.Ordinal))
        {
            ReturnPlacedLetters(animate: false);
        }

        restoring = false;

        if (!complete)
        {
            UpdateSave();
        }

        UpdateCancelButton();
        var number = (Game?.ActiveAbstractLevelData ?? level).LevelNumber;
        Analytics.LogEvent("start_of_level_" + number);
        Analytics.LogEvent("start_of_level", AnalyticsParameter.Of(AnalyticsNames.ParameterLevel, number));
    }

    /// <summary>A board tile was tapped (by the player, the keyboard or a letter hint).</summary>
    public void OnSelected(QuestionSelectableLetterTile onSelectedTile)
    {
        ArgumentNullException.ThrowIfNull(onSelectedTile);
        var slots = questionCorrectWordHandler;
        var board = questionSelectWordHandler;
        if (!IsReady || slots is null || board is null || !onSelectedTile.IsShown)
        {
            return;
        }

        CutWrongWordShort();
        if (slots.IsFull)
        {
            return;
        }

        slots.StopAllAnimations();
        onSelectedTile.SetShown(false);
        board.UpdatePlayBoard();
        var word = slots.NotifyLetterSelected(onSelectedTile);
        UpdateSave();
        UpdateCancelButton();
        Play(SoundIds.TileSelected);
        if (word.Length == 0)
        {
            return;
        }

        if (!string.Equals(word, activeQuestionData!.CorrectWord, StringComparison.Ordinal))
        {
            slots.NotifyWrongWord();
            Play(SoundIds.WordInvalid);
            wrongWordNotice?.Show(Localized.Get(WrongWordNotice.TextKey, WrongWordNotice.EnglishText));
            wrongWordReturn = StartSequence(ReturnWrongWord());
            UpdateCancelButton();
            return;
        }

        CompleteLevel();
    }

    /// <summary>A tile left a slot and goes back on the board, popping in when the player sent it.</summary>
    public void OnDeselected(QuestionSelectableLetterTile onDeselectedTile, bool isAnim)
    {
        ArgumentNullException.ThrowIfNull(onDeselectedTile);

        // A letter the player (or a hint) takes out ends the wrong word's feedback: the rest stays where it is.
        if (!returningLetters)
        {
            EndWrongWord();
        }

        questionCorrectWordHandler?.StopAllAnimations();
        onDeselectedTile.SetShown(true);
        questionSelectWordHandler?.UpdatePlayBoard();
        QuestionSelectWordHandler.NotifyDeselected(onDeselectedTile, isAnim);
        UpdateSave();
        UpdateCancelButton();
        if (isAnim && !returningLetters)
        {
            Play(SoundIds.TileDeselected);
        }
    }

    /// <summary>Sends every letter the player placed back to the board; hint letters stay.</summary>
    public void OnLettersCancelButtonClick()
    {
        if (!IsReady || questionCorrectWordHandler is not { } slots)
        {
            return;
        }

        foreach (var slot in slots.CorrectWordTiles)
        {
            if (!slot.IsBlocked)
            {
                slot.OnClick();
            }
        }

        questionSelectWordHandler?.UpdatePlayBoard();
        UpdateSave();
        SetCancelButton(false);
    }

    /// <summary>The tile of the last filled unlocked slot goes back to the board (Backspace).</summary>
    public bool TakeBackLast()
    {
        if (!IsReady || questionCorrectWordHandler is not { } slots)
        {
            return false;
        }

        for (var i = slots.CorrectWordTiles.Count - 1; i >= 0; i--)
        {
            var slot = slots.CorrectWordTiles[i];
            if (!slot.IsBlocked && slot.selectableTile is not null)
            {
                slot.OnClick();
                return true;
            }
        }

        return false;
    }

    /// <summary>Taps the first board tile a player reads as <paramref name="typed"/>; false when there is none.</summary>
    public bool TypeLetter(string typed)
    {
        if (!IsReady)
        {
            return false;
        }

        // The letter may be one of the wrong word's, still in its slot.
        CutWrongWordShort();
        if (questionSelectWordHandler?.FindShown(typed) is not { } tile)
        {
            return false;
        }

        tile.OnClick();
        return true;
    }

    /// <summary>Copies the slots and the board into the level's saved progress.</summary>
    public void UpdateSave()
    {
        var progress = ActiveSaveDataLevelQuestion;
        if (progress is null || complete)
        {
            return;
        }

        var slots = questionCorrectWordHandler?.SelectedTiles.Select(tile => tile?.Letter ?? NullSlot) ?? [];

        // Copies: the board's own rows change with every tap, and must never be another level's save.
        var board = questionSelectWordHandler is { } handler ? [.. handler.PlayBoard.Select(row => row.ToList())] : progress.playBoard;
        progress.LettersPlaced([.. slots], board);
    }

    /// <summary>Reveals the next letter of the answer; false once every letter is revealed.</summary>
    public override bool ShowLetterHint()
    {
        var progress = ActiveSaveDataLevelQuestion;
        var level = activeQuestionData;
        if (!IsReady || progress is null || level is null)
        {
            return false;
        }

        var index = progress.letterHints.Count;
        if (index >= level.CorrectWord.Length || index >= CorrectWordHandler.CorrectWordTiles.Count)
        {
            return false;
        }

        var letter = level.CorrectWord[index].ToString();
        progress.LetterHintUsed(letter);
        ShowLetterHint(letter, index);
        return true;
    }

    /// <summary>Reveals every letter not revealed yet, which completes the level; false when nothing is left to reveal.</summary>
    public override bool ShowTileHint()
    {
        var progress = ActiveSaveDataLevelQuestion;
        var level = activeQuestionData;
        if (!IsReady || progress is null || level is null)
        {
            return false;
        }

        var length = Math.Min(level.CorrectWord.Length, CorrectWordHandler.CorrectWordTiles.Count);
        if (progress.letterHints.Count >= length)
        {
            return false;
        }

        // Only the letters not yet revealed; the completion empties the lists, so stop there.
        for (var index = progress.letterHints.Count; index < length && !complete; index++)
        {
            var letter = level.CorrectWord[index].ToString();
            progress.LetterHintUsed(letter);
            ShowLetterHint(letter, index);
        }

        return true;
    }

    public override bool ShuffleBoard()
    {
        if (!IsReady || questionSelectWordHandler is not { } board)
        {
            return false;
        }

        var result = board.ShuffleBoard();
        board.UpdatePlayBoard();
        UpdateSave();
        return result;
    }

    /// <summary>Puts a tile with <paramref name="correctLetter"/> into slot <paramref name="correctLetterPlace"/> and locks it.</summary>
    public void ShowLetterHint(string correctLetter, int correctLetterPlace)
    {
        ArgumentNullException.ThrowIfNull(correctLetter);
        var slots = questionCorrectWordHandler;
        var board = questionSelectWordHandler;
        if (slots is null || board is null || correctLetterPlace < 0 || correctLetterPlace >= slots.CorrectWordTiles.Count)
        {
            return;
        }

        var held = slots.SelectedTiles[correctLetterPlace];
        if (held is not null && held.Letter != correctLetter)
        {
            slots.DeselectLetter(correctLetterPlace);
            board.SelectCorrectLetter(correctLetter);
        }
        else if (held is null)
        {
            board.SelectCorrectLetter(correctLetter);
        }

        // Only when the board had no such tile left: take one from a slot the player filled.
        // Locked slots keep theirs, and a slot already right is not filled twice.
        if (!complete && slots.SelectedTiles[correctLetterPlace]?.Letter != correctLetter
            && slots.DeselectLetter(correctLetter, correctLetterPlace))
        {
            board.SelectCorrectLetter(correctLetter);
        }

        slots.SetLetterAsHint(correctLetter, correctLetterPlace);
        UpdateCancelButton();
    }

    protected internal override void OnDestroy() => StopAllSequences();

    private bool RestoreSlot(int index, QuestionSelectableLetterTile tile)
    {
        var slots = questionCorrectWordHandler;
        if (slots is null || index >= slots.CorrectWordTiles.Count)
        {
            return false;
        }

        slots.SetSelectedTile(tile, index);
        return true;
    }

    private void CompleteLevel()
    {
        var level = activeQuestionData!;
        complete = true;
        SetSlotsInput(false);
        if (hints is not null)
        {
            hints.Active = false;
        }

        SetScale(questionSelectWordHandler, 0f);
        SetScale(cancelButton, 0f);
        var first = Game?.LevelCompleted(level) ?? false;

        // Once per answer text, whichever level, pack or language asked it; the panel shows it as paid now.
        var reward = AnswerRewards.TryClaim(Runtime.Store, level.RealCorrectWord) ? level.CoinsToWin : 0;
        levelCompleteHandler?.ShowLevelComplete(first, reward);
        Play(SoundIds.WordCorrect);

        // Paper falling is motion, as on the word-block screen; with less of it the panel comes alone.
        ShowConfetti();

        confettiRun = StartSequence(HideConfetti());

        if (reward > 0)
        {
            Game?.AddCoinsAnimate(reward, CoinSource.QuestionAnswer, coinMarker is null ? default : LevelCompleteHandler.ScreenRect(coinMarker), 0f);
        }

        LogLevelEnd(level);
    }

    private IEnumerator<object?> ReturnWrongWord()
    {
        yield return Wait.Seconds(WrongWordSeconds);
        wrongWordReturn = null;
        ReturnPlacedLetters(animate: true);
    }

    // Every unlocked slot gives its tile back (hint letters stay), with one sound for all of them.
    private void ReturnPlacedLetters(bool animate)
    {
        if (questionCorrectWordHandler is not { } slots)
        {
            return;
        }

        var returned = false;
        returningLetters = true;
        for (var i = 0; i < slots.CorrectWordTiles.Count; i++)
        {
            var slot = slots.CorrectWordTiles[i];
            if (slot.IsBlocked || slot.selectableTile is null)
            {
                continue;
            }

            returned = true;
            if (animate)
            {
                slot.OnClick();
            }
            else
            {
                slots.DeselectLetter(i);
            }
        }

        returningLetters = false;
        questionSelectWordHandler?.UpdatePlayBoard();
        UpdateSave();
        UpdateCancelButton();
        if (returned && animate)
        {
            Play(SoundIds.TileDeselected);
        }
    }

    // The next letter starts the next try: the wrong word's letters go back now, not after the shake.
    private void CutWrongWordShort()
    {
        var waiting = IsReturningWrongWord;
        EndWrongWord();
        if (waiting)
        {
            ReturnPlacedLetters(animate: true);
        }
    }

    private void EndWrongWord()
    {
        StopSequence(wrongWordReturn);
        wrongWordReturn = null;
        wrongWordNotice?.Hide();
    }

    private IEnumerator<object?> HideConfetti()
    {
        yield return Wait.Seconds(ConfettiSeconds);
        StopConfetti();
    }

    // The notice takes the cancel button's place while the wrong word's letters are on their way back.
    private void UpdateCancelButton() => SetCancelButton(IsReady && !IsReturningWrongWord && questionCorrectWordHandler?.GetActiveCount() > 0);

    private void SetCancelButton(bool shown)
    {
        if (cancelButton is not null)
        {
            cancelButton.Active = shown;
        }
    }

    // The slots take taps only while the level is in play: a tap after completion would write into the emptied progress.
    private void SetSlotsInput(bool on)
    {
        if (questionCorrectWordHandler is { } slots)
        {
            var group = slots.EnsureGroup();
            group.Interactable = on;
        }
    }

    private static void SetScale(Node? node, float scale)
    {
        if (node is not null)
        {
            node.Scale = new Vector2(scale, scale);
        }
    }

    private void Play(string id)
    {
        if (!restoring)
        {
            Find<SoundManager>()?.Play(id);
        }
    }
}
