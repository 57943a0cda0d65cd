using System.Numerics;
using Glyphfall.Board;
using Glyphfall.Board.Endless;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Platform;
using Glyphfall.State;

namespace Glyphfall.WordBlock;

public partial class GameController
{
    public const string WordListMismatchError = "[GridController] AnimateLettersToWordList: The word length does not match!!";
    public const string ExtraWordsMismatchError = "[GridController] AnimateLettersToExtraWords: The word length does not match!!";

    /// <summary>Rebuilds the board from the words still to be found; false once the level is complete.</summary>
    public override bool ShuffleBoard()
    {
        if (activeLevelComplete || activeEmotionData is null || activeSaveDataLevelEmotion is null)
        {
            return false;
        }

        // While the first board is still being built there is nothing to shuffle, and the hint is not charged.
        if (activeSaveDataLevelEmotion.boardData is not { } board)
        {
            return false;
        }

        var remaining = WordProgress.RemainingWords(activeEmotionData.Words, activeSaveDataLevelEmotion.foundLevelWords);
        var material = activeEmotionData.EndlessIndex is not null ? Game?.EndlessMaterial : null;
        if (material is null)
        {
            BoardJobs.Start(remaining, board.rows, board.cols, 0, OnNewBoardCreated);
        }
        else
        {
            ShuffleClean(remaining, board.rows, board.cols, material, activeSaveDataLevelEmotion, 1);
        }

        return true;
    }

    /// <summary>Boards a generated level's shuffle tries before it keeps the board it has.</summary>
    public const int CleanShuffleTries = 8;

    // A generated level's new board must pass the offensive-run check its first board passed.
    private void ShuffleClean(List<EmojiWord> words, int rows, int cols, WordMaterial material, SaveDataLevelEmotion progress, int attempt) =>
        BoardJobs.Start(words, rows, cols, 0, board =>
        {
            if (board is not null && !ReferenceEquals(progress, activeSaveDataLevelEmotion))
            {
                return;
            }

            if (board is not null && !EndlessLevels.IsClean(material, board))
            {
                if (attempt < CleanShuffleTries)
                {
                    ShuffleClean(words, rows, cols, material, progress, attempt + 1);
                }
                else
                {
                    Runtime.Log.Warning($"[GameController] ShuffleBoard: no board of {CleanShuffleTries} without an offensive run; the board is kept");
                }

                return;
            }

            OnNewBoardCreated(board);
        });

    /// <inheritdoc/>
    /// <remarks>
    /// While a board is being built, or once the level is complete, the hint itself declines quietly.
    /// A shuffle can change nothing with one word left (any board of it spells it); a letter or tile
    /// hint nothing once every selectable word took its hints of that kind.
    /// </remarks>
    public override bool CanApplyHint(string hintId)
    {
        if (activeLevelComplete || activeEmotionData is null || activeSaveDataLevelEmotion?.boardData is null)
        {
            return true;
        }

        var progress = activeSaveDataLevelEmotion;
        return hintId switch
        {
            HintIds.Shuffle => DistinctRemainingWords() > 1,
            HintIds.Letter => selectableWords.Count == 0 || HintChooser.CanHint(selectableWords, progress.letterHints),
            HintIds.Tile => selectableWords.Count == 0 || HintChooser.CanHint(selectableWords, progress.tileHints),

            // No other kind reaches here: the game state refuses an id it does not know.
            _ => false,
        };
    }

    // A word and its reverse spell the same run, so they count once.
    private int DistinctRemainingWords()
    {
        var distinct = new List<EmojiWord>();
        foreach (var word in WordProgress.RemainingWords(activeEmotionData!.Words, activeSaveDataLevelEmotion!.foundLevelWords))
        {
            if (word.Count > 0 && !distinct.Exists(w => w.Equals(word)))
            {
                distinct.Add(word);
            }
        }

        return distinct.Count;
    }

    /// <summary>Reveals a letter of a selectable word in the word list; false when none can take one.</summary>
    public override bool ShowLetterHint()
    {
        // Before the level's first board arrives there is nothing to hint at, and nothing is charged.
        if (activeLevelComplete || activeSaveDataLevelEmotion?.boardData is null
            || !HintChooser.SelectHint(selectableWords, activeSaveDataLevelEmotion.letterHints, out var best, out var index))
        {
            return false;
        }

        activeSaveDataLevelEmotion.LetterHintUsed(best.word, index);

        wordListHandler?.ShowLetterAsHint(best.word, index);
        return true;
    }

    /// <summary>Marks on the grid the tiles of a selectable word; false when none can take one.</summary>
    public override bool ShowTileHint()
    {
        if (activeLevelComplete || activeSaveDataLevelEmotion?.boardData is null
            || !HintChooser.SelectHint(selectableWords, activeSaveDataLevelEmotion.tileHints, out var best, out var index))
        {
            return false;
        }

        activeSaveDataLevelEmotion.TileHintUsed(best.word, index);

        for (var i = 0; i <= index; i++)
        {
            gridHandler?.ShowHint(best, i, true);
        }

        return true;
    }

    private void WaitAndCheckTutorial() => OnReadyToCheckTutor(TutorialDelay);

    private void OnReadyToCheckTutor(float delay)
    {
        // At most one check is pending: a new request during the delay drops the old one and
        // starts the wait again.
        StopSequence(tutorialCheck);
        tutorialCheck = null;
        if (tutorialHandler is null || gridHandler is null)
        {
            return;
        }

        var k = ActivePackLevelIndex();
        // A missing game or pack counts as a level without a tutorial, so a tutorial left from
        // another level is stopped here too.
        if (Game?.ActivePackInfo?.TutorOnLevels.Contains(k) != true)
        {
            tutorialHandler.StopTutorial();
            return;
        }

        if (ActiveInHierarchy && Stage is not null)
        {
            tutorialCheck = StartSequence(CheckTutorial(delay));
        }
    }

    private IEnumerator<object?> CheckTutorial(float delay)
    {
        if (delay > 0f)
        {
            yield return Wait.Seconds(delay);
        }

        // The tiles have their places one frame later.
        yield return Wait.Frames(1);
        // Time has passed since the request, and the level may have been completed meanwhile, so
        // everything is tested again.
        if (activeEmotionData is null || activeSaveDataLevelEmotion is null || activeLevelComplete || gridHandler is null || tutorialHandler is null)
        {
            yield break;
        }

        var remaining = WordProgress.RemainingWords(activeEmotionData.Words, activeSaveDataLevelEmotion.foundLevelWords);
        // The search ends at the first placement the tutorial accepts.
        foreach (var placement in gridHandler.GetNotEmptyLetterTiles(remaining))
        {
            if (tutorialHandler.CheckForTutorial(gridHandler, placement))
            {
                yield break;
            }
        }
    }

    private void AnimateLettersToWordList(EmojiWord word, List<int[]> gridPositions)
    {
        if (gridHandler is null || wordListHandler is null)
        {
            return;
        }

        var from = gridHandler.GetLetterTiles(gridPositions);
        var to = wordListHandler.GetLetterTiles(word);
        if (word.Count == 0 || from.Count != word.Count || to.Count != word.Count || from.Exists(t => t is null))
        {
            Runtime.Log.Error(WordListMismatchError);
            return;
        }

        Flights?.ToWordList(from!, to);

        // Every found word has its chance of coins, a replay's too; only the pack reward is first-time only.
        var chance = CoinsPerWordManager.For(Runtime).ChanceToGetCoins;
        if (Runtime.Random.Next(0, 100) < chance)
        {
            var coinTile = from[from.Count / 2]!;
            Game?.AddCoinsAnimate((int)CoinsPerWordManager.For(Runtime).CoinsPerWordValue, CoinSource.Word, LevelCompleteHandler.ScreenRect(coinTile), 0.05f);
        }
    }

    private void AnimateLettersToExtraWords(EmojiWord word, List<int[]> gridPositions)
    {
        if (gridHandler is null || extraWordsMarker is null)
        {
            return;
        }

        var from = gridHandler.GetLetterTiles(gridPositions);
        if (word.Count == 0 || from.Count != word.Count || from.Exists(t => t is null))
        {
            Runtime.Log.Error(ExtraWordsMismatchError);
            return;
        }

        Flights?.ToMarker(from!, extraWordsMarker);
    }

    private void StartShowButtonsFade()
    {
        hideButtonsFade?.Stop();
        hideButtonsFade = null;
        showButtonsFade?.Stop();
        showButtonsFade = null;
        if (gameButtonsGroup is null || Stage is null || !ActiveInHierarchy)
        {
            // No frames to fade over: the buttons are simply back.
            if (gameButtonsGroup is not null)
            {
                var group = gameButtonsGroup.EnsureGroup();
                group.Opacity = 1f;
                group.Interactable = true;
            }

            LogLevelStart();
            return;
        }

        showButtonsFade = FadeButtons(show: true);
    }

    private void StartHideButtonsFade()
    {
        showButtonsFade?.Stop();
        showButtonsFade = null;
        hideButtonsFade?.Stop();
        hideButtonsFade = null;
        if (gameButtonsGroup is null)
        {
            return;
        }

        gameButtonsGroup.EnsureGroup().Interactable = false;
        if (Stage is not null && ActiveInHierarchy)
        {
            hideButtonsFade = FadeButtons(show: false);
        }
    }

    // From the opacity the row has, a second a whole fade: a row already shown stays shown, and one
    // half faded goes on from there rather than jumping back to an end. The controller owns the fade.
    private Tween FadeButtons(bool show)
    {
        var group = gameButtonsGroup!.EnsureGroup();
        var from = Math.Clamp(group.Opacity, 0f, 1f);
        var to = show ? 1f : 0f;
        return Tween.On(this).Value(from, to, Math.Abs(to - from), v => group.Opacity = v).Play(() =>
        {
            if (show)
            {
                group.Interactable = true;
                LogLevelStart();
            }
        });
    }

    private void LogLevelStart()
    {
        if (activeEmotionData is null)
        {
            return;
        }

        var number = activeEmotionData.LevelNumber;
        Analytics.LogEvent("start_of_level_" + number);
        Analytics.LogEvent("start_of_level", AnalyticsParameter.Of(AnalyticsNames.ParameterLevel, number));
    }
}
