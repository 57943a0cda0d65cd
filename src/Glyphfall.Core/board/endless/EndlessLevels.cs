using System.Globalization;
using System.Text;
using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Board.Endless;

/// <summary>
/// One generated level: <see cref="Lines"/> are the catalogue's lines for it (what
/// <see cref="LevelEmotionData"/> or <see cref="LevelQuestionData"/> read), and a word-block level
/// carries the board the solver proved clearable, to be offered as its first board.
/// </summary>
public sealed class EndlessLevel
{
    internal EndlessLevel(int index, LevelType kind, string themeId, IReadOnlyList<string> lines, IReadOnlyList<string> spelled, BoardData? board, bool breather)
    {
        Spelled = spelled;
        Index = index;
        Kind = kind;
        ThemeId = themeId;
        Lines = lines;
        Board = board;
        Breather = breather;
    }

    /// <summary>0-based place in the language's endless sequence (not the number shown to the player).</summary>
    public int Index { get; }

    public LevelType Kind { get; }

    /// <summary>The material theme its words come from.</summary>
    public string ThemeId { get; }

    public IReadOnlyList<string> Lines { get; }

    /// <summary>The words it spells, a rebus word as the whole word (☀️DAY as SUNDAY), a picture's answer without spaces.</summary>
    public IReadOnlyList<string> Spelled { get; }

    /// <summary>
    /// The proven board of a word-block level; null for a picture level. Play changes a board: give
    /// each play a copy.
    /// </summary>
    public BoardData? Board { get; }

    /// <summary>An easier level between the harder ones.</summary>
    public bool Breather { get; }

    /// <summary>
    /// The level definition numbered as the player sees it. Call it where catalogue levels are
    /// made (a picture level's loader starts on the thread that makes it).
    /// </summary>
    public AbstractLevelData ToLevelData(int levelNumber)
    {
        AbstractLevelData level = Kind == LevelType.Question ? new LevelQuestionData(levelNumber, Lines) : new LevelEmotionData(levelNumber, Lines);
        level.EndlessIndex = Index;
        return level;
    }

    /// <summary>A copy of the proven board for one play; null for a picture level.</summary>
    public BoardData? CopyBoard() => Board is null ? null : new BoardData
    {
        rows = Board.rows,
        cols = Board.cols,
        board = [.. Board.board.Select(row => new List<EmojiChar>(row))],
    };

    /// <summary>The level as a line of content/levels: "L clue | WORD ☀️DAY" or "Q clue | picture | ANSWER | coins | LETTERS".</summary>
    public string ToReadable()
    {
        if (Kind == LevelType.Question)
        {
            return $"Q {Lines[0]} | {Lines[1]} | {Lines[2]} | {Lines[4]} | {Lines[3]}";
        }

        var text = new StringBuilder("L ").Append(Lines[0]).Append(" |");
        for (var i = 1; i < Lines.Count; i++)
        {
            text.Append(' ').Append(Lines[i].Replace(";", string.Empty, StringComparison.Ordinal));
        }

        return text.ToString();
    }
}

/// <summary>
/// The endless levels of a language: level n is made from (material, n, <see cref="Version"/>)
/// alone, with its own random numbers, so every player sees the same level n and a save needs to
/// keep only the number. Pure and thread-safe: any worker may call it, many at once.
/// </summary>
public static class EndlessLevels
{
    /// <summary>Raised whenever a change would make a given n another level.</summary>
    public const int Version = 1;

    /// <summary>No word comes back within this many levels.</summary>
    public const int RepeatWindow = 50;

    /// <summary>Levels per generated pack, as the hand-made ones have.</summary>
    public const int PackSize = 15;

    /// <summary>Coins a generated picture level pays: the hand-made last pack's.</summary>
    public const int QuestionCoins = 15;

    /// <summary>A level's boards tried before its longest word is left out.</summary>
    internal const int BoardsPerWordSet = 6;

    /// <summary>
    /// Level <paramref name="index"/> (from 0) of the material's language. Throws
    /// <see cref="InvalidOperationException"/> only for a material too small to fill a window of
    /// levels without repeats.
    /// </summary>
    public static EndlessLevel Generate(WordMaterial material, int index)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        var words = MaterialIndex.Of(material);
        var plan = EpochPlan.Of(words, index / RepeatWindow).Levels[index % RepeatWindow];
        return plan.Kind == LevelType.Question
            ? Question(words, index, plan)
            : WordBlock(words, index, plan);
    }

    private static EndlessLevel Question(MaterialIndex words, int index, LevelPlan plan)
    {
        var picture = plan.Picture!;
        var rand = new StableRandom(StableRandom.Hash(words.Language, index, Version, 0x51));
        string[] lines =
        [
            plan.Theme.Clue,
            PicturePaths.EmojiScheme + picture.Emoji,
            picture.Answer,
            OfferedLetters(picture.Spelled, words.Fillers, ref rand),
            QuestionCoins.ToString(CultureInfo.InvariantCulture),
            "true",
        ];
        return new EndlessLevel(index, LevelType.Question, plan.Theme.Theme.Id, lines, [picture.Spelled], null, plan.Breather);
    }

    /// <summary>The answer's letters and up to three of the language's common ones, shuffled, never in the answer's order.</summary>
    private static string OfferedLetters(string answer, string fillers, ref StableRandom rand)
    {
        var letters = new List<char>(answer);
        var extra = Math.Clamp(12 - letters.Count, 0, 3);
        for (var i = 0; i < extra; i++)
        {
            letters.Add(fillers[rand.Next(Math.Min(fillers.Length, 12))]);
        }

        string result;
        var tries = 0;
        do
        {
            rand.Shuffle(letters);
            result = new string([.. letters]);
        }
        while (result.StartsWith(answer, StringComparison.Ordinal) && ++tries < 8);

        return result;
    }

    private static EndlessLevel WordBlock(MaterialIndex words, int index, LevelPlan plan)
    {
        var chosen = new List<Candidate>(plan.Words);
        var log = new Log { Capacity = 16 };
        for (var attempt = 0; chosen.Count >= 2; attempt++)
        {
            if (attempt > 0 && attempt % BoardsPerWordSet == 0)
            {
                // The same words kept failing: leave the longest out, the rest stays as planned.
                var longest = 0;
                for (var i = 1; i < chosen.Count; i++)
                {
                    longest = chosen[i].Length > chosen[longest].Length ? i : longest;
                }

                chosen.RemoveAt(longest);
                continue;
            }

            var board = Board(words, index, attempt, chosen, log);
            if (board is not null)
            {
                var lines = new string[chosen.Count + 1];
                lines[0] = plan.Theme.Clue;
                for (var i = 0; i < chosen.Count; i++)
                {
                    lines[i + 1] = string.Join(LevelEmotionData.CharSeparator, chosen[i].Tiles);
                }

                return new EndlessLevel(index, LevelType.Emoji, plan.Theme.Theme.Id, lines, [.. chosen.Select(c => c.Spelled)], board, plan.Breather);
            }
        }

        throw new InvalidOperationException($"Endless level {index} of \"{words.Language}\": no board of its theme's words could be proven clearable.");
    }

    /// <summary>A board of the words laid out as a level's first board is, with no offensive run and proven clearable; or null.</summary>
    private static BoardData? Board(MaterialIndex words, int index, int attempt, List<Candidate> chosen, Log log)
    {
        var emojiWords = new List<EmojiWord>(chosen.Count);
        var spelled = new List<string[]>(chosen.Count);
        var longest = 0;
        foreach (var word in chosen)
        {
            var chars = new List<EmojiChar>(word.Length);
            foreach (var tile in word.Tiles)
            {
                chars.Add(new EmojiChar(tile));
            }

            emojiWords.Add(new EmojiWord(chars));
            spelled.Add(word.Tiles);
            longest = Math.Max(longest, word.Length);
        }

        // The word-block controller's sizes for a first board.
        var cols = longest;
        var rows = Math.Max(chosen.Count, longest + 2);
        var hash = StableRandom.Hash(words.Language, index, Version, 0x424f4152 + attempt);
        var seed = (int)(hash & 0x7fffffff) | 1;
        var board = BoardCreator.Create(emojiWords, rows, cols, seed, randomX: ((hash >> 40) & 1) == 1, log);
        if (board is null || !HasCleanRuns(words, board))
        {
            return null;
        }

        return BoardSolver.Solve(BoardSolver.Columns(board), spelled) == true ? board : null;
    }

    /// <summary>
    /// True when no straight run of letters on <paramref name="board"/>, along a row or a column,
    /// either way, reads a word of the material's offensive list: a reshuffled board of a generated
    /// level must pass what its first board passed.
    /// </summary>
    public static bool IsClean(WordMaterial material, BoardData board)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(board);
        return HasCleanRuns(MaterialIndex.Of(material), board);
    }

    /// <summary>True when no straight run of letters on the board, along a row or a column, either way, reads an offensive word.</summary>
    internal static bool HasCleanRuns(MaterialIndex words, BoardData board)
    {
        if (words.MaxOffensive == 0)
        {
            return true;
        }

        Span<char> run = stackalloc char[BoardData.MaxSide];
        for (var y = 0; y < board.rows; y++)
        {
            var length = 0;
            for (var x = 0; x <= board.cols; x++)
            {
                if (!Letter(board, x, y, run, ref length) && !Flush(words, run, ref length))
                {
                    return false;
                }
            }
        }

        for (var x = 0; x < board.cols; x++)
        {
            var length = 0;
            for (var y = 0; y <= board.rows; y++)
            {
                if (!Letter(board, x, y, run, ref length) && !Flush(words, run, ref length))
                {
                    return false;
                }
            }
        }

        return true;
    }

    // Adds the cell's letter to the run; false at the edge, a gap or an emoji, where the run ends.
    private static bool Letter(BoardData board, int x, int y, Span<char> run, ref int length)
    {
        if (y >= board.rows || x >= board.cols || x >= board.board[y].Count)
        {
            return false;
        }

        var value = board.board[y][x].Value;
        if (value is not { Length: 1 } || !char.IsLetter(value[0]) || length >= run.Length)
        {
            return false;
        }

        run[length++] = value[0];
        return true;
    }

    private static bool Flush(MaterialIndex words, Span<char> run, ref int length)
    {
        var clean = words.IsClean(run[..length]);
        length = 0;
        return clean;
    }
}
