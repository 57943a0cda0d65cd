using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Question;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.Testing;

/// <summary>
/// Plays as a player without a mouse: key presses and typed text only. On a word-block board it
/// types the word the analysis names ("?" for an emoji tile), moves the highlight with Space until it
/// lies on that run, and submits with Enter; on a picture level it types the answer; everything else
/// (popups, Play, Next) is Enter on the focused main action. The pointer bot's waits are reused; it
/// never presses a node.
/// </summary>
internal sealed class KeyBot(Runtime runtime, GameScreen screen, GameQuestionScreen? questionScreen = null)
{
    private readonly LevelBot waits = new(runtime, screen, questionScreen);

    /// <summary>The level set up on the screen shown.</summary>
    public AbstractLevelData? ActiveLevel => waits.ActiveLevel;

    public bool OnQuestionScreen => waits.OnQuestionScreen;

    /// <summary>Plays the level on whichever level screen is shown; returns the words submitted or the letters typed.</summary>
    public int PlayCurrentLevel() => OnQuestionScreen ? PlayQuestionLevel() : PlayLevel();

    /// <summary>
    /// Types the picture level's answer into its empty slots, letter by letter as text input (letters
    /// the player left there go first, with Backspace); returns the letters typed.
    /// </summary>
    public int PlayQuestionLevel()
    {
        var q = questionScreen ?? throw new InvalidOperationException("the bot has no question screen");
        ClosePopups();
        waits.SettleQuestion();
        var level = q.Controller.ActiveLevel ?? throw new InvalidOperationException("no picture level is set up");
        for (var guard = 0; q.CancelButton.ActiveInHierarchy && guard < 64; guard++)
        {
            runtime.Stage.Input.PressKey(KeyCode.Backspace);
            runtime.Tick(LevelBot.Frame);
        }

        var typed = 0;
        var answer = level.CorrectWord;
        for (var i = 0; i < q.Slots.CorrectWordTiles.Count && !q.Controller.IsLevelComplete; i++)
        {
            if (q.Slots.SelectedTiles[i] is not null)
            {
                continue;
            }

            TypeLetter(answer[i]);
            runtime.Tick(LevelBot.Frame);
            typed++;
            Assert.True(q.Slots.SelectedTiles[i] is not null, $"picture level {level.LevelNumber}: typing {answer[i]} filled no slot {i}");
        }

        Assert.True(q.Controller.IsLevelComplete, $"picture level {level.LevelNumber} is not complete after typing {typed} letters");
        waits.Tick(q.CompletePanel.fadeInAnimDuration + q.CompletePanel.progressBarAnimDuration + 0.2);
        return typed;
    }

    public GameController Controller => screen.Controller;

    /// <summary>Enter, as on the focused main action, then the given seconds.</summary>
    public void Enter(double seconds = 1)
    {
        runtime.Stage.Input.PressKey(KeyCode.Enter);
        waits.Tick(seconds);
    }

    /// <summary>Enter until no popup is open (the welcome greeting opens on a first game).</summary>
    public void ClosePopups()
    {
        var popups = PopupManager.Instance;
        for (var guard = 0; popups is not null && popups.activePopups.Count > 0 && guard < 8; guard++)
        {
            Enter(0.6);
        }

        Assert.True(popups is null || popups.activePopups.Count == 0, "a popup did not close on Enter");
    }

    /// <summary>Plays the level to its completion panel; returns the number of words submitted.</summary>
    public int PlayLevel()
    {
        ClosePopups();
        waits.Settle();
        var level = Controller.ActiveLevel ?? throw new InvalidOperationException("no level is set up");
        var submits = 0;
        var limit = (level.Words.Count * 3) + 3;
        while (!Controller.IsLevelComplete)
        {
            Assert.True(submits < limit, $"level {level.LevelNumber}: still not complete after {submits} words");
            Assert.NotEmpty(Controller.SelectableWords);
            var word = Controller.SelectableWords[0];
            var cells = Enumerable.Range(0, word.word.Count).Select(word.GetCell).ToList();
            Type(word.word);
            Highlight(cells, level.LevelNumber);
            runtime.Stage.Input.PressKey(KeyCode.Enter);
            runtime.Tick(LevelBot.Frame);
            submits++;
            waits.Settle();
        }

        waits.Tick(screen.CompletePanel.fadeInAnimDuration + screen.CompletePanel.progressBarAnimDuration + 0.2);
        return submits;
    }

    /// <summary>Enter on the completion panel: its Next is the main action.</summary>
    public void Continue()
    {
        Enter(Controller.fadeDuration + 0.8);
        ClosePopups();
    }

    private void Type(EmojiWord word)
    {
        var input = runtime.Stage.Input;
        foreach (var c in word.Value)
        {
            var text = c.Value ?? string.Empty;
            if (text.Length == 1 && char.IsLetter(text[0]))
            {
                TypeLetter(text[0]);
            }
            else
            {
                input.PressKey(KeyCode.Other, shift: true);
                input.TypeText(BoardKeyboard.AnyEmoji.ToString());
            }
        }

        runtime.Tick(LevelBot.Frame);
    }

    // As a keyboard delivers it: the key (when it has a plain letter key) and then its text, lower case.
    private void TypeLetter(char letter)
    {
        var upper = char.ToUpperInvariant(letter);
        runtime.Stage.Input.PressKey(upper is >= 'A' and <= 'Z' ? KeyCode.A + (upper - 'A') : KeyCode.Other);
        runtime.Stage.Input.TypeText(char.ToLowerInvariant(letter).ToString());
    }

    private void Highlight(List<(int Row, int Col)> cells, int levelNumber)
    {
        var matches = screen.Keyboard.Matches.Count;
        for (var i = 0; i <= matches; i++)
        {
            if (screen.Grid.SelectedGridCells.Select(c => (c.row, c.col)).SequenceEqual(cells))
            {
                return;
            }

            runtime.Stage.Input.PressKey(KeyCode.Space);
            runtime.Tick(LevelBot.Frame);
        }

        Assert.Fail($"level {levelNumber}: typing \"{screen.Keyboard.Typed}\" never highlighted the run at {string.Join(" ", cells)} ({matches} matches)");
    }
}
