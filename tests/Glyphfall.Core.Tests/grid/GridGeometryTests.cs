using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Platform;
using Glyphfall.UI;

namespace Glyphfall.Tests.Grid;

public sealed class GridGeometryTests
{
    [Fact]
    public void Cells_are_square_columns_centred_and_row_0_on_the_bottom_edge_with_tiles_scaled_to_fit()
    {
        using var scene = new GridStage();
        scene.Setup(Boards.FromRows("A B C D", "E F G H", "I J K L"));

        Assert.Equal(100f, scene.Grid.ActiveTileSize);
        Assert.Equal(new Vector2(-150, -250), scene.Grid.GetCellPosition(0, 0));
        Assert.Equal(new Vector2(150, -50), scene.Grid.GetCellPosition(2, 3));
        var bottomLeft = scene.Cell(0, 0).letterTile!;
        Assert.Equal("I", bottomLeft.LetterText.Text);
        Assert.Equal(new Vector2(-150, -250), bottomLeft.AnchoredPosition);
        Assert.Equal(100f / GridLetterTile.BaseSize, bottomLeft.Scale.X, 4);

        // The grid's own centre is the stage centre: the top-right tile lands 150 right, 50 below it on screen.
        Assert.Equal(new Vector2(540 + 150, 960 + 50), Stage.LocalToScreen(scene.Cell(2, 3).letterTile!, Vector2.Zero));
    }

    [Theory]
    [InlineData(-100f, -200f, 0, 0)] // the corner of four cells: the lower row, then the left column
    [InlineData(-100f, -250f, 0, 0)] // the border of two cells in a row
    [InlineData(-150f, -200f, 0, 0)] // the border of two cells in a column
    [InlineData(149f, -51f, 2, 3)]
    public void A_point_on_a_border_belongs_to_the_cell_met_first(float x, float y, int row, int col)
    {
        using var scene = new GridStage();
        scene.Setup(Boards.FromRows("A B C D", "E F G H", "I J K L"));

        var cell = scene.Grid.GetGridCellAt(new Vector2(x, y));

        Assert.NotNull(cell);
        Assert.Equal((row, col), (cell.row, cell.col));
    }

    [Fact]
    public void Outside_every_cell_there_is_no_cell_but_the_closest_is_found_even_when_blank()
    {
        using var scene = new GridStage();
        scene.Setup(Boards.FromRows(". . . .", ". . . .", "I J K L"));

        var far = new Vector2(400, 0);

        Assert.Null(scene.Grid.GetGridCellAt(far));
        var closest = scene.Grid.GetClosestGridCell(far);
        Assert.Equal((2, 3), (closest!.row, closest.col));
        Assert.True(closest.isBlank);
        Assert.Null(closest.letterTile);
    }

    [Fact]
    public void Tiles_come_from_a_pool_of_fifteen_and_a_reused_tile_shows_its_text_at_full_opacity()
    {
        using var scene = new GridStage();
        var container = scene.Grid.GridContainer!;
        Assert.Equal(GridHandler.PrewarmedTiles, container.Children.OfType<GridLetterTile>().Count());

        scene.Setup(Boards.FromRows("A", "B"));
        var top = scene.Cell(1, 0).letterTile!;
        scene.Grid.NotifyWordFound([[1, 0]]);
        scene.Tick(1);
        Assert.Equal(0f, top.OpacityInHierarchy);
        Assert.False(top.letterTileObj.Active);

        scene.Setup(Boards.FromRows("C D E F", "G H I J", "K L M N", "O P Q R"));

        Assert.Equal(16, scene.VisibleTiles.Count());
        Assert.Equal(16, container.Children.OfType<GridLetterTile>().Count());
        var reused = scene.Grid.Grid.SelectMany(r => r).Single(c => ReferenceEquals(c.letterTile, top)).letterTile!;
        Assert.True(reused.letterTileObj.Active);
        Assert.Equal(1f, reused.OpacityInHierarchy);
    }

    [Fact]
    public void The_fall_in_keeps_input_off_until_the_last_row_lands_then_calls_back_once()
    {
        using var scene = new GridStage();
        var calls = 0;
        scene.Setup(Boards.FromRows("A B", "C D", "E F"), animate: true, callback: () => calls++);

        var tile = scene.Cell(0, 0).letterTile!;
        Assert.True(tile.WorldPosition.Y > 960, "tiles start above the screen");
        Assert.False(scene.Grid.IsCatchingInput);

        // A press during the fall-in does not reach the grid.
        scene.Input.PointerDown(0, new Vector2(540, 960));
        scene.Input.PointerUp(0, new Vector2(540, 960));
        Assert.Empty(scene.Changes);

        // Rows wait 0.15, 0.15 and 0.5 seconds.
        scene.Tick(0.75);
        Assert.Equal(0, calls);
        scene.Tick(0.1);
        Assert.Equal(1, calls);
        Assert.True(scene.Grid.IsCatchingInput);
        foreach (var cell in scene.Grid.Grid.SelectMany(r => r))
        {
            Assert.Equal(scene.Grid.GetCellPosition(cell.row, cell.col), cell.letterTile!.AnchoredPosition);
        }

        scene.Tick(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Without_animation_the_callback_never_runs()
    {
        using var scene = new GridStage();
        var calls = 0;
        scene.Setup(Boards.FromRows("A B"), animate: false, callback: () => calls++);
        scene.Tick(2);

        Assert.Equal(0, calls);
        Assert.True(scene.Grid.IsCatchingInput);
    }

    [Fact]
    public void An_animated_setup_of_a_grid_that_is_switched_off_calls_back_at_once_with_the_tiles_in_place()
    {
        using var scene = new GridStage();
        scene.Grid.Active = false;
        var calls = 0;

        scene.Setup(Boards.FromRows("A B", "C D"), animate: true, callback: () => calls++);

        Assert.Equal(1, calls);
        Assert.Equal(scene.Grid.GetCellPosition(1, 1), scene.Cell(1, 1).letterTile!.AnchoredPosition);
        scene.Grid.Active = true;
        scene.Tick(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Disabling_the_grid_during_the_fall_in_lands_every_tile_turns_input_on_and_does_not_call_back()
    {
        using var scene = new GridStage();
        var calls = 0;
        scene.Setup(Boards.FromRows("A B", "C D", "E F"), animate: true, callback: () => calls++);
        scene.Tick(0.2);

        scene.Grid.Active = false;

        Assert.True(scene.Grid.IsCatchingInput);
        foreach (var cell in scene.Grid.Grid.SelectMany(r => r))
        {
            Assert.Equal(scene.Grid.GetCellPosition(cell.row, cell.col).Y, cell.letterTile!.AnchoredPosition.Y, 3);
        }

        scene.Grid.Active = true;
        scene.Tick(2);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_board_that_does_not_match_its_shape_is_refused_with_an_error_and_the_grid_stays_empty()
    {
        using var scene = new GridStage();
        var board = Boards.FromRows("A B", "C D");
        board.board[1].RemoveAt(1);

        scene.Setup(board, animate: true);
        scene.Input.PointerDown(0, new Vector2(540, 960));
        scene.Input.PointerUp(0, new Vector2(540, 960));

        Assert.Empty(scene.Selected);
        Assert.Empty(scene.Grid.Grid);
        Assert.Null(scene.Grid.ActiveSaveData);
        Assert.Empty(scene.VisibleTiles);
        Assert.Contains(scene.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[GridHandler] Setup:", StringComparison.Ordinal));
    }

    [Fact]
    public void Placements_are_found_up_a_column_once_and_along_rows_across_blank_cells()
    {
        using var scene = new GridStage();
        scene.Setup(Boards.FromRows(
            "T . . .",
            "A . . .",
            "C A T .",
            "D O G S"));

        var cat = scene.Grid.GetNotEmptyLetterTiles([Words.Of("CAT")]);
        var down = scene.Grid.GetNotEmptyLetterTiles([Words.Of("TAC")]);

        // Up column 0 it reads D C A T; the row "C A T" is not searched once the column matched.
        var only = Assert.Single(cat);
        Assert.Equal([(1, 0), (2, 0), (3, 0)], only.Select(c => (c.row, c.col)));

        // Down column 0 from the top; the reversed row "T A C" is left unsearched.
        Assert.Equal([(3, 0), (2, 0), (1, 0)], Assert.Single(down).Select(c => (c.row, c.col)));
        Assert.Empty(scene.Grid.GetNotEmptyLetterTiles([]));
    }

    [Fact]
    public void A_row_placement_may_span_blank_cells()
    {
        using var scene = new GridStage();
        scene.Setup(Boards.FromRows(
            "C . T",
            "X A Y"));
        var word = new EmojiWord([new("C"), new("T")]);

        var found = Assert.Single(scene.Grid.GetNotEmptyLetterTiles([word]));

        Assert.Equal([(1, 0), (1, 2)], found.Select(c => (c.row, c.col)));
    }

    [Fact]
    public void Without_a_theme_manager_tiles_take_the_default_themes_normal_selected_and_hinted_colours()
    {
        using var scene = new GridStage();
        scene.Setup(Boards.FromRows("A B"));
        var tile = scene.Cell(0, 0).letterTile!;

        Assert.Equal(ThemeCatalog.DefaultColor(ThemeIds.TileFace), tile.bkgImage.Color);
        Assert.Equal(ThemeCatalog.DefaultColor(ThemeIds.TileLetter), tile.LetterText.Color);
        Assert.NotEqual(tile.bkgImage.Color, tile.LetterText.Color);

        scene.Input.PointerDown(0, scene.At(0, 0));
        Assert.Equal(ThemeCatalog.DefaultColor(ThemeIds.TileSelected), tile.bkgImage.Color);
        Assert.Equal(ThemeCatalog.DefaultColor(ThemeIds.TileSelectedLetter), tile.LetterText.Color);
        scene.Input.PointerUp(0, scene.At(0, 0));

        tile.ShowHint(false);
        Assert.Equal(ThemeCatalog.DefaultColor(ThemeIds.TileHinted), tile.bkgImage.Color);
        Assert.Equal(ThemeCatalog.DefaultColor(ThemeIds.TileHintedLetter), tile.LetterText.Color);
    }

    [Fact]
    public void A_theme_change_gives_the_tiles_the_new_themes_colours_at_their_next_colour_change()
    {
        using var scene = new GridStage();
        var themes = new ThemeManager();
        themes.ids = [.. ThemeIds.All];
        themes.themes = ThemeCatalog.CreateThemes();
        scene.Runtime.Stage.AddChild(themes);
        scene.Runtime.Tick(GridStage.Frame);
        scene.Setup(Boards.FromRows("A B"));
        var tile = scene.Cell(0, 1).letterTile!;

        themes.SetActiveTheme(1);
        scene.Input.PointerDown(0, scene.At(0, 1));

        Assert.Equal(themes.GetColor(ThemeIds.TileSelected, Color.Black), tile.bkgImage.Color);
        Assert.NotEqual(ThemeCatalog.DefaultColor(ThemeIds.TileSelected), tile.bkgImage.Color);
    }
}
