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

    private List<AbstractLevelData> levelDatas = [];
    private Func<List<AbstractLevelData>>? makeLevels;

    /// <summary>
    /// The level definitions, in the order of <see cref="levelFiles"/>. A generated pack makes them
    /// on the first read: ask <see cref="LevelCount"/> and <see cref="LevelsMade"/> where the
    /// levels themselves are not needed.
    /// </summary>
    public List<AbstractLevelData> LevelDatas
    {
        get
        {
            if (makeLevels is { } make)
            {
                makeLevels = null;
                levelDatas = make();
            }

            return levelDatas;
        }

        set
        {
            makeLevels = null;
            levelDatas = value;
        }
    }

    /// <summary>False while a generated pack's levels wait for their first read.</summary>
    public bool LevelsMade => makeLevels is null;

    /// <summary>How many levels the pack holds, without making a generated pack's levels.</summary>
    public int LevelCount => makeLevels is null ? levelDatas.Count : NumLevelsInPack;

    /// <summary>0-based place among the generated packs; -1 for a catalogue pack.</summary>
    public int EndlessPackIndex { get; init; } = -1;

    /// <summary>
    /// A generated pack: numbered <paramref name="from"/> to <paramref name="to"/>, its levels made
    /// by <paramref name="make"/> when first read, so a list of many packs builds only those opened.
    /// </summary>
    public void MakeLevelsOnNeed(int from, int to, Func<List<AbstractLevelData>> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        FromLevelNumber = from;
        ToLevelNumber = to;
        makeLevels = make;
    }

    /// <summary>Completed levels needed before the pack opens.</summary>
    public int AmountOfLevelsToOpen { get; set; }

    /// <summary>0-based indexes, within the pack, of the levels that show the drag tutorial.</summary>
    public List<int> TutorOnLevels { get; set; }

    public int NumLevelsInPack => ToLevelNumber + 1 - FromLevelNumber;
}
