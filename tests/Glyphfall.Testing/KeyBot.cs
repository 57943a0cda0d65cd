using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.Testing;

/// <summary>
/// Plays as a player without a mouse: key presses and typed text only. On a word-block board it
/// types the word the analysis names ("?" for an emoji tile), moves the highlight with Space until it
/// lies on that run, and submits with Enter; everything else (popups, Play, Next) is Enter on the
/// focused main action. The pointer bot's waits are reused; it never touches a node.
/// </summary>
internal sealed class KeyBot(Runtime runtime, GameScreen screen)
{
    private readonly LevelBot waits = new(runtime, screen);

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
                var upper = char.ToUpperInvariant(text[0]);
                input.PressKey(upper is >= 'A' and <= 'Z' ? KeyCode.A + (upper - 'A') : KeyCode.Other);
                input.TypeText(char.ToLowerInvariant(text[0]).ToString());
            }
            else
            {
                input.PressKey(KeyCode.Other, shift: true);
                input.TypeText(BoardKeyboard.AnyEmoji.ToString());
            }
        }

        runtime.Tick(LevelBot.Frame);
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
