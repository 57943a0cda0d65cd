using System.Globalization;
using Glyphfall.Board.Endless;
using Glyphfall.Content;
using Glyphfall.Engine;
using Quillmoth;

namespace Glyphfall.State;

// Generated packs after the catalogue's: numbered on from its last level, saved by their place in
// the endless sequence, made only when a pack is opened or played.
public sealed partial class GameManager
{
    /// <summary>The key of the generated levels' progress in a language's block of the save.</summary>
    public const string EndlessSaveKey = "endless_levels";

    /// <summary>The pack-name text of a generated pack ("Endless {0}").</summary>
    public const string EndlessPackKey = "strEndlessPack";

    public const string EndlessPackEnglish = "Endless {0}";

    /// <summary>The emoji of a generated pack.</summary>
    public const string EndlessPackEmoji = "♾️";

    /// <summary>Generated packs listed past the one that holds the next level.</summary>
    public const int EndlessPacksAhead = 2;

    // The catalogue's packs followed by the generated ones in the window.
    private readonly List<PackInfo> allPacks = [];
    private List<PackInfo>? packsFrom;

    // The generated levels made so far (their definitions are made from them on the main thread).
    private readonly Dictionary<int, EndlessLevel> endlessLevels = [];

    // Generated progress by endless index, and the completed indexes.
    private Dictionary<int, SaveDataAbstract> endlessSaveDatas = [];
    private readonly HashSet<int> endlessCompleted = [];

    // The material whose index is built (off the main thread); null until then.
    private WordMaterial? endlessReady;
    private int endlessWarmUp;

    /// <summary>Generated packs were added to <see cref="PackInfos"/> (the material arrives after the screens show).</summary>
    public event Action? PacksListed;

    /// <summary>Levels of the catalogue's packs; a generated level's number is this plus its index plus one.</summary>
    public int HandMadeLevelCount { get; private set; }

    /// <summary>The packs in order: the catalogue's, then the generated packs listed so far (once the word material is ready).</summary>
    public List<PackInfo> PackInfos
    {
        get
        {
            var catalogue = LevelsManager.For(Runtime).PackInfos;

            // A catalogue delivered after the generated packs were numbered has them listed anew
            // (RebaseEndless); until then its packs stand alone rather than under numbers made for the old ones.
            return packsFrom is not null && ReferenceEquals(catalogue, packsFrom) ? allPacks : catalogue;
        }
    }

    /// <summary>The number the player sees for generated level <paramref name="index"/>.</summary>
    public int EndlessLevelNumber(int index) => HandMadeLevelCount + 1 + index;

    /// <summary>The generated level behind a definition, once made; null for a catalogue level.</summary>
    public EndlessLevel? EndlessLevelOf(AbstractLevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return level.EndlessIndex is { } index ? endlessLevels.GetValueOrDefault(index) : null;
    }

    private void ResetEndless()
    {
        HandMadeLevelCount = LevelsManager.For(Runtime).PackInfos.Sum(p => p.LevelDatas.Count);
        allPacks.Clear();
        packsFrom = null;
        endlessLevels.Clear();
        endlessSaveDatas = [];
        endlessCompleted.Clear();
        endlessReady = null;
        endlessWarmUp++;
    }

    /// <summary>
    /// New catalogue packs taken in place: the generated levels keep their endless index, so their
    /// numbers (completed ones too) move on with the catalogue's level count and the packs are listed anew.
    /// </summary>
    private void RebaseEndless()
    {
        var count = LevelsManager.For(Runtime).PackInfos.Sum(p => p.LevelDatas.Count);
        if (count != HandMadeLevelCount)
        {
            var moved = endlessCompleted.ToDictionary(i => HandMadeLevelCount + 1 + i, i => count + 1 + i);
            var seen = new HashSet<int>();
            var renumbered = new List<int>(CompletedLevels.Count);
            foreach (var number in CompletedLevels)
            {
                var now = moved.GetValueOrDefault(number, number);
                if (seen.Add(now))
                {
                    renumbered.Add(now);
                }
            }

            CompletedLevels.Clear();
            CompletedLevels.AddRange(renumbered);
            HandMadeLevelCount = count;
        }

        allPacks.Clear();
        packsFrom = null;
        ListEndlessPacks();
    }

    /// <summary>
    /// The material arrived: its index (tens of milliseconds the first time) and the levels of the
    /// first packs due are made off the main thread; the packs are listed when they are back.
    /// </summary>
    private void WarmUpEndless(WordMaterial material)
    {
        var load = ++endlessWarmUp;
        var first = FirstEndlessPackDue() * EndlessLevels.PackSize;
        var count = (EndlessPacksAhead + 1) * EndlessLevels.PackSize;
        Runtime.RunOffMainThread(
            () => MakeEndless(material, first, count),
            made =>
            {
                if (!isActive || load != endlessWarmUp)
                {
                    return;
                }

                foreach (var level in made)
                {
                    endlessLevels.TryAdd(level.Index, level);
                }

                endlessReady = material;
                ListEndlessPacks();
            },
            e =>
            {
                if (isActive && load == endlessWarmUp)
                {
                    Log.Error($"[GameManager] Endless levels of \"{material.Language}\" cannot be made: {e.Message}");
                }
            });
    }

    private static List<EndlessLevel> MakeEndless(WordMaterial material, int first, int count)
    {
        var made = new List<EndlessLevel>(count);
        for (var i = first; i < first + count; i++)
        {
            made.Add(EndlessLevels.Generate(material, i));
        }

        return made;
    }

    // The generated pack holding the first generated level not completed.
    private int FirstEndlessPackDue()
    {
        var index = 0;
        while (endlessCompleted.Contains(index))
        {
            index++;
        }

        return index / EndlessLevels.PackSize;
    }

    /// <summary>
    /// Lists the generated packs up to the one holding the next generated level and a few more;
    /// the levels of a pack are made when first read. Called again after each completion.
    /// </summary>
    private void ListEndlessPacks()
    {
        if (endlessReady is null)
        {
            return;
        }

        var catalogue = LevelsManager.For(Runtime).PackInfos;
        if (packsFrom is null)
        {
            packsFrom = catalogue;
            allPacks.Clear();
            allPacks.AddRange(catalogue);
        }
        else if (!ReferenceEquals(packsFrom, catalogue))
        {
            return;
        }

        var listed = allPacks.Count - catalogue.Count;
        var wanted = FirstEndlessPackDue() + 1 + EndlessPacksAhead;
        var added = new List<int>();
        for (var k = listed; k < wanted; k++)
        {
            allPacks.Add(EndlessPack(k));
            added.Add(k);
        }

        if (added.Count > 0 && listed > 0)
        {
            // The packs now listed last are made ahead, off the main thread, so opening one waits for nothing.
            var material = endlessReady;
            var load = endlessWarmUp;
            var first = added[0] * EndlessLevels.PackSize;
            Runtime.RunOffMainThread(
                () => MakeEndless(material, first, added.Count * EndlessLevels.PackSize),
                made =>
                {
                    if (isActive && load == endlessWarmUp)
                    {
                        foreach (var level in made)
                        {
                            endlessLevels.TryAdd(level.Index, level);
                        }
                    }
                },
                e => Log.Error($"[GameManager] Endless levels of \"{material.Language}\" cannot be made: {e.Message}"));
        }

        if (added.Count > 0)
        {
            PacksListed?.Invoke();
        }
    }

    private PackInfo EndlessPack(int k)
    {
        var name = LocalizationManager.For(Runtime).CurrentLanguage?.Data.GetValueOrDefault(EndlessPackKey) is { Length: > 0 } text ? text : EndlessPackEnglish;
        var place = name.Contains("{0}", StringComparison.Ordinal) ? name : EndlessPackEnglish;
        var displayName = place.Replace("{0}", (k + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

        var first = EndlessLevelNumber(k * EndlessLevels.PackSize);
        var pack = new PackInfo([], [], [], displayName, EndlessPackEmoji, EndlessThreshold(first)) { EndlessPackIndex = k };
        pack.MakeLevelsOnNeed(first, first + EndlessLevels.PackSize - 1, () => MakeEndlessPack(k));
        return pack;
    }

    // Opens as the catalogue's last pack did: as many levels before its first as that one's lead.
    private int EndlessThreshold(int firstLevel)
    {
        var catalogue = LevelsManager.For(Runtime).PackInfos;
        var lead = catalogue is [.., var last] ? Math.Clamp(last.FromLevelNumber - 1 - last.AmountOfLevelsToOpen, 0, EndlessLevels.PackSize) : 0;
        return Math.Max(0, firstLevel - 1 - lead);
    }

    private List<AbstractLevelData> MakeEndlessPack(int k)
    {
        var levels = new List<AbstractLevelData>(EndlessLevels.PackSize);
        for (var i = k * EndlessLevels.PackSize; i < (k + 1) * EndlessLevels.PackSize; i++)
        {
            if (!endlessLevels.TryGetValue(i, out var level))
            {
                // Not made ahead: the material's index is built, so one level is a fraction of a millisecond.
                level = EndlessLevels.Generate(endlessReady!, i);
                endlessLevels[i] = level;
            }

            levels.Add(level.ToLevelData(EndlessLevelNumber(i)));
        }

        return levels;
    }

    // The progress map and key of a level: generated levels by endless index, the catalogue's by number.
    private (Dictionary<int, SaveDataAbstract> Map, int Key) ProgressSlot(AbstractLevelData level) =>
        level.EndlessIndex is { } index ? (endlessSaveDatas, index) : (levelSaveDatas, level.LevelNumber);

    private bool IsEndlessNumber(int levelNumber) =>
        levelNumber > HandMadeLevelCount && endlessCompleted.Contains(levelNumber - HandMadeLevelCount - 1);

    /// <summary>The generated levels' part of a language's block: the version, completed indexes, progress by index.</summary>
    private Dictionary<string, object> EndlessBlock()
    {
        var entries = new List<object>(endlessSaveDatas.Count);
        foreach (var (index, data) in endlessSaveDatas)
        {
            var (problem, entry) = data switch
            {
                SaveDataLevelEmotion emotion => (LevelSaveEntries.CarryProblem(emotion), LevelSaveEntries.Write(index, emotion)),
                SaveDataLevelQuestion question => (LevelSaveEntries.CarryProblem(question), LevelSaveEntries.Write(index, question)),
                _ => ("its kind is unknown", null),
            };
            if (problem is not null)
            {
                Log.Error($"[GameManager] Save: the progress of endless level {index} is not saved: {problem} cannot be written to the save");
                continue;
            }

            entry!.Remove("level_number");
            entry["endless_index"] = index;
            entries.Add(entry);
        }

        return new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["version"] = EndlessLevels.Version,
            ["completed"] = endlessCompleted.Order().Cast<object>().ToList(),
            ["progress"] = entries,
        };
    }

    /// <summary>Reads the generated levels' part of a language's block; a block without one has none.</summary>
    private void LoadEndless(JSONNode block)
    {
        var endless = block[EndlessSaveKey];
        if (endless.IsNone)
        {
            return;
        }

        if (endless is not JSONObject)
        {
            Log.Warning($"[GameManager] LoadSave: \"{EndlessSaveKey}\" is not an object; the generated levels start fresh");
            return;
        }

        foreach (var item in endless["completed"].Children)
        {
            var index = item.AsInt;
            if (index is >= 0 and < StoredNumbers.MaxLevelNumber && endlessCompleted.Add(index))
            {
                var number = EndlessLevelNumber(index);
                if (!CompletedLevels.Contains(number))
                {
                    CompletedLevels.Add(number);
                }
            }
        }

        foreach (var entry in endless["progress"].Children)
        {
            var index = entry["endless_index"].AsInt;
            if (index is < 0 or >= StoredNumbers.MaxLevelNumber || !entry.HasKey("endless_index"))
            {
                continue;
            }

            string? dropped = null;
            SaveDataAbstract data = entry["question"].AsBool
                ? LevelSaveEntries.ReadQuestion(entry)
                : LevelSaveEntries.ReadEmotion(entry, problem => dropped = problem);
            if (dropped is not null)
            {
                Log.Warning($"[GameManager] LoadSave: the saved board of endless level {index} is dropped ({dropped}); a new board will be made");
            }

            endlessSaveDatas[index] = data;
        }
    }
}
