using Glyphfall.Board;
using Glyphfall.Content;

namespace Glyphfall.Tests.Board;

public sealed class BoardSolverTests
{
    private static List<List<string>> Columns(params string[] columns) =>
        [.. columns.Select(c => c.Select(ch => ch.ToString()).ToList())];

    private static string[] W(string word) => [.. word.Select(c => c.ToString())];

    [Fact]
    public void A_word_that_comes_together_only_after_another_is_removed_is_found()
    {
        // A stands on X,Y between C and T: only after the standing XY goes does CAT lie in a row.
        var board = Columns("C", "XYA", "T");

        Assert.True(BoardSolver.Solve(board, [W("CAT"), W("XY")]));
    }

    [Fact]
    public void A_board_whose_words_block_each_other_is_not_clearable()
    {
        // CAT lies broken under DOG's letters and no run spells either word.
        var board = Columns("CD", "OA", "TG");

        Assert.False(BoardSolver.Solve(board, [W("CAT"), W("DOG")]));
    }

    [Fact]
    public void Reversed_and_standing_runs_count()
    {
        Assert.True(BoardSolver.Solve(Columns("T", "A", "C"), [W("CAT")]));
        Assert.True(BoardSolver.Solve(Columns("GOD"), [W("DOG")]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Boards_the_creator_builds_for_a_long_level_are_clearable(int seed)
    {
        string[] texts = ["SUNDAY", "WINTER", "SNOWMAN", "FROSTY", "SLEDGE", "MITTENS", "SCARF", "ICICLE", "BLIZZARD"];
        var words = Glyphfall.Testing.Words.List(texts);
        var board = BoardCreator.Create(words, 10, 8, seed, randomX: seed % 2 == 0)!;
        var columns = Enumerable.Range(0, board.cols)
            .Select(x => Enumerable.Range(0, board.rows).Select(y => board.board[y][x].Value).Where(v => !string.IsNullOrEmpty(v)).Select(v => v!).ToList())
            .ToList();

        Assert.True(BoardSolver.Solve(columns, [.. texts.Select(W)]));
    }
}
