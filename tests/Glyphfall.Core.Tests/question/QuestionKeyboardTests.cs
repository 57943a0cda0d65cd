using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Question;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.Question;

/// <summary>The question screen played from the keyboard: letters as typed text, Backspace, Escape.</summary>
public sealed class QuestionKeyboardTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    /// <summary>A key press as the host delivers it: the key, then the text it typed.</summary>
    private static void Press(Runtime runtime, KeyCode key, string text, bool shift = false)
    {
        runtime.Stage.Input.PressKey(key, shift);
        runtime.Stage.Input.TypeText(text);
        runtime.Tick(QuestionPlay.Frame);
    }

    [Fact]
    public void Typed_letters_tap_the_first_shown_tile_whatever_their_case_and_L_stays_a_letter()
    {
        using var run = MainRun.Start(data.Path, r => QuestionPlay.ServeLevels(r, ("Sky", "LULL", "LULXL", 3)));
        var play = new QuestionPlay(run);
        play.Settle();
        var language = LocalizationManager.Instance.CurrentLanguage?.LangName;

        Press(run.Runtime, KeyCode.L, "l");
        Press(run.Runtime, KeyCode.U, "U", shift: true);
        Press(run.Runtime, KeyCode.Q, "q");
        Assert.Equal("LU__", play.SlotText());
        Assert.Equal("..L|XL", play.BoardText());

        Press(run.Runtime, KeyCode.L, "l");
        run.Run(1);
        Assert.Equal(language, LocalizationManager.Instance.CurrentLanguage?.LangName);
        Assert.Equal(GameIds.GameQuestionScreenId, run.Scene.Screens.CurrentScreenId);

        Press(run.Runtime, KeyCode.L, "L", shift: true);
        Assert.True(play.Controller.IsLevelComplete);
    }

    [Fact]
    public void A_letter_with_an_accent_arrives_as_text_and_finds_its_own_tile()
    {
        using var run = MainRun.Start(data.Path, r => QuestionPlay.ServeLevels(r, ("Drink", "CAFÉ", "ÉFACE", 3)));
        var play = new QuestionPlay(run);
        play.Settle();

        Press(run.Runtime, KeyCode.C, "c");
        Press(run.Runtime, KeyCode.A, "a");
        Press(run.Runtime, KeyCode.F, "f");
        Press(run.Runtime, KeyCode.E, "e");
        Assert.Equal("CAFE", play.SlotText());
        Press(run.Runtime, KeyCode.Backspace, string.Empty);
        Assert.Equal("CAF_", play.SlotText());

        // The text input's "é" (no letter key of its own) is the tile "É", not "E".
        Press(run.Runtime, KeyCode.Other, "é");
        Assert.True(play.Controller.IsLevelComplete, play.SlotText() + " " + play.BoardText());
    }

    [Fact]
    public void Backspace_sends_back_the_last_letter_the_player_placed_and_leaves_hint_letters()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        play.Start(7);
        play.Tap(play.Screen.LetterButton);
        Press(run.Runtime, KeyCode.A, "a");
        Press(run.Runtime, KeyCode.M, "m");
        Assert.Equal("cAM_", play.SlotText());

        Press(run.Runtime, KeyCode.Backspace, string.Empty);
        Assert.Equal("cA__", play.SlotText());
        Press(run.Runtime, KeyCode.Backspace, string.Empty);
        Press(run.Runtime, KeyCode.Backspace, string.Empty);
        Assert.Equal("c___", play.SlotText());
        Assert.Equal("KA.|ELM", play.BoardText());
        Assert.False(play.Screen.CancelButton.Active);
    }

    [Fact]
    public void Escape_goes_back_and_keys_do_nothing_while_a_popup_is_open_or_another_screen_shows()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        play.Start(4);

        run.Scene.Popups.Show(GameIds.NotEnoughCoinsPopupId);
        run.Run(0.5);
        Press(run.Runtime, KeyCode.C, "c");
        Assert.Equal("___", play.SlotText());
        Press(run.Runtime, KeyCode.Escape, string.Empty);
        run.Run(0.5);
        Assert.Empty(run.Scene.Popups.activePopups);

        Press(run.Runtime, KeyCode.C, "c");
        Assert.Equal("C__", play.SlotText());
        Press(run.Runtime, KeyCode.Escape, string.Empty);
        run.Run(0.5);
        Assert.NotEqual(GameIds.GameQuestionScreenId, run.Scene.Screens.CurrentScreenId);
        Press(run.Runtime, KeyCode.A, "a");
        Assert.Equal(["C", "null", "null"], play.Progress.selectedTiles);
    }

    [Fact]
    public void By_the_tab_ring_the_focus_stays_on_the_letter_board_moving_to_the_next_tile_and_Enter_then_presses_Next()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        play.Start(4);
        var focus = FocusManager.Instance!;
        string Focused() => focus.Focused is QuestionSelectableLetterTile tile ? tile.Letter : focus.Focused?.Name ?? "nothing";
        for (var tabs = 0; focus.Focused is not QuestionSelectableLetterTile; tabs++)
        {
            Assert.True(tabs < 12, "Tab never reached the letter board");
            Press(run.Runtime, KeyCode.Tab, string.Empty);
        }

        Assert.Equal("C", Focused());
        Press(run.Runtime, KeyCode.Enter, string.Empty);
        Assert.Equal(("C__", "T"), (play.SlotText(), Focused()));
        Press(run.Runtime, KeyCode.Tab, string.Empty);
        Press(run.Runtime, KeyCode.Enter, string.Empty);
        Assert.Equal(("CA_", "O"), (play.SlotText(), Focused()));
        Press(run.Runtime, KeyCode.Tab, string.Empty, shift: true);
        Assert.Equal("T", Focused());
        Press(run.Runtime, KeyCode.Enter, string.Empty);
        Assert.True(play.Controller.IsLevelComplete);

        // The finished board is shrunk away: Enter is the panel's Next.
        play.Tick(1.5);
        Press(run.Runtime, KeyCode.Enter, string.Empty);
        run.Run(1);
        Assert.Equal(GameIds.GameScreenId, run.Scene.Screens.CurrentScreenId);
    }

    [Fact]
    public void When_the_focused_tile_is_typed_away_Tab_goes_on_from_where_it_stood()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        play.Start(4);
        var focus = FocusManager.Instance!;
        while (focus.Focused is not QuestionSelectableLetterTile { Letter: "T" })
        {
            Press(run.Runtime, KeyCode.Tab, string.Empty);
        }

        Press(run.Runtime, KeyCode.T, "t");
        Assert.Equal("T__", play.SlotText());
        Press(run.Runtime, KeyCode.Tab, string.Empty);
        Assert.Equal("A", (focus.Focused as QuestionSelectableLetterTile)?.Letter);
        Press(run.Runtime, KeyCode.Tab, string.Empty, shift: true);
        Assert.Equal("C", (focus.Focused as QuestionSelectableLetterTile)?.Letter);
    }

    [Fact]
    public void Number_keys_press_the_hint_row_as_on_the_word_block_screen()
    {
        using var run = MainRun.Start(data.Path);
        var play = new QuestionPlay(run);
        play.Start(7);

        Press(run.Runtime, KeyCode.D2, "2");
        Assert.Equal("c___", play.SlotText());
        Press(run.Runtime, KeyCode.D3, "3");
        Assert.True(play.Controller.IsLevelComplete);
    }
}
