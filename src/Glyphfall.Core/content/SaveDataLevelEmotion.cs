namespace Glyphfall.Content;

/// <summary>
/// Progress of an emoji level. Every set and map finds its keys by word equality, so a word read
/// back from the save, a grid selection and the level's own word are one key.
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
}
