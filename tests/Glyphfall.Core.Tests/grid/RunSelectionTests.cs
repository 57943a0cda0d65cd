using Glyphfall.Content;
using Glyphfall.Grid;

namespace Glyphfall.Tests.Grid;

/// <summary>The run driven by cells alone, as a keyboard cursor would drive it.</summary>
public sealed class RunSelectionTests
{
    // Rows top first:   row 2  Q . .
    //                   row 1  R S .
    //                   row 0  A B C
    private static readonly BoardData Board = Boards.FromRows("Q . .", "R S .", "A B C");

    private static readonly List<List<GridHandler.GridCell>> Cells =
        Board.board.Select((row, r) => row.Select((ch, c) => new GridHandler.GridCell(r, c, ch)).ToList()).ToList();

    private static (RunSelection Run, List<string> Changes, List<(string Word, string Cells)> Submitted) Make()
    {
        var cells = Cells;
        var run = new RunSelection((r, c) => cells[r][c]);
        var changes = new List<string>();
        var submitted = new List<(string, string)>();
        run.Changed += (before, now) => changes.Add($"{before.Count}->{now.Count}");
        run.Submitted += (w, p) => submitted.Add((w.ToString(), string.Join(" ", p.Select(x => $"{x[0]}{x[1]}"))));
        return (run, changes, submitted);
    }

    private static GridHandler.GridCell Cell(int row, int col) => Cells[row][col];

    [Theory]
    [InlineData(0, 0, 0, 2, "ABC")]
    [InlineData(0, 2, 0, 0, "CBA")]
    [InlineData(0, 0, 2, 0, "ARQ")]
    [InlineData(0, 0, 2, 1, "ARQ")] // further up than along: the start's column
    [InlineData(0, 0, 1, 2, "ABC")] // further along than up: the start's row
    [InlineData(0, 1, 2, 1, "BS")] // stops before the blank above S
    public void Extending_reads_the_straight_run_from_the_start(int startRow, int startCol, int toRow, int toCol, string word)
    {
        var (run, _, _) = Make();
        Assert.True(run.Begin(Cell(startRow, startCol)));
        run.ExtendTo(Cell(toRow, toCol));

        Assert.Equal(word, run.Word.ToString());
        Assert.Equal(GridHandler.SelectState.Selecting, run.State);
    }

    [Fact]
    public void Stepping_back_takes_off_the_last_cell_and_a_run_of_one_is_cancelled()
    {
        var (run, changes, submitted) = Make();
        run.Begin(Cell(0, 0));
        run.ExtendTo(Cell(0, 2));

        run.StepBack();
        Assert.Equal("AB", run.Word.ToString());
        run.StepBack();
        Assert.Equal("A", run.Word.ToString());
        run.StepBack();

        Assert.Equal(GridHandler.SelectState.None, run.State);
        Assert.Empty(run.Cells);
        Assert.Equal(["0->1", "1->3", "3->2", "2->1"], changes);
        Assert.Empty(submitted);
    }

    [Fact]
    public void Submitting_reports_the_run_in_order_once_and_ends_it_cancelling_reports_nothing()
    {
        var (run, _, submitted) = Make();
        run.Begin(Cell(0, 2));
        run.ExtendTo(Cell(0, 0));

        Assert.True(run.Submit());
        Assert.False(run.Submit());
        run.Begin(Cell(1, 0));
        run.Cancel();
        Assert.False(run.Submit());

        Assert.Equal([("CBA", "02 01 00")], submitted);
        Assert.Equal(GridHandler.SelectState.None, run.State);
    }

    [Fact]
    public void A_blank_or_missing_cell_begins_nothing_and_extending_without_a_start_changes_nothing()
    {
        var (run, changes, _) = Make();

        Assert.False(run.Begin(Cell(1, 2)));
        Assert.False(run.Begin(null));
        run.ExtendTo(Cell(0, 0));
        run.StepBack();

        Assert.Equal(GridHandler.SelectState.None, run.State);
        Assert.Empty(changes);
    }

    [Fact]
    public void The_grids_run_driven_by_cells_colours_tiles_and_reports_the_word_as_a_drag_does()
    {
        using var scene = new GridStage();
        scene.Setup(Boards.FromRows("Q . . .", "R S . .", "T U V .", "A B C D"));
        var run = scene.Grid.Selection;

        Assert.True(scene.Grid.AcceptsInput);
        run.Begin(scene.Cell(0, 0));
        run.ExtendTo(scene.Cell(0, 1));
        run.ExtendTo(scene.Cell(0, 2));
        run.StepBack();
        var held = scene.Cell(0, 1).letterTile!;
        var dropped = scene.Cell(0, 2).letterTile!;
        Assert.NotEqual(held.normalBkgColor, held.bkgImage.Color);
        Assert.Equal(dropped.normalBkgColor, dropped.bkgImage.Color);
        run.Submit();

        Assert.Equal(["A", "AB", "ABC", "AB"], scene.Changes);
        var (word, cells) = Assert.Single(scene.Selected);
        Assert.Equal("AB", word);
        Assert.Equal([(0, 0), (0, 1)], cells);
    }
}
