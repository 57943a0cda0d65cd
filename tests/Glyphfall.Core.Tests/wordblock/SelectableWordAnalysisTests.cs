using Glyphfall.Board;
using Glyphfall.Content;
using Glyphfall.Grid;
using Glyphfall.Tests.Board;
using Glyphfall.WordBlock;

namespace Glyphfall.Tests.WordBlock;

public sealed class SelectableWordAnalysisTests
{
    public static TheoryData<string, string[], string[], string[], string> Cases() => new()
    {
        // name, board rows (top first), level words, found words, expected records
        { "lying forwards", ["C A T"], ["CAT"], [], "CAT row:0 col0 isVert:False isRev:False" },
        { "lying backwards", ["T A C"], ["CAT"], [], "CAT row:0 col0 isVert:False isRev:True" },
        { "standing upwards", ["T", "A", "C"], ["CAT"], [], "CAT row:0 col0 isVert:True isRev:False" },
        { "standing top to bottom", ["C", "A", "T"], ["CAT"], [], "CAT row:0 col0 isVert:True isRev:True" },
        {
            "upwards once and backwards once",
            ["T . . .", "A . . .", "C T A C"],
            ["CAT"],
            [],
            "CAT row:0 col0 isVert:True isRev:False | CAT row:0 col1 isVert:False isRev:True"
        },
        { "shorter word wins at a shared start", ["C A T S"], ["CAT", "CATS"], [], "CAT row:0 col0 isVert:False isRev:False" },
        { "shorter word wins whatever the level order", ["C A T S"], ["CATS", "CAT"], [], "CAT row:0 col0 isVert:False isRev:False" },
        {
            "at most twice: once forwards, once backwards",
            ["C A T X T A C X C A T"],
            ["CAT"],
            [],
            "CAT row:0 col0 isVert:False isRev:False | CAT row:0 col4 isVert:False isRev:True"
        },
        { "found word is left out", ["C A T", "D O G"], ["CAT", "DOG"], ["DOG"], "CAT row:1 col0 isVert:False isRev:False" },
        { "found backwards still counts as found", ["C A T"], ["CAT"], ["TAC"], "" },
        { "all found", ["C A T", "D O G"], ["CAT", "DOG"], ["CAT", "DOG"], "" },
        { "split by a fallen tile", ["C A X T"], ["CAT"], [], "" },
        { "board edge ends the run", ["C A"], ["CAT"], [], "" },
        { "empty cell breaks the run", ["C . T"], ["C;;T"], [], "" },
        { "one-character word", [". A"], ["A"], [], "A row:0 col1 isVert:False isRev:False" },
        { "empty characters are not on the board", ["C A T"], ["C;;A;T"], [], "CAT row:0 col0 isVert:False isRev:False" },
        { "word without characters is left out", ["C A T"], ["", "CAT"], [], "CAT row:0 col0 isVert:False isRev:False" },
        {
            "emoji of several code units",
            ["👨‍👩‍👧 👍🏽 🐱"],
            ["🐱;👍🏽;👨‍👩‍👧"],
            [],
            "🐱👍🏽👨‍👩‍👧 row:0 col0 isVert:False isRev:True"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Records_runs_as_listed(string name, string[] rows, string[] level, string[] found, string expected)
    {
        var board = Boards.FromRows(rows);
        var foundWords = new HashSet<EmojiWord>(Words.List(found), EmojiWordComparer.Instance);

        var result = new SelectableWordAnalysis().UpdateSelectableWords(Words.List(level), foundWords, board);

        Assert.True(expected == string.Join(" | ", result), $"{name}: got {string.Join(" | ", result)}");
    }

    [Fact]
    public void Records_carry_the_level_word_itself_and_a_reused_instance_starts_over()
    {
        var level = Words.List("CAT", "DOG");
        var analysis = new SelectableWordAnalysis();
        var first = analysis.UpdateSelectableWords(level, [], Boards.FromRows("D O G", "C A T"));
        Assert.Equal(2, first.Count);
        Assert.Same(level[0].Value, first[0].word.Value);

        var second = analysis.UpdateSelectableWords(level, new List<EmojiWord> { Words.Of("GOD") }, Boards.FromRows("T A C"));

        Assert.Same(first, second);
        Assert.Equal("CAT row:0 col0 isVert:False isRev:True", Assert.Single(second).ToString());
    }

    [Fact]
    public void Cells_follow_the_run_and_skip_empty_characters()
    {
        var record = new SelectableWord(Words.Of("C;;A;T"), startRow: 2, startCol: 1, isVertical: true, isReversed: true);

        Assert.Equal(3, record.TileCount);
        Assert.Equal((4, 1), record.GetCell(0));
        Assert.False(record.TryGetCell(1, out _, out _));
        Assert.Equal((3, 1), record.GetCell(2));
        Assert.Equal((2, 1), record.GetCell(3));
        Assert.False(record.TryGetCell(4, out _, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => record.GetCell(-1));
    }

    public static TheoryData<int> Seeds() => [11, 12, 13, 14];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void On_random_boards_records_are_real_runs_found_words_never_appear_and_lying_words_are_recorded(int seed)
    {
        var rand = new Random(seed);
        var analysis = new SelectableWordAnalysis();
        for (var i = 0; i < 60; i++)
        {
            var level = Words.RandomList(rand, maxWords: 8, maxLength: 5);
            var (rows, cols) = Words.LevelSizes(level);
            var board = BoardCreator.Create(level, rows, cols, seed: rand.Next(1, int.MaxValue), randomX: rand.Next(2) == 1);
            Assert.NotNull(board);
            Scramble(board, rand, swaps: rand.Next(0, 4));
            var found = new HashSet<EmojiWord>(level.Where(_ => rand.Next(4) == 0), EmojiWordComparer.Instance);
            var context = $"seed {seed} board {i}: level {string.Join(",", level)}";

            var result = analysis.UpdateSelectableWords(level, found, board);

            Assert.Equal(Reference(level, found, board).Select(r => r.ToString()), result.Select(r => r.ToString()));
            foreach (var record in result)
            {
                Assert.Contains(level, w => ReferenceEquals(w.Value, record.word.Value));
                Assert.Equal(record.word.Value.Where(c => !c.IsEmpty()), Boards.Read(board, record));
                Assert.False(found.Any(f => f.Equals(record.word)), $"{context}: found {record} recorded");
            }

            foreach (var word in level.Where(w => !found.Any(f => f.Equals(w))))
            {
                foreach (var (row, col, vertical) in RunStarts(board, word.Value))
                {
                    // Recorded somewhere, or a shorter word took this start and direction first.
                    Assert.True(
                        result.Any(r => r.word.Equals(word)) || result.Any(r => r.startRow == row && r.startCol == col && r.isVertical == vertical),
                        $"{context}: {word} lies at {row},{col} vertical {vertical} and is not recorded");
                }
            }
        }
    }

    // Swaps some tiles, so runs break apart and new ones come together.
    private static void Scramble(BoardData board, Random rand, int swaps)
    {
        for (var s = 0; s < swaps; s++)
        {
            var (r1, c1, r2, c2) = (rand.Next(board.rows), rand.Next(board.cols), rand.Next(board.rows), rand.Next(board.cols));
            (board.board[r1][c1], board.board[r2][c2]) = (board.board[r2][c2], board.board[r1][c1]);
        }
    }

    // Where the word's tiles lie as a straight run in any of the four directions, given as the
    // run's left or bottom cell and whether it stands.
    private static IEnumerable<(int Row, int Col, bool Vertical)> RunStarts(BoardData board, List<EmojiChar> word)
    {
        var tiles = word.Where(c => !c.IsEmpty()).ToList();
        for (var row = 0; row < board.rows; row++)
        {
            for (var col = 0; col < board.cols; col++)
            {
                foreach (var vertical in new[] { false, true })
                {
                    var run = new List<EmojiChar>();
                    for (var k = 0; k < tiles.Count; k++)
                    {
                        var (r, c) = vertical ? (row + k, col) : (row, col + k);
                        if (r < board.rows && c < board.cols)
                        {
                            run.Add(board.board[r][c]);
                        }
                    }

                    if (run.SequenceEqual(tiles) || run.AsEnumerable().Reverse().SequenceEqual(tiles))
                    {
                        yield return (row, col, vertical);
                    }
                }
            }
        }
    }

    // The analysis written plainly: word maps of lists copied per search, a step per cell.
    private static List<SelectableWord> Reference(List<EmojiWord> level, HashSet<EmojiWord> found, BoardData board)
    {
        var forward = new Dictionary<EmojiChar, List<EmojiWord>>();
        var backward = new Dictionary<EmojiChar, List<EmojiWord>>();
        List<EmojiChar> Tiles(EmojiWord w) => w.Value.Where(c => !c.IsEmpty()).ToList();
        foreach (var word in level.Where(w => !found.Any(f => f.Equals(w)) && Tiles(w).Count > 0))
        {
            Add(forward, Tiles(word)[0], word);
            Add(backward, Tiles(word)[^1], word);
        }

        var result = new List<SelectableWord>();
        for (var row = 0; row < board.rows; row++)
        {
            for (var col = 0; col < board.cols; col++)
            {
                var c = board.board[row][col];
                foreach (var vertical in new[] { false, true })
                {
                    if (!forward.ContainsKey(c) && !backward.ContainsKey(c))
                    {
                        break;
                    }

                    var fw = forward.TryGetValue(c, out var f) ? new List<EmojiWord>(f) : [];
                    var bw = backward.TryGetValue(c, out var b) ? new List<EmojiWord>(b) : [];
                    for (var k = 0; ; k++)
                    {
                        var (r, cc) = vertical ? (row + k, col) : (row, col + k);
                        if (r >= board.rows || cc >= board.cols)
                        {
                            break;
                        }

                        var n = board.board[r][cc];
                        var hit = Test(fw, n, k, false) is { } fwHit ? (fwHit, false) : Test(bw, n, k, true) is { } bwHit ? (bwHit, true) : ((EmojiWord, bool)?)null;
                        if (hit is var (word, reversed))
                        {
                            result.Add(new SelectableWord(word, row, col, vertical, reversed));
                            Remove(forward, c, word);
                            Remove(backward, c, word);
                            break;
                        }

                        if (fw.Count == 0 && bw.Count == 0)
                        {
                            break;
                        }
                    }
                }
            }
        }

        return result;

        EmojiWord? Test(List<EmojiWord> candidates, EmojiChar n, int k, bool reverse)
        {
            for (var i = 0; i < candidates.Count;)
            {
                var tiles = Tiles(candidates[i]);
                if (!string.Equals(tiles[reverse ? tiles.Count - 1 - k : k].Value, n.Value, StringComparison.Ordinal) || n.IsEmpty())
                {
                    candidates.RemoveAt(i);
                }
                else if (tiles.Count == k + 1)
                {
                    return candidates[i];
                }
                else
                {
                    i++;
                }
            }

            return null;
        }

        static void Add(Dictionary<EmojiChar, List<EmojiWord>> map, EmojiChar key, EmojiWord word)
        {
            if (!map.TryGetValue(key, out var list))
            {
                map[key] = list = [];
            }

            list.Add(word);
        }

        static void Remove(Dictionary<EmojiChar, List<EmojiWord>> map, EmojiChar key, EmojiWord word)
        {
            if (map.TryGetValue(key, out var list))
            {
                var at = list.FindIndex(e => e.Equals(word));
                if (at >= 0)
                {
                    list.RemoveAt(at);
                }

                if (list.Count == 0)
                {
                    map.Remove(key);
                }
            }
        }
    }
}
