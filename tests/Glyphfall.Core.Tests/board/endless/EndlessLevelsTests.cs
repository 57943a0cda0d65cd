using System.Text;
using Glyphfall.Board;
using Glyphfall.Board.Endless;
using Glyphfall.Content;
using Glyphfall.Testing;

namespace Glyphfall.Tests.Board.Endless;

public sealed class EndlessLevelsTests
{
    private static readonly WordMaterial Fixture = EndlessMaterial.Material();

    private static string Readable(WordMaterial material, int from, int count) =>
        string.Join('\n', Enumerable.Range(from, count).Select(n => EndlessLevels.Generate(material, n).ToReadable()));

    // Determinism: the same number is the same level, for every caller, in every process.

    [Fact]
    public void The_same_material_and_number_give_the_same_level_every_time_and_from_a_copy_of_the_material()
    {
        var first = Readable(Fixture, 0, 120);

        using var file = new MemoryStream();
        Fixture.Write(file);
        var copy = WordMaterial.Parse(file.ToArray());

        Assert.Equal(first, Readable(Fixture, 0, 120));
        Assert.Equal(first, Readable(copy, 0, 120));
        // Asked for out of order, a level is still itself: no level needs the ones before it made.
        Assert.Equal(EndlessLevels.Generate(Fixture, 77).ToReadable(), EndlessLevels.Generate(EndlessMaterial.Material(), 77).ToReadable());
    }

    [Fact]
    public void Levels_made_on_many_threads_at_once_are_the_levels_made_one_by_one()
    {
        var material = EndlessMaterial.Material();
        var parallel = new string[300];
        Parallel.For(0, parallel.Length, n => parallel[n] = EndlessLevels.Generate(material, 299 - n).ToReadable());

        Assert.Equal(Readable(Fixture, 0, 300).Split('\n'), parallel.Reverse());
    }

    [Fact]
    public void Level_text_depends_on_no_process_state()
    {
        // The fingerprint of the first sixty levels, written down once: anything random per process
        // or read from the clock would change it on the next run. A deliberate change of the levels
        // raises EndlessLevels.Version and writes the new fingerprint here.
        var text = Readable(Fixture, 0, 60);
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        Assert.Equal((1, 11738642408295736082UL), (EndlessLevels.Version, hash));
    }

    // What every level must be.

    [Fact]
    public void Every_word_block_level_has_a_laid_out_board_of_its_words_that_the_solver_clears()
    {
        for (var n = 0; n < 400; n++)
        {
            var level = EndlessLevels.Generate(Fixture, n);
            if (level.Kind != LevelType.Emoji)
            {
                continue;
            }

            var data = (LevelEmotionData)level.ToLevelData(121 + n);
            var board = Assert.IsType<BoardData>(level.Board);
            var tiles = BoardSolver.Columns(board);
            Assert.Equal(
                data.Words.SelectMany(w => w.Value.Select(c => c.Value!)).Order(StringComparer.Ordinal),
                tiles.SelectMany(c => c).Order(StringComparer.Ordinal));
            Assert.True(BoardSolver.Solve(tiles, [.. data.Words.Select(w => w.Value.Select(c => c.Value!).ToArray())]), $"level {n}");
            Assert.InRange(data.Words.Count, 2, 9);
            Assert.Equal("Theme " + level.ThemeId["theme-".Length..], data.Hint);
        }
    }

    [Fact]
    public void A_picture_level_shows_an_emoji_and_offers_the_answer_s_letters_and_a_few_more()
    {
        var pictures = Enumerable.Range(0, 150).Select(n => EndlessLevels.Generate(Fixture, n)).Where(l => l.Kind == LevelType.Question).ToList();
        var entries = Fixture.Themes.SelectMany(t => t.Entries).Select(e => (e.Emoji, e.Name)).ToHashSet();

        Assert.Equal(40, pictures.Count);
        foreach (var level in pictures)
        {
            var data = (LevelQuestionData)level.ToLevelData(200);
            Assert.StartsWith("emoji:", data.Image.ImagePath, StringComparison.Ordinal);
            Assert.Equal(data.Image.ImagePath!["emoji:".Length..], data.Image.Emoji);
            Assert.Contains((data.Image.Emoji!, data.RealCorrectWord), entries);
            var offered = data.Letters.ToList();
            foreach (var c in data.CorrectWord)
            {
                Assert.True(offered.Remove(c), $"{data.Letters} lacks {c} of {data.CorrectWord}");
            }

            Assert.InRange(offered.Count, 0, 3);
            Assert.False(data.Letters.StartsWith(data.CorrectWord, StringComparison.Ordinal));
            Assert.Equal(EndlessLevels.QuestionCoins, data.CoinsToWin);
        }
    }

    [Fact]
    public void No_word_comes_back_within_fifty_levels()
    {
        var levels = Enumerable.Range(0, 500).Select(n => EndlessLevels.Generate(Fixture, n)).ToList();
        var lastSeen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var level in levels)
        {
            foreach (var word in level.Spelled)
            {
                if (lastSeen.TryGetValue(word, out var before))
                {
                    Assert.True(level.Index - before > EndlessLevels.RepeatWindow, $"{word} in levels {before} and {level.Index}");
                }

                lastSeen[word] = level.Index;
            }
        }

        // The window is met by the words coming back later, not by a material that never repeats.
        Assert.True(lastSeen.Count < levels.Sum(l => l.Spelled.Count));
    }

    // Difficulty and mix as the hand-made packs have them.

    [Fact]
    public void Packs_hold_four_picture_levels_breathers_and_a_share_of_rebus_words()
    {
        var levels = Enumerable.Range(0, 300).Select(n => EndlessLevels.Generate(Fixture, n)).ToList();
        foreach (var pack in levels.Chunk(EndlessLevels.PackSize))
        {
            Assert.Equal(4, pack.Count(l => l.Kind == LevelType.Question));
            Assert.Equal(2, pack.Count(l => l.Breather));
        }

        var blocks = levels.Where(l => l.Kind == LevelType.Emoji).ToList();
        var words = blocks.SelectMany(l => l.Lines.Skip(1)).ToList();
        var rebus = words.Count(w => w.Split(';').Any(t => char.IsSurrogate(t[0])));
        Assert.InRange((double)rebus / words.Count, 0.1, 0.3);
        Assert.True(blocks.Where(l => l.Breather).Average(l => l.Lines.Count) < blocks.Where(l => !l.Breather).Average(l => l.Lines.Count) - 2);
    }

    [Fact]
    public void A_rebus_tile_stands_for_the_last_word_of_its_emoji_s_name_never_a_keyword_nor_a_word_many_names_end_in()
    {
        MaterialEntry[] entries =
        [
            new("☀️", "SUN", ["SUN", "DES"]),
            new("🌙", "CRESCENT MOON", ["MOON", "CRESCENT"]),
            .. "😀😃😄😁".Select((e, i) => new MaterialEntry(e.ToString(), $"GRIN{i} FACE", ["FACE"])),
        ];
        var material = new WordMaterial(
            "en",
            [new MaterialTheme("sky", "Sky", entries)],
            ["SUN", "DAY", "SUNDAY", "MOON", "LIGHT", "MOONLIGHT", "DES", "SUS", "DESSUS", "FACE", "BOOK", "FACEBOOK"],
            []);

        var words = Glyphfall.Board.Endless.MaterialIndex.Of(material).Themes[0].Words;

        Assert.Equal(["☀️DAY", "🌙LIGHT"], words.Where(w => w.Rebus).Select(w => w.Text).Order(StringComparer.Ordinal));
        Assert.Equal(["MOON", "SUN"], words.Where(w => w.Named).Select(w => w.Text).Order(StringComparer.Ordinal).Where(w => w is "MOON" or "SUN" or "DES"));
    }

    // Offensive words: never listed, never readable on the board.

    [Fact]
    public void An_offensive_word_is_never_listed_nor_readable_along_a_row_or_column_either_way()
    {
        // No fixture word holds two vowels side by side, so "AE" or "EA" on a board is always made
        // by two words meeting, which the laid-out board must not show.
        var banned = EndlessMaterial.Material().Themes[0].Entries[1].Name;
        var material = EndlessMaterial.Material(offensive: ["AE", banned]);
        var runs = 0;
        for (var n = 0; n < 200; n++)
        {
            var level = EndlessLevels.Generate(material, n);
            Assert.DoesNotContain(banned, level.Spelled);
            if (level.Board is { } board)
            {
                foreach (var line in Lines(board))
                {
                    runs++;
                    Assert.DoesNotContain("AE", line, StringComparison.Ordinal);
                    Assert.DoesNotContain("EA", line, StringComparison.Ordinal);
                }
            }
        }

        Assert.True(runs > 1000);
    }

    [Fact]
    public void A_material_too_small_for_the_repeat_window_says_so()
    {
        var material = EndlessMaterial.Material(themes: 2, entriesPerTheme: 5);

        var error = Assert.Throws<InvalidOperationException>(() => Enumerable.Range(0, 50).Select(n => EndlessLevels.Generate(material, n)).ToList());
        Assert.Contains("too small", error.Message, StringComparison.Ordinal);
    }

    /// <summary>Every row and column of letters, left to right and bottom up; an emoji or a gap ends a run.</summary>
    private static IEnumerable<string> Lines(BoardData board)
    {
        for (var y = 0; y < board.rows; y++)
        {
            yield return string.Concat(Enumerable.Range(0, board.cols).Select(x => Letter(board, x, y)));
        }

        for (var x = 0; x < board.cols; x++)
        {
            yield return string.Concat(Enumerable.Range(0, board.rows).Select(y => Letter(board, x, y)));
        }
    }

    private static string Letter(BoardData board, int x, int y) =>
        x < board.board[y].Count && board.board[y][x].Value is { Length: 1 } v && char.IsLetter(v[0]) ? v : " ";
}
