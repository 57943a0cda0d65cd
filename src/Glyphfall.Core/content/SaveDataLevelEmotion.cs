namespace Glyphfall.Content;

/// <summary>
/// Progress of an emoji level. Every set and map finds its keys by word equality, so a word read
/// back from the save, a grid selection and the level's own word are one key. The fields are read
/// freely; play changes them through the operations below, which say so.
/// </summary>
public sealed class SaveDataLevelEmotion : SaveDataAbstract
{
    /// <summary>The level's words when this progress was made, to notice changed level content.</summary>
    public List<EmojiWord> wordsInLevel = [];

    public HashSet<EmojiWord> foundLevelWords = new(EmojiWordComparer.Instance);

    public HashSet<EmojiWord> foundExtraWords = new(EmojiWordComparer.Instance);

    /// <summary>Per word, the highest letter index revealed by a letter hint.</summary>
    public Dictionary<EmojiWord, int> letterHints = new(EmojiWordComparer.Instance);

    /// <summary>Per word, the highest letter index shown by a tile hint.</summary>
    public Dictionary<EmojiWord, int> tileHints = new(EmojiWordComparer.Instance);

    /// <summary>The current grid; null until a board has been generated.</summary>
    public BoardData? boardData;

    /// <summary>A word of the level was found.</summary>
    public void WordFound(EmojiWord word)
    {
        if (foundLevelWords.Add(word))
        {
            MarkWordAdded(extra: false);
        }

        MarkChanged();
    }

    /// <summary>An extra word was found.</summary>
    public void ExtraWordFound(EmojiWord word)
    {
        if (foundExtraWords.Add(word))
        {
            MarkWordAdded(extra: true);
        }

        MarkChanged();
    }

    /// <summary>The found extra words, as the list spells them now.</summary>
    public void RespellExtraWords(IEnumerable<EmojiWord> spelled)
    {
        foundExtraWords.Clear();
        foundExtraWords.UnionWith(spelled);
        MarkChanged();
    }

    /// <summary>A new board (the first one, or a reshuffle).</summary>
    public void BoardChanged(BoardData board)
    {
        boardData = board;
        MarkChanged();
    }

    /// <summary>A found word's tile left the board's cell.</summary>
    public void ClearBoardCell(int row, int col)
    {
        boardData!.board[row][col] = new EmojiChar(string.Empty);
        MarkChanged();
    }

    /// <summary>A tile fell or slid from one cell to another, which it leaves empty.</summary>
    public void MoveBoardCell(int fromRow, int fromCol, int toRow, int toCol)
    {
        var board = boardData!.board;
        board[toRow][toCol] = board[fromRow][fromCol];
        board[fromRow][fromCol] = new EmojiChar(string.Empty);
        MarkChanged();
    }

    /// <summary>A letter hint revealed <paramref name="word"/> up to letter <paramref name="index"/>.</summary>
    public void LetterHintUsed(EmojiWord word, int index)
    {
        letterHints[word] = index;
        MarkChanged();
    }

    /// <summary>A tile hint showed <paramref name="word"/>'s tiles up to <paramref name="index"/>.</summary>
    public void TileHintUsed(EmojiWord word, int index)
    {
        tileHints[word] = index;
        MarkChanged();
    }

    /// <inheritdoc/>
    /// <remarks>The extra words found stay: they were paid for and must not pay again.</remarks>
    public override void ClearForReplay()
    {
        foundLevelWords.Clear();
        letterHints.Clear();
        tileHints.Clear();
        boardData = null;
        MarkChanged();
    }
}
