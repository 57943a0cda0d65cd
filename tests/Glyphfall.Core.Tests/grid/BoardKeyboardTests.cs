using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Testing;
using Glyphfall.UI;

namespace Glyphfall.Tests.Grid;

public sealed class BoardKeyboardTests
{
    // Rows top first:   row 3  Q . . .
    //                   row 2  R S . .
    //                   row 1  T U V .
    //                   row 0  A B C D
    private static (GridStage Scene, BoardKeyboard Keys) Scene(params string[] rows)
    {
        var scene = new GridStage();
        var keys = scene.Runtime.Stage.AddChild(new BoardKeyboard(scene.Grid));
        scene.Setup(Boards.FromRows(rows.Length > 0 ? rows : ["Q . . .", "R S . .", "T U V .", "A B C D"]));
        return (scene, keys);
    }

    private static void Press(GridStage scene, string keys)
    {
        foreach (var name in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            scene.Input.PressKey(Enum.Parse<KeyCode>(name));
            scene.Tick(GridStage.Frame);
        }
    }

    [Theory]
    // The first arrow shows the cursor on the top-left tile; arrows then move it over the tiles.
    [InlineData("Down Down Down Space Right Right Enter", "TUV")]
    // Enter starts a run as Space does, and the first step sets its line.
    [InlineData("Down Down Down Down Enter Up Up Enter", "ATR")]
    // A turn off the run's line is refused.
    [InlineData("Down Down Down Space Right Up Up Enter", "TU")]
    // Stepping back shortens the run; Backspace does too.
    [InlineData("Down Down Down Space Right Right Left Enter", "TU")]
    [InlineData("Down Down Down Space Right Right Backspace Enter", "TU")]
    // A blank cell or the edge ends the line: the run stays as it was.
    [InlineData("Down Down Down Right Right Space Right Right Enter", "V")]
    [InlineData("Down Space Up Up Enter", "Q")]
    // The cursor skips gaps: from R right lands on S, from S right finds nothing and stays.
    [InlineData("Down Down Right Right Space Enter", "S")]
    public void The_cursor_starts_extends_and_submits_a_run_by_the_rules_of_a_drag(string keys, string word)
    {
        var (scene, _) = Scene();
        using var _scene = scene;

        Press(scene, keys);

        Assert.Equal(word, Assert.Single(scene.Selected).Word);
        Assert.Equal(GridHandler.SelectState.None, scene.Grid.State);
        Assert.Equal(word, scene.Changes[^1]);
    }

    [Fact]
    public void Escape_cancels_a_run_without_going_back_and_a_second_escape_is_the_back_key()
    {
        var (scene, _) = Scene();
        using var _scene = scene;
        var backs = 0;
        scene.Input.BackPressed += () => backs++;

        Press(scene, "Down Down Down Space Right Escape");
        Assert.Equal((GridHandler.SelectState.None, 0), (scene.Grid.State, backs));
        Assert.All(scene.Grid.Grid.SelectMany(r => r).Where(c => !c.isBlank), c => Assert.Equal(c.letterTile!.normalBkgColor, c.letterTile.bkgImage.Color));

        Press(scene, "Escape");
        Assert.Equal(1, backs);
        Assert.Empty(scene.Selected);
    }

    [Theory]
    [InlineData("tuv", new[] { "TUV" })]
    // Either way along a line: C B A is a row read leftwards.
    [InlineData("cba", new[] { "CBA" })]
    [InlineData("qrt", new[] { "QRT" })]
    [InlineData("TRQ", new[] { "TRQ" })]
    [InlineData("tux", new string[0])]
    public void Typing_picks_the_run_that_spells_the_letters_in_any_case(string text, string[] runs)
    {
        var (scene, keys) = Scene();
        using var _scene = scene;

        scene.Input.TypeText(text);
        Assert.Equal(runs.Length, keys.Matches.Count);
        Press(scene, "Enter");

        Assert.Equal(runs, scene.Selected.Select(s => s.Word));
    }

    [Theory]
    // Nothing on the board spells it at all, or only its first letters do.
    [InlineData("xyz")]
    [InlineData("tux")]
    public void Enter_on_a_typed_word_the_board_does_not_hold_drops_it_so_the_next_word_can_be_typed(string wrong)
    {
        var (scene, keys) = Scene();
        using var _scene = scene;

        scene.Input.TypeText(wrong);
        Press(scene, "Enter");
        Assert.Equal((string.Empty, false), (keys.Typed, scene.Grid.Selection.IsSelecting));
        scene.Input.TypeText("cba");
        Press(scene, "Enter");

        Assert.Equal(["CBA"], scene.Selected.Select(s => s.Word));
    }

    [Theory]
    // Escape on a typed run, a letter that no run continues, Escape on a cursor run.
    [InlineData("tu", "Escape", 1)]
    [InlineData("tux", "", 1)]
    [InlineData("", "Down Space Right Escape", 1)]
    // Nothing was selected: nothing to put away.
    [InlineData("", "Escape", 0)]
    public void A_run_the_keys_drop_unjudged_is_announced_once(string text, string keys, int drops)
    {
        var (scene, _) = Scene();
        using var _scene = scene;
        var dropped = 0;
        scene.Grid.OnSelectionDropped += () => dropped++;

        foreach (var letter in text)
        {
            scene.Input.TypeText(letter.ToString());
        }

        Press(scene, keys);

        Assert.Equal(drops, dropped);
        Assert.False(scene.Grid.Selection.IsSelecting);
        Assert.Empty(scene.Selected);
    }

    [Fact]
    public void With_several_matches_space_moves_the_highlight_and_enter_submits_the_one_shown()
    {
        var (scene, keys) = Scene("N O N", "O N O");
        using var _scene = scene;

        scene.Input.TypeText("on");
        var starts = keys.Matches.Select(m => (m[0].row, m[0].col)).ToList();
        Assert.Equal(7, starts.Count); // four along the rows, three down or up the columns
        Assert.Equal(starts[0], (scene.Grid.SelectedGridCells[0].row, scene.Grid.SelectedGridCells[0].col));

        Press(scene, "Space Space");
        Assert.Equal(starts[2], (scene.Grid.SelectedGridCells[0].row, scene.Grid.SelectedGridCells[0].col));
        Press(scene, "Enter");

        var (word, cells) = Assert.Single(scene.Selected);
        Assert.Equal("ON", word);
        Assert.Equal(starts[2], cells[0]);
        Assert.Equal(string.Empty, keys.Typed);
    }

    [Fact]
    public void A_question_mark_stands_for_an_emoji_tile_and_never_for_a_letter()
    {
        var (scene, keys) = Scene("🐱 A T", "C A T");
        using var _scene = scene;

        scene.Input.TypeText("?at");
        Assert.Single(keys.Matches);
        Press(scene, "Enter");

        Assert.Equal("🐱AT", Assert.Single(scene.Selected).Word);
    }

    [Fact]
    public void Backspace_takes_the_last_typed_letter_off_and_the_match_follows()
    {
        var (scene, keys) = Scene();
        using var _scene = scene;

        scene.Input.TypeText("tux");
        Assert.Empty(keys.Matches);
        Assert.Equal(GridHandler.SelectState.None, scene.Grid.State);

        Press(scene, "Backspace");
        Assert.Equal("TU", keys.Typed);
        Assert.Equal("TU", scene.Grid.SelectedWord.ToString());
        Press(scene, "Enter");

        Assert.Equal("TU", Assert.Single(scene.Selected).Word);
    }

    [Fact]
    public void Letter_keys_are_typing_on_the_board_so_they_do_not_step_back_or_reach_the_shortcuts()
    {
        var (scene, _) = Scene();
        using var _scene = scene;
        var heard = new List<string>();
        scene.Input.KeyBPressed += () => heard.Add("b");
        scene.Input.KeyPressed += heard.Add;

        Press(scene, "B L");

        Assert.Empty(heard);
    }

    [Fact]
    public void The_cursor_gives_way_to_the_focus_ring_and_comes_back_with_an_arrow()
    {
        var (scene, keys) = Scene();
        using var _scene = scene;
        // A screen with one button beside the board, as the hint row is.
        var screens = scene.Runtime.Stage.AddChild(new ScreenManager());
        screens.AddScreen(new TestScreen("main"));
        var focus = scene.Runtime.Stage.AddChild(new FocusManager());
        scene.Tick(GridStage.Frame);

        Press(scene, "Down");
        Assert.True(keys.CursorShown);

        Press(scene, "Tab");
        Assert.True(focus.RingShown);
        Assert.False(keys.CursorShown);

        Press(scene, "Down");
        Assert.False(focus.RingShown);
        Assert.True(keys.CursorShown);
    }

    [Fact]
    public void The_cursor_shows_only_while_keys_are_in_use()
    {
        var (scene, keys) = Scene();
        using var _scene = scene;

        Press(scene, "Down Down");
        Assert.True(keys.CursorShown);
        Assert.Equal((2, 0), keys.Cursor);

        scene.Drag(0, (0, 0), (0, 1));
        scene.Tick(GridStage.Frame);
        Assert.False(keys.CursorShown);
    }
}
