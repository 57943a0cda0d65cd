using Glyphfall.Content;
using Glyphfall.Grid;
using Glyphfall.Tests.Board;

namespace Glyphfall.Tests.Grid;

public sealed class GridMovesTests
{
    /// <summary>Finds the word by dragging over its cells and hands the found cells back, as the controller does.</summary>
    private static void FindByDrag(GridStage scene, (int Row, int Col) from, (int Row, int Col) to)
    {
        var before = scene.Selected.Count;
        scene.Drag(0, from, to);
        Assert.Equal(before + 1, scene.Selected.Count);
        scene.Grid.NotifyWordFound([.. scene.Selected[^1].Cells.Select(c => new[] { c.Row, c.Col })]);
    }

    /// <summary>Every tile of a gravity board as "row,col,letter", found one letter at a time.</summary>
    private static SortedSet<string> Tiles(GravityBoard board, IEnumerable<EmojiChar> letters) =>
        new(letters.Distinct().SelectMany(ch => board.FindRuns([ch]).Select(run => $"{run[0].Row},{run[0].Col},{ch}")), StringComparer.Ordinal);

    private static List<EmojiChar> Letters(BoardData board) => [.. board.board.SelectMany(r => r).Where(c => !c.IsEmpty())];

    // A cell of the grid in the gravity board's coordinates, where empty columns take no place.
    private static (int Row, int Col) Compact(BoardData board, (int Row, int Col) cell) =>
        (cell.Row, cell.Col - Enumerable.Range(0, cell.Col).Count(c => board.board[0][c].IsEmpty()));

    /// <summary>The board has no holes: each column runs up from row 0, and the filled columns sit side by side.</summary>
    private static void AssertSettledShape(BoardData board)
    {
        var filled = new List<int>();
        for (var c = 0; c < board.cols; c++)
        {
            var height = 0;
            while (height < board.rows && !board.board[height][c].IsEmpty())
            {
                height++;
            }

            for (var r = height; r < board.rows; r++)
            {
                Assert.True(board.board[r][c].IsEmpty(), $"a hole under ({r}, {c})");
            }

            if (height > 0)
            {
                filled.Add(c);
            }
        }

        Assert.True(filled.Count == 0 || filled[^1] - filled[0] == filled.Count - 1, "an empty column inside the block");
    }

    /// <summary>After the animations the cells hold the saved board and every tile rests on its cell.</summary>
    private static void AssertTilesOnBoard(GridStage scene)
    {
        var board = scene.Save.boardData!;
        Assert.Equal(0, scene.Grid.NumTilesMoving);
        var tiles = 0;
        for (var r = 0; r < board.rows; r++)
        {
            for (var c = 0; c < board.cols; c++)
            {
                var cell = scene.Cell(r, c);
                Assert.Equal(board.board[r][c].IsEmpty(), cell.isBlank);
                Assert.Equal(cell.isBlank, cell.letterTile is null);
                if (cell.letterTile is { } tile)
                {
                    tiles++;
                    Assert.Equal(board.board[r][c], cell.letter);
                    Assert.Equal(cell.letter.ToString(), tile.LetterText.Text);
                    var rest = scene.Grid.GetCellPosition(r, c);
                    Assert.Equal(rest.X, tile.AnchoredPosition.X, 3);
                    Assert.Equal(rest.Y, tile.AnchoredPosition.Y, 3);
                    Assert.Equal(1f, tile.OpacityInHierarchy);
                }
            }
        }

        Assert.Equal(tiles, scene.VisibleTiles.Count());
    }

    public static TheoryData<string[], int, int, int, int> FoundWords => new()
    {
        // A horizontal word in row 2 over columns 1 to 3: the tiles above fall by one row.
        { ["A B C D E", "F G H I J", "K L M N O", "P Q R S T", "U V W X Y"], 2, 1, 2, 3 },

        // A vertical word over rows 1 to 3 of column 2: the tiles from row 4 fall by three.
        { ["A B C D E", "F G H I J", "K L M N O", "P Q R S T", "U V W X Y"], 1, 2, 3, 2 },

        // A word in row 0 under taller columns: the fall refills row 0 and nothing shifts.
        { ["A B C . .", "D E F G .", "H I J K L"], 0, 1, 0, 3 },

        // A whole column in the middle: the columns close up.
        { [". B . . .", "A C . . .", "D E F G H"], 0, 1, 2, 1 },

        // Two columns emptied by one word in row 0.
        { ["A B C D E"], 0, 1, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(FoundWords))]
    public void A_found_word_settles_the_saved_board_at_once_as_gravity_predicts_and_the_tiles_follow(
        string[] rows, int fromRow, int fromCol, int toRow, int toCol)
    {
        using var scene = new GridStage();
        var board = Boards.FromRows(rows);
        var letters = Letters(board);
        var predicted = GravityBoard.From(board);
        var run = Enumerable.Range(0, Math.Max(toRow - fromRow, toCol - fromCol) + 1)
            .Select(i => (fromRow + (toRow > fromRow ? i : 0), fromCol + (toCol > fromCol ? i : 0)))
            .Select(p => Compact(board, p))
            .ToList();
        predicted.Remove(run);
        scene.Setup(board);

        FindByDrag(scene, (fromRow, fromCol), (toRow, toCol));

        // The saved board is final before any tile has moved.
        Assert.True(scene.Grid.NumTilesMoving > 0 || predicted.TileCount == GravityBoard.From(board).TileCount);
        AssertSettledShape(scene.Save.boardData!);
        Assert.Equal(Tiles(predicted, letters), Tiles(GravityBoard.From(scene.Save.boardData!), letters));

        scene.Tick(1.5);
        AssertTilesOnBoard(scene);
    }

    [Theory]
    [InlineData(new[] { ". G H . .", ". B C D E" }, 0, 2, 1, 2, ". G . . ./. B D E .")] // more room on the left: close leftwards
    [InlineData(new[] { "F G H . .", "A B C D ." }, 0, 2, 1, 2, ". F G . ./. A B D .")] // more room on the right: close rightwards
    [InlineData(new[] { "A B C D E" }, 0, 1, 0, 2, "A D E . .")] // two gaps in one pass: E moves by two
    [InlineData(new[] { "F G", "A B" }, 0, 0, 0, 1, ". ./F G")] // row 0 refilled by the fall: nothing shifts
    [InlineData(new[] { "A . C", "B . D" }, 1, 0, 1, 0, ". . C/B . D")] // not touching row 0: an old gap stays
    public void Emptied_columns_close_towards_the_side_with_more_room(string[] rows, int fromRow, int fromCol, int toRow, int toCol, string expected)
    {
        using var scene = new GridStage();
        scene.Setup(Boards.FromRows(rows));

        FindByDrag(scene, (fromRow, fromCol), (toRow, toCol));

        Assert.Equal(expected, Boards.Text(scene.Save.boardData!));
        scene.Tick(1.5);
        AssertTilesOnBoard(scene);
    }

    [Fact]
    public void Clearing_words_one_after_another_keeps_the_grid_and_the_saved_board_in_step()
    {
        using var scene = new GridStage();
        var board = Boards.FromRows("Q . . . .", "R S . . .", "T U V . W", "A B C D E");
        var letters = Letters(board);
        scene.Setup(board);
        var predicted = GravityBoard.From(board);

        foreach (var (from, to) in new[] { ((1, 0), (1, 2)), ((0, 2), (0, 3)), ((0, 0), (2, 0)), ((0, 2), (1, 2)) })
        {
            predicted.Remove(Enumerable.Range(0, Math.Max(to.Item1 - from.Item1, to.Item2 - from.Item2) + 1)
                .Select(i => Compact(scene.Save.boardData!, (from.Item1 + (to.Item1 > from.Item1 ? i : 0), from.Item2 + (to.Item2 > from.Item2 ? i : 0))))
                .ToList());

            FindByDrag(scene, from, to);
            Assert.Equal(Tiles(predicted, letters), Tiles(GravityBoard.From(scene.Save.boardData!), letters));
            AssertSettledShape(scene.Save.boardData!);
            scene.Tick(1.5);
            AssertTilesOnBoard(scene);
        }

        Assert.Equal(2, predicted.TileCount);
    }

    [Fact]
    public void Switching_the_grid_off_mid_move_lands_every_tile_and_does_the_waiting_shift_at_once()
    {
        using var scene = new GridStage();
        scene.Setup(Boards.FromRows("F G . . .", "A B C D ."));

        // G falls into row 0; the shift of columns 0 and 1 waits for that fall.
        FindByDrag(scene, (0, 1), (0, 2));
        scene.Tick(0.05);
        Assert.Equal(1, scene.Grid.NumTilesMoving);
        Assert.Equal(". F . . ./. A G D .", Boards.Text(scene.Save.boardData!));

        scene.Grid.Active = false;
        scene.Grid.Active = true;

        AssertTilesOnBoard(scene);
        scene.Drag(0, (0, 1), (0, 3));
        Assert.Equal("AGD", scene.Selected[^1].Word);
    }

    [Fact]
    public void A_new_setup_while_tiles_move_leaves_no_move_counted_and_takes_input()
    {
        using var scene = new GridStage();
        scene.Setup(Boards.FromRows("F G", "A B"));
        FindByDrag(scene, (0, 0), (0, 1));
        Assert.True(scene.Grid.NumTilesMoving > 0);

        scene.Setup(Boards.FromRows("C A T"));

        Assert.Equal(0, scene.Grid.NumTilesMoving);
        AssertTilesOnBoard(scene);
        scene.Drag(0, (0, 0), (0, 2));
        Assert.Equal("CAT", scene.Selected[^1].Word);
    }

    [Fact]
    public void A_shuffle_moves_the_same_tiles_to_the_new_board_keeping_the_order_of_equal_letters()
    {
        using var scene = new GridStage();
        scene.Setup(Boards.FromRows("A B .", "A C D"));
        var firstA = scene.Cell(0, 0).letterTile!;
        var secondA = scene.Cell(1, 0).letterTile!;
        var before = scene.Grid.Grid.SelectMany(r => r).Select(c => c.letterTile).Where(t => t is not null).ToHashSet();

        scene.Save.boardData = Boards.FromRows("D A .", "B A C");
        scene.Grid.NotifyNewBoardData();
        scene.Tick(1);

        AssertTilesOnBoard(scene);
        Assert.Same(firstA, scene.Cell(0, 1).letterTile);
        Assert.Same(secondA, scene.Cell(1, 1).letterTile);
        Assert.Equal(before, scene.Grid.Grid.SelectMany(r => r).Select(c => c.letterTile).Where(t => t is not null).ToHashSet());
    }

    [Fact]
    public void A_shuffle_onto_a_board_with_one_column_fewer_recentres_and_leaves_the_last_column_blank()
    {
        using var scene = new GridStage();
        scene.Setup(Boards.FromRows("A . .", "B C ."));

        // Two columns hold tiles, before and after: they stand centred either way.
        var half = scene.Grid.ActiveTileSize / 2f;
        Assert.Equal(-half, scene.Grid.GetCellPosition(0, 0).X, 3);

        scene.Save.boardData = Boards.FromRows("A .", "C B");
        scene.Grid.NotifyNewBoardData();
        scene.Tick(1);

        Assert.True(scene.Cell(0, 2).isBlank);
        Assert.True(scene.Cell(1, 2).isBlank);
        Assert.Equal(-half, scene.Grid.GetCellPosition(0, 0).X, 3);
        Assert.Equal(scene.Grid.GetCellPosition(0, 0).X, scene.Cell(0, 0).letterTile!.AnchoredPosition.X, 3);
        Assert.Equal("C", scene.Cell(0, 0).letterTile!.LetterText.Text);
        Assert.Equal(3, scene.VisibleTiles.Count());
    }

    /// <summary>How far the tiles' middle stands from the grid's middle, in tiles.</summary>
    private static float OffCentre(GridStage scene)
    {
        var xs = scene.VisibleTiles.Select(t => t.AnchoredPosition.X).ToList();
        return (xs.Min() + xs.Max()) / 2f / scene.Grid.ActiveTileSize;
    }

    [Theory]
    [InlineData(new[] { ". . . G", "H E N I", "C O W P" }, 0, 3, 2, 3, "HEN")]
    [InlineData(new[] { "G . . .", "I H E N", "P C O W" }, 0, 0, 2, 0, "HEN")]
    [InlineData(new[] { ". . G . .", "H E I N .", "C O P W ." }, 0, 2, 2, 2, "HEN")]
    public void When_columns_at_an_edge_empty_the_board_slides_back_to_the_middle_and_drags_still_find_its_tiles(string[] rows, int fromRow, int fromCol, int toRow, int toCol, string word)
    {
        using var scene = new GridStage(width: 800f);
        scene.Setup(Boards.FromRows(rows));
        Assert.Equal(0f, OffCentre(scene), 3);

        FindByDrag(scene, (fromRow, fromCol), (toRow, toCol));
        scene.Tick(2);

        Assert.Equal(0f, OffCentre(scene), 3);
        AssertTilesOnBoard(scene);

        // The cells moved with the tiles: a drag over the tiles where they are drawn spells the word.
        var cols = Enumerable.Range(0, scene.Save.boardData!.cols).Where(c => !scene.Cell(1, c).isBlank).ToList();
        scene.Drag(0, (1, cols[0]), (1, cols[^1]));
        Assert.Equal(word, scene.Selected[^1].Word);
    }

    [Fact]
    public void With_reduced_motion_the_board_is_centred_again_without_sliding()
    {
        using var scene = new GridStage(width: 800f);
        scene.Runtime.Stage.ReduceMotion = true;
        scene.Setup(Boards.FromRows(". . . G", "H E N I", "C O W P"));
        var h = scene.Cell(1, 0).letterTile!;
        var from = h.AnchoredPosition.X;

        FindByDrag(scene, (0, 3), (2, 3));
        var seen = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            scene.Runtime.Tick(GridStage.Frame);
            seen.Add(h.AnchoredPosition.X);
        }

        Assert.Equal(0f, OffCentre(scene), 3);
        Assert.All(seen, x => Assert.True(x == from || x == seen[^1], $"H passed through {x} between {from} and {seen[^1]}"));
    }

    [Fact]
    public void A_shuffle_asked_for_while_tiles_fall_and_shift_waits_for_them_to_settle()
    {
        using var scene = new GridStage();
        scene.Setup(Boards.FromRows("F G H . .", "A B C D ."));
        FindByDrag(scene, (0, 2), (1, 2));

        // The controller builds the new board from the settled one: the same letters, rearranged.
        Assert.Equal(". F G . ./. A B D .", Boards.Text(scene.Save.boardData!));
        scene.Save.boardData = Boards.FromRows(". . . . .", "G F D B A");
        scene.Grid.NotifyNewBoardData();
        scene.Tick(2);

        AssertTilesOnBoard(scene);
    }

    [Fact]
    public void Tile_hints_of_a_reversed_word_colour_from_its_last_cell_and_an_empty_hint_list_changes_nothing()
    {
        using var scene = new GridStage(width: 600f);
        var word = Words.Of("WORD");
        var sw = new SelectableWord(word, 1, 2, isVertical: false, isReversed: true);
        scene.Grid.SetSelectableWords([sw]);
        scene.Setup(
            Boards.FromRows("X Y D R O W", "A B C E F G"),
            configure: save => save.tileHints[word] = 2);

        var hinted = scene.Grid.Grid.SelectMany(r => r).Where(c => c.letterTile!.IsHintDisplayed).Select(c => (c.row, c.col)).ToList();
        Assert.Equal([(1, 3), (1, 4), (1, 5)], hinted);
        Assert.Equal(scene.Cell(1, 5).letterTile!.hintBkgColor, scene.Cell(1, 5).letterTile!.bkgImage.Color);

        scene.Save.tileHints.Clear();
        scene.Grid.UpdateTileHints(false);
        Assert.True(scene.Cell(1, 4).letterTile!.IsHintDisplayed);

        scene.Grid.ShowHint(sw, 3, animate: true);
        scene.Tick(1);
        var last = scene.Cell(1, 2).letterTile!;
        Assert.True(last.IsHintDisplayed);
        Assert.Equal(last.hintBkgColor, last.bkgImage.Color);
    }

    [Fact]
    public void Hints_of_a_word_with_an_empty_character_skip_it_and_still_colour_the_right_tiles()
    {
        using var scene = new GridStage();
        var word = new EmojiWord([new("I"), new(string.Empty), new("C"), new("E")]);
        var sw = new SelectableWord(word, 0, 0, isVertical: false, isReversed: false);
        scene.Grid.SetSelectableWords([sw]);

        scene.Setup(Boards.FromRows("I C E X"), configure: save => save.tileHints[word] = 3);

        Assert.Equal([0, 1, 2], scene.Grid.Grid[0].Where(c => c.letterTile!.IsHintDisplayed).Select(c => c.col));
    }

    [Fact]
    public void A_hint_follows_its_word_after_a_shuffle_and_a_selected_hinted_tile_returns_to_its_hint_colour()
    {
        using var scene = new GridStage();
        var word = Words.Of("AB");
        var words = new List<SelectableWord> { new(word, 0, 0, isVertical: false, isReversed: false) };
        scene.Grid.SetSelectableWords(words);
        scene.Setup(Boards.FromRows("A B C"), configure: save => save.tileHints[word] = 0);
        Assert.True(scene.Cell(0, 0).letterTile!.IsHintDisplayed);

        scene.Drag(0, (0, 0), (0, 1));
        var a = scene.Cell(0, 0).letterTile!;
        Assert.Equal(a.hintBkgColor, a.bkgImage.Color);

        // The controller shuffles and refreshes its list in place.
        scene.Save.boardData = Boards.FromRows("C A B");
        words[0] = new SelectableWord(word, 0, 1, isVertical: false, isReversed: false);
        scene.Grid.NotifyNewBoardData();
        scene.Tick(1);

        Assert.Equal([(0, 1)], scene.Grid.Grid.SelectMany(r => r).Where(c => c.letterTile!.IsHintDisplayed).Select(c => (c.row, c.col)));
        Assert.Same(a, scene.Cell(0, 1).letterTile);
        Assert.Equal(a.hintBkgColor, a.bkgImage.Color);
    }

    [Fact]
    public void A_second_shuffle_arriving_while_the_first_one_s_tiles_move_is_laid_out_too()
    {
        using var scene = new GridStage();
        scene.Setup(Boards.FromRows("A B .", "A C D"));
        scene.Save.boardData = Boards.FromRows("D A .", "B A C");
        scene.Grid.NotifyNewBoardData();
        scene.Tick(0.05);
        Assert.True(scene.Grid.NumTilesMoving > 0);

        // A quick second press of the shuffle: a newer board of the same letters.
        scene.Save.boardData = Boards.FromRows("A A .", "D C B");
        scene.Grid.NotifyNewBoardData();
        scene.Tick(1.5);

        AssertTilesOnBoard(scene);
        Assert.Equal("A A ./D C B", Boards.Text(scene.Save.boardData!));
    }

    [Fact]
    public void Tile_hints_wait_for_a_column_shift_and_then_colour_the_word_where_its_tiles_went()
    {
        using var scene = new GridStage();
        var word = Words.Of("YD");
        var words = new List<SelectableWord> { new(word, 0, 3, isVertical: false, isReversed: false) };
        scene.Grid.SetSelectableWords(words);
        scene.Setup(Boards.FromRows(". . Z . .", "X Q R Y D"), configure: save => save.tileHints[word] = 1);

        FindByDrag(scene, (0, 1), (0, 2));

        // The controller reads the settled board at once (Y, D now at columns 2 and 3) and asks again.
        Assert.Equal(". . . . ./X Z Y D .", Boards.Text(scene.Save.boardData!));
        words[0] = new SelectableWord(word, 0, 2, isVertical: false, isReversed: false);
        scene.Grid.UpdateTileHints(true);
        scene.Tick(1.5);

        AssertTilesOnBoard(scene);
        var hinted = scene.Grid.Grid.SelectMany(r => r).Where(c => c.letterTile?.IsHintDisplayed == true).Select(c => c.letter.ToString());
        Assert.Equal(["Y", "D"], hinted);
    }

    [Fact]
    public void A_shuffle_onto_a_board_larger_than_the_grid_builds_the_grid_again_with_a_tile_for_every_letter()
    {
        using var scene = new GridStage();
        scene.Setup(Boards.FromRows("A B C"));

        scene.Save.boardData = Boards.FromRows("C . .", "A B .");
        scene.Grid.NotifyNewBoardData();
        scene.Tick(2);

        Assert.Equal(2, scene.Grid.Grid.Count);
        AssertTilesOnBoard(scene);
        Assert.Equal(3, scene.VisibleTiles.Count());
    }
}
