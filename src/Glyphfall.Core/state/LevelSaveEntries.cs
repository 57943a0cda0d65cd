using Glyphfall.Content;
using Quillmoth;

namespace Glyphfall.State;

/// <summary>
/// One level's saved progress as an entry of the save file's "level_save_data", both ways: the
/// plain values the writer turns into text, and the reading of an entry back from the lenient tree.
/// </summary>
internal static class LevelSaveEntries
{
    /// <summary>How an empty board cell is written.</summary>
    public const string EmptyCell = "-";

    /// <summary>The most rows or columns a saved board may have: the grid cannot show more.</summary>
    public const int MaxBoardSide = BoardData.MaxSide;

    /// <summary>What an empty answer slot holds.</summary>
    public const string EmptySlot = "null";

    private static readonly string[] PlayBoardKeys = ["play_board_1", "play_board_2"];

    // Every entry says which kind it is; one boxed value each serves them all.
    private static readonly object False = false;
    private static readonly object True = true;

    public static Dictionary<string, object> Write(int levelNumber, SaveDataLevelEmotion data)
    {
        // Sized for its entries at once.
        var entry = new Dictionary<string, object>(data.boardData is null ? 7 : 8, StringComparer.Ordinal)
        {
            ["level_number"] = levelNumber,
            ["question"] = False,
            ["words_in_level"] = data.wordsInLevel.ToList(),
            ["found_words"] = JoinTexts(data.foundLevelWords),
            ["found_extra_words"] = JoinTexts(data.foundExtraWords),
            ["letter_hints"] = HintList(data.letterHints),
            ["tile_hints"] = HintList(data.tileHints),
        };
        if (data.boardData is { } board)
        {
            entry["board_data"] = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["rows"] = board.rows,
                ["cols"] = board.cols,
                ["grid"] = board.board.Select(row => row.Select(CellText).ToList()).ToList(),
            };
        }

        return entry;
    }

    public static Dictionary<string, object> Write(int levelNumber, SaveDataLevelQuestion data)
    {
        var entry = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["level_number"] = levelNumber,
            ["question"] = True,
            ["selected_word"] = data.selectedTiles.Select(t => t ?? EmptySlot).ToList(),
        };
        if (data.playBoard.Count == 2)
        {
            entry["play_board_1"] = data.playBoard[0].ToList();
            entry["play_board_2"] = data.playBoard[1].ToList();
        }

        if (data.letterHints.Count > 0)
        {
            entry["letter_hints"] = data.letterHints.ToList();
        }

        return entry;
    }

    /// <summary>
    /// Why this progress would not read back as it is, or null when it would. A bare word must not
    /// hold the reader's delimiters or read as a number or boolean. Quoted texts are checked as they
    /// read back unescaped: the writer escapes them now, so this is stricter than it needs to be, and
    /// it is kept so that the same levels are saved as before.
    /// </summary>
    public static string? CarryProblem(SaveDataLevelEmotion data)
    {
        foreach (var word in data.wordsInLevel)
        {
            if (!SaveText.ReadsBackBare(word))
            {
                return $"the level word \"{word}\"";
            }
        }

        if ((FoundWordProblem(data.foundLevelWords) ?? FoundWordProblem(data.foundExtraWords)) is { } found)
        {
            return found;
        }

        if ((HintedWordProblem(data.letterHints) ?? HintedWordProblem(data.tileHints)) is { } hinted)
        {
            return hinted;
        }

        if (data.boardData is { } board)
        {
            foreach (var cell in board.board.SelectMany(row => row))
            {
                if (!cell.IsEmpty() && (cell.Value == EmptyCell || !SaveText.ReadsBackQuoted(cell.Value!)))
                {
                    return $"the board tile \"{cell}\"";
                }
            }
        }

        return null;
    }

    /// <inheritdoc cref="CarryProblem(SaveDataLevelEmotion)"/>
    public static string? CarryProblem(SaveDataLevelQuestion data)
    {
        var texts = data.selectedTiles.Concat(data.playBoard.SelectMany(row => row)).Concat(data.letterHints);
        foreach (var text in texts)
        {
            if (text is not null && !SaveText.ReadsBackQuoted(text))
            {
                return $"the letter \"{text}\"";
            }
        }

        return null;
    }

    public static SaveDataLevelQuestion ReadQuestion(JSONNode entry)
    {
        var data = new SaveDataLevelQuestion();
        if (entry["selected_word"] is JSONArray selected)
        {
            foreach (var item in selected)
            {
                var value = item.Value;
                data.selectedTiles.Add(value.Length == 0 ? EmptySlot : value);
            }
        }

        foreach (var key in PlayBoardKeys)
        {
            if (entry[key] is JSONArray row)
            {
                data.playBoard.Add(row.Select(item => item.Value).ToList());
            }
        }

        if (entry["letter_hints"] is JSONArray hints)
        {
            data.letterHints.AddRange(hints.Select(item => item.Value));
        }

        return data;
    }

    /// <param name="warn">Receives the reason when the saved board is dropped.</param>
    public static SaveDataLevelEmotion ReadEmotion(JSONNode entry, Action<string> warn)
    {
        var data = new SaveDataLevelEmotion();

        // Each text becomes a word of one character; word equality compares texts, so it still
        // finds the level's word of several characters. An empty text is no word: nothing found
        // is written as "", and a set holding an empty word cost each level of a large save
        // a few hundred bytes (and counted as a found word).
        foreach (var piece in entry["found_words"].Value.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            data.foundLevelWords.Add(OneCharacterWord(piece));
        }

        foreach (var piece in entry["found_extra_words"].Value.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            data.foundExtraWords.Add(OneCharacterWord(piece));
        }

        ReadHints(entry["letter_hints"], data.letterHints);
        ReadHints(entry["tile_hints"], data.tileHints);
        foreach (var item in entry["words_in_level"].Children)
        {
            data.wordsInLevel.Add(OneCharacterWord(item.Value));
        }

        if (entry.HasKey("board_data"))
        {
            // Sized before it is read: a huge saved grid costs nothing when it is refused.
            var saved = entry["board_data"];
            var rows = saved["rows"].AsInt;
            var cols = saved["cols"].AsInt;
            var board = Math.Max(rows, saved["grid"].Count) > MaxBoardSide || cols > MaxBoardSide
                ? new BoardData { rows = Math.Max(rows, saved["grid"].Count), cols = cols }
                : ReadBoard(saved);
            if (BoardProblem(board) is { } problem)
            {
                warn(problem);
            }
            else
            {
                data.boardData = board;
            }
        }

        return data;
    }

    /// <summary>
    /// Why a board read from the file cannot be used, or null. Its grid must match its own rows and
    /// columns, and every column must be filled from the bottom without a gap, as the grid expects.
    /// </summary>
    public static string? BoardProblem(BoardData board)
    {
        if (board.rows <= 0 || board.cols <= 0)
        {
            return $"its size is {board.rows} × {board.cols}";
        }

        if (board.rows > MaxBoardSide || board.cols > MaxBoardSide)
        {
            return $"its size is {board.rows} × {board.cols}, more than the {MaxBoardSide} × {MaxBoardSide} the game can show";
        }

        if (board.board.Count != board.rows)
        {
            return $"it has {board.board.Count} rows instead of {board.rows}";
        }

        for (var row = 0; row < board.rows; row++)
        {
            if (board.board[row].Count != board.cols)
            {
                return $"row {row} has {board.board[row].Count} cells instead of {board.cols}";
            }
        }

        for (var col = 0; col < board.cols; col++)
        {
            var top = 0;
            while (top < board.rows && !board.board[top][col].IsEmpty())
            {
                top++;
            }

            for (var row = top + 1; row < board.rows; row++)
            {
                if (!board.board[row][col].IsEmpty())
                {
                    return $"column {col} has a gap below row {row}";
                }
            }
        }

        return null;
    }

    private static BoardData ReadBoard(JSONNode node)
    {
        var board = new BoardData
        {
            rows = node["rows"].AsInt,
            cols = node["cols"].AsInt,
        };
        foreach (var row in node["grid"].Children)
        {
            board.board.Add(row.Children
                .Select(cell => cell.Value == EmptyCell ? new EmojiChar(string.Empty) : new EmojiChar(cell.Value))
                .ToList());
        }

        return board;
    }

    private static void ReadHints(JSONNode list, Dictionary<EmojiWord, int> into)
    {
        foreach (var item in list.Children)
        {
            into[EmojiWord.FromSerializeString(item["key"].Value)] = item["value"].AsInt;
        }
    }

    private static string? FoundWordProblem(HashSet<EmojiWord> words)
    {
        foreach (var word in words)
        {
            if (!SaveText.ReadsBackQuoted(word) || SaveText.Contains(word, ','))
            {
                return $"the found word \"{word}\"";
            }
        }

        return null;
    }

    private static string? HintedWordProblem(Dictionary<EmojiWord, int> hints)
    {
        foreach (var word in hints.Keys)
        {
            if (!SaveText.ReadsBackQuoted(word, serialized: true))
            {
                return $"the hinted word \"{word}\"";
            }
        }

        return null;
    }

    private static EmojiWord OneCharacterWord(string text) => new([new EmojiChar(text)]);

    // The words' texts joined by commas, made as the one string.
    private static string JoinTexts(HashSet<EmojiWord> words)
    {
        if (words.Count == 0)
        {
            return string.Empty;
        }

        using var text = new JSONTextBuffer();
        var first = true;
        foreach (var word in words)
        {
            if (!first)
            {
                text.Append(',');
            }

            first = false;
            for (var i = 0; i < word.Count; i++)
            {
                text.Append(word[i].Value);
            }
        }

        return text.ToString();
    }

    private static List<object> HintList(Dictionary<EmojiWord, int> hints) => hints.Count == 0 ? [] :
        hints.Select(pair => (object)new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["key"] = pair.Key.GetSerializeString(),
            ["value"] = pair.Value,
        }).ToList();

    private static string CellText(EmojiChar cell) => cell.IsEmpty() ? EmptyCell : cell.Value!;
}
