using System.Globalization;
using Glyphfall.Board;
using Glyphfall.Board.Endless;
using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.ContentTool.Validation;

/// <summary>
/// Checks the first generated levels of a language as a player would meet them, apart from the
/// generator's own checks: each level builds as a catalogue level, its words are letters the fonts
/// draw and none is offensive or shows an offensive run on its board, its board holds its words and
/// clears, and no word comes back within the repeat window. Levels are made on all cores; problems
/// come out in level order.
/// </summary>
internal static class EndlessCheck
{
    public const int DefaultLevels = 10_000;

    public static string MaterialPath(string contentDirectory, string language) =>
        Path.Combine(contentDirectory, "words", $"endless-{language}.txt");

    /// <summary>The material of a language, or null with the reason (a missing file says where it was looked for).</summary>
    public static WordMaterial? Load(string path, out string reason)
    {
        try
        {
            var material = WordMaterial.Parse(File.ReadAllBytes(path));
            reason = string.Empty;
            return material;
        }
        catch (FileNotFoundException)
        {
            reason = $"no word material at {path}";
        }
        catch (DirectoryNotFoundException)
        {
            reason = $"no word material at {path}";
        }
        catch (FormatException e)
        {
            reason = $"{path}: {e.Message}";
        }

        return null;
    }

    public static void Check(string language, WordMaterial material, int count, ValidationReport report)
    {
        var levels = new EndlessLevel?[count];
        var problems = new List<(string Where, string Message)>?[count];
        Parallel.For(0, count, n =>
        {
            try
            {
                levels[n] = EndlessLevels.Generate(material, n);
                problems[n] = CheckOne(material, levels[n]!, At(language, n));
            }
            catch (InvalidOperationException e)
            {
                problems[n] = [(At(language, n), $"cannot be generated: {e.Message}")];
            }
        });

        var lastSeen = new Dictionary<string, int>(StringComparer.Ordinal);
        var drawn = new HashSet<string>(StringComparer.Ordinal);
        for (var n = 0; n < count; n++)
        {
            foreach (var (where, message) in problems[n] ?? [])
            {
                report.Error(where, message);
            }

            if (levels[n] is not { } level)
            {
                continue;
            }

            report.GeneratedLevels++;
            foreach (var word in level.Spelled)
            {
                if (lastSeen.TryGetValue(word, out var before) && n - before <= EndlessLevels.RepeatWindow)
                {
                    report.Error(At(language, n), $"repeats the word \"{word}\" of generated level {before + 1}");
                }

                lastSeen[word] = n;
            }

            // Each text once: the fonts are asked on this thread only.
            foreach (var text in level.Lines.Take(level.Kind == LevelType.Question ? 3 : level.Lines.Count))
            {
                if (drawn.Add(text))
                {
                    report.CheckDrawable(At(language, n), "its text", text.Replace(";", string.Empty, StringComparison.Ordinal).Replace(PicturePaths.EmojiScheme, string.Empty, StringComparison.Ordinal));
                }
            }
        }
    }

    private static string At(string language, int n) => string.Create(CultureInfo.InvariantCulture, $"{language} generated level {n + 1}");

    private static List<(string, string)>? CheckOne(WordMaterial material, EndlessLevel level, string at)
    {
        List<(string, string)>? problems = null;
        void Fail(string message) => (problems ??= []).Add((at, message));

        // The catalogue's own rules: what it would refuse, the game could not save.
        if (!CatalogueLevels.TryBuild(level.Lines.Cast<object?>().ToList(), 1, out _, out _, out var reason, out _))
        {
            Fail($"is not a level the catalogue accepts: {reason}");
        }

        foreach (var word in level.Spelled)
        {
            if (material.IsOffensive(word))
            {
                Fail($"holds the offensive word \"{word}\"");
            }
        }

        if (level.Kind == LevelType.Question)
        {
            if (!level.Lines[1].StartsWith(PicturePaths.EmojiScheme, StringComparison.Ordinal))
            {
                Fail($"its picture \"{level.Lines[1]}\" is not an emoji the game draws");
            }

            return problems;
        }

        if (level.Board is not { } board)
        {
            Fail("has no board");
            return problems;
        }

        var words = level.Lines.Skip(1).Select(l => l.Split(LevelEmotionData.CharSeparator)).ToList();
        var columns = BoardSolver.Columns(board);
        if (!columns.SelectMany(c => c).Order(StringComparer.Ordinal).SequenceEqual(words.SelectMany(w => w).Order(StringComparer.Ordinal), StringComparer.Ordinal))
        {
            Fail("its board does not hold exactly the tiles of its words");
        }
        else if (BoardSolver.Solve(columns, words) != true)
        {
            Fail("its board cannot be proven clearable");
        }

        foreach (var line in Lines(board))
        {
            if (OffensiveIn(material, line) is { } bad)
            {
                Fail($"its board shows the offensive word \"{bad}\" along a row or column");
            }
        }

        return problems;
    }

    /// <summary>Every row and column as text, a blank where a cell holds no letter.</summary>
    private static IEnumerable<string> Lines(BoardData board)
    {
        string Cell(int x, int y) => x < board.board[y].Count && board.board[y][x].Value is { Length: 1 } v && char.IsLetter(v[0]) ? v : " ";
        for (var y = 0; y < board.rows; y++)
        {
            yield return string.Concat(Enumerable.Range(0, board.cols).Select(x => Cell(x, y)));
        }

        for (var x = 0; x < board.cols; x++)
        {
            yield return string.Concat(Enumerable.Range(0, board.rows).Select(y => Cell(x, y)));
        }
    }

    private static string? OffensiveIn(WordMaterial material, string line)
    {
        foreach (var text in (string[])[line, new string([.. line.Reverse()])])
        {
            for (var start = 0; start < text.Length; start++)
            {
                for (var end = start + 1; end <= text.Length && text[end - 1] != ' '; end++)
                {
                    if (material.IsOffensive(text[start..end]))
                    {
                        return text[start..end];
                    }
                }
            }
        }

        return null;
    }
}
