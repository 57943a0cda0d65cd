namespace Glyphfall.Content;

/// <summary>A word trigger of a pack: selecting the word on the given level shows a text.</summary>
public sealed class LevelWord
{
    public LevelWord(long lvlIndex, string emojiToTrigger, string val)
    {
        LevelIndex = lvlIndex;
        EmojiToTrigger = emojiToTrigger ?? string.Empty;
        Value = val ?? string.Empty;
    }

    /// <summary>0-based index of the level within its pack.</summary>
    public long LevelIndex { get; set; }

    /// <summary>The trigger word's characters separated by ";".</summary>
    public string EmojiToTrigger { get; set; }

    /// <summary>The text shown when the trigger word is selected.</summary>
    public string Value { get; set; }
}
