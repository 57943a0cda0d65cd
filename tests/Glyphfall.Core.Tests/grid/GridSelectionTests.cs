using System.Numerics;
using Glyphfall.Grid;

namespace Glyphfall.Tests.Grid;

public sealed class GridSelectionTests
{
    // Rows top first:   row 3  Q . . .
    //                   row 2  R S . .
    //                   row 1  T U V .
    //                   row 0  A B C D
    private static GridStage Scene(bool withSounds = false)
    {
        var scene = new GridStage(withSounds: withSounds);
        scene.Setup(Boards.FromRows("Q . . .", "R S . .", "T U V .", "A B C D"));
        return scene;
    }

    [Fact]
    public void A_drag_from_right_to_left_spells_from_the_start_tile_with_positions_in_run_order()
    {
        using var scene = Scene();

        scene.Drag(0, (0, 3), (0, 2), (0, 1));

        var (word, cells) = Assert.Single(scene.Selected);
        Assert.Equal("DCB", word);
        Assert.Equal([(0, 3), (0, 2), (0, 1)], cells);
        Assert.Equal(["D", "DC", "DCB", "DCB"], scene.Changes);
        Assert.Equal(GridHandler.SelectState.None, scene.Grid.State);
        Assert.All(scene.Grid.Grid.SelectMany(r => r).Where(c => !c.isBlank), c => Assert.Equal(c.letterTile!.normalBkgColor, c.letterTile.bkgImage.Color));
    }

    [Fact]
    public void A_downward_drag_spells_downwards_and_a_press_without_moving_is_a_one_letter_word()
    {
        using var scene = Scene();

        scene.Drag(0, (3, 0), (1, 0));
        scene.Drag(0, (1, 1));

        Assert.Equal("QRT", scene.Selected[0].Word);
        Assert.Equal([(3, 0), (2, 0), (1, 0)], scene.Selected[0].Cells);
        Assert.Equal("U", scene.Selected[1].Word);
        Assert.Equal([(1, 1)], scene.Selected[1].Cells);
    }

    [Theory]
    [InlineData(2, 1, "ATR")] // dr 2 > dc 1: the run goes up the start's column
    [InlineData(2, 2, "ABC")] // dr = dc: the run goes along the start's row
    [InlineData(1, 3, "ABCD")] // dc 3 > dr 1
    public void An_end_off_the_starts_row_and_column_snaps_to_the_longer_direction(int row, int col, string expected)
    {
        using var scene = Scene();

        scene.Drag(0, (0, 0), (row, col));

        Assert.Equal(expected, Assert.Single(scene.Selected).Word);
    }

    [Fact]
    public void A_run_stops_before_the_first_blank_cell()
    {
        using var scene = Scene();

        scene.Drag(0, (1, 0), (1, 3));
        scene.Drag(0, (2, 1), (2, 3));

        Assert.Equal("TUV", scene.Selected[0].Word);
        Assert.Equal("S", scene.Selected[1].Word);
        Assert.Equal([(2, 1)], scene.Selected[1].Cells);
    }

    [Fact]
    public void Extending_plays_tile_selected_shortening_plays_tile_deselected_and_the_same_length_plays_nothing()
    {
        using var scene = Scene(withSounds: true);

        scene.Input.PointerDown(0, scene.At(0, 0));
        scene.Input.PointerMove(0, scene.At(0, 2));
        scene.Input.PointerMove(0, scene.At(0, 2) + new Vector2(10, 5));
        scene.Input.PointerMove(0, scene.At(0, 1));
        scene.Input.PointerMove(0, scene.At(2, 0));

        Assert.Equal(["tile-selected", "tile-selected", "tile-deselected", "tile-selected"], scene.Sounds());
        Assert.Equal(["A", "ABC", "ABC", "AB", "ATR"], scene.Changes);
    }

    [Fact]
    public void Shortening_the_run_recolours_the_cells_it_left()
    {
        using var scene = Scene();
        var c = scene.Cell(0, 2).letterTile!;

        scene.Input.PointerDown(0, scene.At(0, 0));
        scene.Input.PointerMove(0, scene.At(0, 2));
        Assert.Equal(c.selectedBkgColor, c.bkgImage.Color);

        scene.Input.PointerMove(0, scene.At(0, 1));

        Assert.Equal(c.normalBkgColor, c.bkgImage.Color);
        Assert.Equal(scene.Cell(0, 1).letterTile!.selectedBkgColor, scene.Cell(0, 1).letterTile!.bkgImage.Color);
    }

    [Fact]
    public void Only_tiles_newly_added_to_the_run_pulse_and_they_come_back_to_their_rest_scale()
    {
        using var scene = Scene();
        var a = scene.Cell(0, 0).letterTile!;
        var b = scene.Cell(0, 1).letterTile!;
        var rest = a.Scale;
        scene.Input.PointerDown(0, scene.At(0, 0));
        scene.Tick(1);

        scene.Input.PointerMove(0, scene.At(0, 1));
        scene.Tick(0.1);

        Assert.Equal(rest, a.Scale);
        Assert.True(b.Scale.X > rest.X);
        scene.Tick(1);
        Assert.Equal(rest, b.Scale);
    }

    [Fact]
    public void Releasing_outside_the_grid_ends_the_run_at_the_nearest_cell_snapped_onto_the_starts_row()
    {
        using var scene = Scene();

        scene.Input.PointerDown(0, scene.At(0, 0));
        scene.Input.PointerUp(0, scene.At(0, 3) + new Vector2(400, 60));

        Assert.Equal("ABCD", Assert.Single(scene.Selected).Word);
    }

    [Fact]
    public void A_press_between_tiles_starts_nothing_until_a_drag_reaches_a_tile()
    {
        using var scene = Scene();
        var blank = scene.At(3, 3);

        scene.Input.PointerDown(0, blank);
        Assert.Empty(scene.Changes);
        scene.Input.PointerMove(0, scene.At(3, 2));
        Assert.Empty(scene.Changes);

        scene.Input.PointerMove(0, scene.At(1, 2));
        scene.Input.PointerMove(0, scene.At(1, 0));
        scene.Input.PointerUp(0, scene.At(1, 0));

        var (word, cells) = Assert.Single(scene.Selected);
        Assert.Equal("VUT", word);
        Assert.Equal([(1, 2), (1, 1), (1, 0)], cells);
    }

    [Fact]
    public void A_release_that_starts_nothing_reports_nothing()
    {
        using var scene = Scene();

        scene.Input.PointerDown(0, scene.At(3, 3));
        scene.Input.PointerUp(0, scene.At(3, 3));

        Assert.Empty(scene.Selected);
        Assert.Empty(scene.Changes);
    }

    [Fact]
    public void A_second_finger_takes_over_the_run_and_the_first_fingers_events_are_ignored()
    {
        using var scene = Scene();

        scene.Input.PointerDown(0, scene.At(0, 0));
        scene.Input.PointerMove(0, scene.At(0, 1));
        scene.Input.PointerDown(1, scene.At(2, 0));
        Assert.Equal("ATR", scene.Changes[^1]);

        scene.Input.PointerMove(0, scene.At(0, 3));
        scene.Input.PointerUp(0, scene.At(0, 3));
        Assert.Empty(scene.Selected);
        Assert.Equal("ATR", scene.Changes[^1]);

        scene.Input.PointerUp(1, scene.At(3, 0));
        Assert.Equal("ATRQ", Assert.Single(scene.Selected).Word);
    }

    [Fact]
    public void A_touch_still_takes_over_after_the_mouse_was_used()
    {
        using var scene = Scene();
        scene.Drag(-1, (0, 0), (0, 1));

        scene.Drag(0, (0, 3), (0, 2));

        Assert.Equal(["AB", "DC"], scene.Selected.Select(s => s.Word));
    }

    [Fact]
    public void A_release_while_tiles_move_is_ignored_and_the_run_goes_on_from_its_old_start()
    {
        using var scene = Scene();
        scene.Setup(Boards.FromRows("Q . . .", "R S . .", "T U V .", "A B C D"));
        scene.Drag(0, (0, 3));
        scene.Grid.NotifyWordFound([.. scene.Selected[0].Cells.Select(c => new[] { c.Row, c.Col })]);
        scene.Tick(0.5);
        scene.Selected.Clear();

        // Start a run, then let a found word set tiles moving before the release.
        scene.Input.PointerDown(0, scene.At(1, 0));
        scene.Input.PointerMove(0, scene.At(1, 1));
        scene.Grid.NotifyWordFound([[0, 0]]);
        Assert.True(scene.Grid.NumTilesMoving > 0);
        scene.Input.PointerUp(0, scene.At(1, 1));

        Assert.Empty(scene.Selected);
        Assert.Equal(GridHandler.SelectState.Selecting, scene.Grid.State);
        Assert.Equal(2, scene.Grid.SelectedGridCells.Count);

        scene.Tick(1);
        Assert.Equal(0, scene.Grid.NumTilesMoving);

        // The tile that fell out of the run does not stay coloured as selected.
        var fallen = scene.Cell(0, 0).letterTile!;
        Assert.Equal(fallen.normalBkgColor, fallen.bkgImage.Color);

        // The next accepted event continues from the old start cell (1, 0), where R has fallen.
        scene.Input.PointerDown(0, scene.At(1, 2));
        scene.Input.PointerUp(0, scene.At(1, 2));
        var (word, cells) = Assert.Single(scene.Selected);
        Assert.Equal([(1, 0), (1, 1), (1, 2)], cells);
        Assert.Equal("RUV", word);
    }

    [Fact]
    public void After_the_level_is_complete_pointer_input_is_ignored()
    {
        using var scene = Scene();

        scene.Grid.NotifyLevelCompleted();
        scene.Drag(0, (0, 0), (0, 2));

        Assert.Empty(scene.Selected);
        Assert.Empty(scene.Changes);
    }

    [Fact]
    public void Invalid_words_shake_and_words_found_before_twist_and_both_come_back_to_rest()
    {
        using var scene = Scene();
        var a = scene.Cell(0, 0).letterTile!;
        var b = scene.Cell(0, 1).letterTile!;
        var restX = a.AnchoredPosition.X;

        scene.Grid.NotifyWordNotValid([[0, 0]]);
        scene.Grid.NotifyWordAlreadyFound([[0, 1]]);
        scene.Tick(0.1);
        Assert.NotEqual(restX, a.AnchoredPosition.X);
        Assert.NotEqual(0f, b.Rotation);

        scene.Tick(1);
        Assert.Equal(restX, a.AnchoredPosition.X);
        Assert.Equal(0f, b.Rotation);
    }
}
