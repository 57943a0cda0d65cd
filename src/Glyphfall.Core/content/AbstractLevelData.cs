namespace Glyphfall.Content;

/// <summary>A level definition built from the level's text lines.</summary>
public abstract class AbstractLevelData
{
    protected AbstractLevelData(LevelType levelType, int levelNumber)
    {
        LevelType = levelType;
        LevelNumber = levelNumber;
    }

    public LevelType LevelType { get; }

    /// <summary>Global 1-based number, unique across the packs of one language.</summary>
    public int LevelNumber { get; }

    /// <summary>
    /// The level's place in the language's endless sequence (from 0) for a generated level; null for
    /// a catalogue level. A save keys generated progress by it, never by <see cref="LevelNumber"/>.
    /// </summary>
    public int? EndlessIndex { get; internal set; }

    /// <summary>The clue shown above the board.</summary>
    public string Hint { get; private protected set; } = string.Empty;

    /// <summary>
    /// Whether these lines describe a question level: the last line reads "true" in any letter
    /// case, white space around it ignored. Anything else, and no lines at all, means an emoji level.
    /// </summary>
    public static bool IsQuestionLevel(IReadOnlyList<string?>? lines)
    {
        if (lines is null || lines.Count == 0)
        {
            return false;
        }

        return string.Equals(lines[^1]?.Trim(), "true", StringComparison.OrdinalIgnoreCase);
    }
}
