namespace Glyphfall.Content;

/// <summary>One pack of levels as the catalogue delivers it.</summary>
public sealed class PackInfo
{
    public string displayName;

    /// <summary>The emoji shown for the pack; "" when none is given.</summary>
    public string packEmoji;

    /// <summary>Each level as its list of text lines.</summary>
    public List<List<string>> levelFiles;

    public List<LevelWord> levelWords;

    public PackInfo(
        List<List<string>> filesLevel,
        List<int> tutorOnLevels,
        List<LevelWord> wordLevel,
        string nameToDisplay,
        string emojiPack,
        int amountToOpen)
    {
        levelFiles = filesLevel ?? [];
        TutorOnLevels = tutorOnLevels ?? [];
        levelWords = wordLevel ?? [];
        displayName = nameToDisplay ?? string.Empty;
        packEmoji = emojiPack ?? string.Empty;
        AmountOfLevelsToOpen = amountToOpen;
    }

    /// <summary>Global number of the pack's first level.</summary>
    public int FromLevelNumber { get; set; }

    /// <summary>Global number of the pack's last level; one below <see cref="FromLevelNumber"/> for an empty pack.</summary>
    public int ToLevelNumber { get; set; }

    /// <summary>The level definitions, in the order of <see cref="levelFiles"/>.</summary>
    public List<AbstractLevelData> LevelDatas { get; set; } = [];

    /// <summary>Completed levels needed before the pack opens.</summary>
    public int AmountOfLevelsToOpen { get; set; }

    /// <summary>0-based indexes, within the pack, of the levels that show the drag tutorial.</summary>
    public List<int> TutorOnLevels { get; set; }

    public int NumLevelsInPack => ToLevelNumber + 1 - FromLevelNumber;
}
