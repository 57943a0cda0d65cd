using Glyphfall.Board;
using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Tests.Board;

public sealed class BoardCreatorTests
{
    private const string FailedError = "[BoardCreator] Failed creating a board with teh given input";

    public static TheoryData<int> ListSeeds()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < 6; i++)
        {
            data.Add(1000 + i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ListSeeds))]
    public void Boards_for_random_levels_are_well_formed_and_clear_in_reverse_order(int listSeed)
    {
        // 6 x 50 = 300 word lists at the sizes a level asks for.
        var rand = new Random(listSeed);
        for (var i = 0; i < 50; i++)
        {
            var words = Words.RandomList(rand);
            var (rows, cols) = Words.LevelSizes(words);
            var log = new Log();

            var data = BoardCreator.Create(words, rows, cols, seed: rand.Next(1, int.MaxValue), randomX: rand.Next(2) == 1, log);

            Assert.NotNull(data);
            AssertWellFormed(data, words);
            Assert.True(
                GravityBoard.From(data).CanClearInReverse(words.Select(w => (IReadOnlyList<EmojiChar>)w.Value).ToList()),
                $"list {i}: {string.Join(" ", words)} cannot be cleared in reverse order");
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
    }

    [Theory]
    [MemberData(nameof(ListSeeds))]
    public void The_search_makes_the_same_draws_as_a_plain_rendering_of_it(int listSeed)
    {
        var rand = new Random(listSeed);
        for (var i = 0; i < 60; i++)
        {
            // Level sizes, tight sizes that force retries (on short lists: the plain search is
            // slow to exhaust a tight grid), and more rows than tiles.
            var words = i % 4 == 2 ? Words.RandomList(rand, maxWords: 5, maxLength: 4) : Words.RandomList(rand, maxWords: 9, maxLength: 6);
            var (rows, cols) = Words.LevelSizes(words);
            (rows, cols) = (i % 4) switch
            {
                0 or 1 => (rows, cols),
                2 => (rand.Next(-1, 4), rand.Next(0, 4)),
                _ => (rows + 40, cols + rand.Next(0, 3)),
            };
            var seed = rand.Next(1, int.MaxValue);
            var randomX = rand.Next(2) == 1;

            var expected = ReferenceBoardCreator.Create(words, rows, cols, seed, randomX);
            var actual = BoardCreator.Create(words, rows, cols, seed, randomX, new Log());

            AssertSameBoard(expected, actual, $"list {i}: {string.Join(" ", words)} at {rows}x{cols}");
        }
    }

    [Fact]
    public void An_empty_word_list_gives_an_empty_board()
    {
        var log = new Log();

        var data = BoardCreator.Create([], 5, 5, seed: 7, randomX: false, log);

        Assert.NotNull(data);
        Assert.Equal(0, data.rows);
        Assert.Equal(0, data.cols);
        Assert.Empty(data.board);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void One_word_gives_one_row_or_one_column(int seed, bool randomX)
    {
        var word = Words.Of("C;A;T;😀");

        var data = BoardCreator.Create([word], 6, 4, seed, randomX, new Log());

        Assert.NotNull(data);
        var tiles = data.rows == 1 ? data.board[0] : data.board.Select(row => Assert.Single(row)).ToList();
        Assert.True(data.rows == 1 || data.cols == 1, $"{data.rows}x{data.cols}");
        Assert.Equal(4, tiles.Count);
        Assert.True(
            tiles.SequenceEqual(word.Value) || tiles.AsEnumerable().Reverse().SequenceEqual(word.Value),
            string.Join(",", tiles));
    }

    [Fact]
    public void A_grid_too_small_is_retried_one_row_and_one_column_larger_with_a_warning_each_time()
    {
        var log = new Log();

        var data = BoardCreator.Create([Words.Of("ABCD")], preferredRows: 1, preferredCols: 2, seed: 3, randomX: false, log);

        Assert.NotNull(data);
        Assert.Equal(4, Math.Max(data.rows, data.cols));
        Assert.Equal(
            [
                Warning(1, 2, 2, 3),
                Warning(2, 3, 3, 4),
            ],
            log.Entries);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 1)]
    [InlineData(1, int.MinValue)]
    public void Sizes_below_one_start_at_one(int preferredRows, int preferredCols)
    {
        var log = new Log();

        var data = BoardCreator.Create([Words.Of("AB")], preferredRows, preferredCols, seed: 11, randomX: false, log);

        Assert.NotNull(data);
        Assert.Equal(2, data.rows * data.cols);
        Assert.Equal([Warning(Math.Max(preferredRows, 1), Math.Max(preferredCols, 1), Math.Max(preferredRows, 1) + 1, Math.Max(preferredCols, 1) + 1)], log.Entries);
    }

    /// <summary>(word length, preferred rows and columns): the last attempt's grid, a thousand rows and columns larger, is still too small.</summary>
    [Theory]
    [InlineData(1001, 1, 1)]
    [InlineData(10_000, 10_002, 10_000)]
    public void A_word_no_attempt_can_hold_ends_at_once_with_the_one_error(int length, int preferredRows, int preferredCols)
    {
        var log = new Log();

        var data = BoardCreator.Create([Words.Of(new string('A', length))], preferredRows, preferredCols, seed: 5, randomX: false, log);

        Assert.Null(data);
        Assert.Equal([new LogEntry(LogLevel.Error, FailedError)], log.Entries);

        // A thousand letters from 1 × 1 fit the last attempt: that word still gets its board.
        log.Clear();
        Assert.NotNull(BoardCreator.Create([Words.Of(new string('A', 1000))], 1, 1, seed: 5, randomX: false, log));
        Assert.Equal(BoardCreator.MaxAttempts - 1, log.Entries.Count);
        Assert.Equal(Warning(999, 999, 1000, 1000), log.Entries[^1]);
    }

    [Fact]
    public void The_same_seed_gives_the_same_board()
    {
        var words = Words.List("C;A;T", "D;O;G", "B;I;R;D", "😀;🐱", "F;I;S;H", "C;O;W");
        var (rows, cols) = Words.LevelSizes(words);

        var first = BoardCreator.Create(words, rows, cols, seed: 42, randomX: true, new Log());
        var second = BoardCreator.Create(words, rows, cols, seed: 42, randomX: true, new Log());
        var others = Enumerable.Range(43, 10).Select(s => BoardCreator.Create(words, rows, cols, s, true, new Log())).ToList();

        AssertSameBoard(first, second, "same seed");
        Assert.Contains(others, other => !SameCells(first!, other!));
    }

    [Fact]
    public void Empty_characters_are_left_out_so_columns_keep_no_holes()
    {
        // A;;B has an empty middle character; ";" alone is a word of two empty characters.
        var words = Words.List("A;;B", ";", "C;D;E", ";C;", "D;E");
        var log = new Log();

        for (var seed = 1; seed <= 40; seed++)
        {
            var data = BoardCreator.Create(words, 5, 3, seed, randomX: false, log);

            Assert.NotNull(data);
            var stripped = words.Select(w => (IReadOnlyList<EmojiChar>)w.Value.Where(c => !c.IsEmpty()).ToList())
                .Where(w => w.Count > 0).ToList();
            AssertWellFormed(data, stripped.Select(w => new EmojiWord(w.ToList())).ToList());
            Assert.True(GravityBoard.From(data).CanClearInReverse(stripped), $"seed {seed}");
        }
    }

    [Fact]
    public void A_null_word_list_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => BoardCreator.Create(null!, 3, 3, 1, false, new Log()));
    }

    internal static void AssertWellFormed(BoardData data, IReadOnlyList<EmojiWord> words)
    {
        Assert.Equal(data.rows, data.board.Count);
        Assert.All(data.board, row => Assert.Equal(data.cols, row.Count));
        Assert.True(data.rows > 0 && data.cols > 0);
        Assert.Contains(data.board[data.rows - 1], c => !c.IsEmpty());
        for (var c = 0; c < data.cols; c++)
        {
            var height = 0;
            while (height < data.rows && !data.board[height][c].IsEmpty())
            {
                height++;
            }

            Assert.True(height > 0, $"column {c} is empty");
            for (var r = height; r < data.rows; r++)
            {
                Assert.True(data.board[r][c].IsEmpty(), $"column {c} has a tile at row {r} above a gap");
            }
        }

        var tiles = data.board.SelectMany(r => r).Where(c => !c.IsEmpty()).Select(c => c.Value!).Order(StringComparer.Ordinal);
        var letters = words.SelectMany(w => w.Value).Select(c => c.Value!).Order(StringComparer.Ordinal);
        Assert.Equal(letters, tiles);
    }

    private static LogEntry Warning(int rows, int cols, int newRows, int newCols) =>
        new(LogLevel.Warning, $"[BoardCreator] Could not create valid board with rows:{rows} cols:{cols}... Trying again with rows:{newRows} cols{newCols}");

    private static void AssertSameBoard(BoardData? expected, BoardData? actual, string because)
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, because);
            return;
        }

        Assert.True(SameCells(expected, actual), because);
    }

    // Exact values: an absent cell and an emptied one must match too.
    private static bool SameCells(BoardData a, BoardData b) =>
        a.rows == b.rows && a.cols == b.cols
        && a.board.Zip(b.board).All(rows => rows.First.Select(c => c.Value).SequenceEqual(rows.Second.Select(c => c.Value)));
}
