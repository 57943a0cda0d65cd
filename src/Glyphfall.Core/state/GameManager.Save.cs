using System.Globalization;
using Glyphfall.Content;
using Glyphfall.Engine;
using Quillmoth;

namespace Glyphfall.State;

// The "game_manager" block of the save file; the per-language data goes through the language map.
public sealed partial class GameManager
{
    /// <summary>The save's per-language blocks, as loaded and kept up to date by <see cref="Save"/>.</summary>
    public LanguageMap Languages { get; } = new();

    // Moved by every change of the block, the progress of a level handed out included.
    private int changes;

    /// <inheritdoc/>
    public int ChangeCount => changes;

    // Level progress says when it changed; the game state owns its block, so the change is its own.
    private T Watched<T>(T progress)
        where T : SaveDataAbstract
    {
        progress.Changed -= OnProgressChanged;
        progress.Changed += OnProgressChanged;
        progress.WordAdded -= Statistics.WordFound;
        progress.WordAdded += Statistics.WordFound;
        return progress;
    }

    private void OnProgressChanged() => changes++;

    /// <summary>
    /// The "game_manager" block. Also refreshes the in-memory language map, so that
    /// <see cref="GetProgressForLanguage"/> sees the latest state.
    /// </summary>
    public Dictionary<string, object> Save()
    {
        var block = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["completed_levels"] = endlessCompleted.Count == 0 ? CompletedLevels.ToList() : CompletedLevels.Where(n => !IsEndlessNumber(n)).ToList(),
            ["hint_amounts"] = HintAmountEntries(),
            ["level_save_data"] = LevelEntries(),
            ["total_levels_amount"] = LevelDatas.Sum(levels => levels.Count),
        };

        // Only a language whose generated levels were played has the block: other saves stay as they were.
        if (endlessCompleted.Count > 0 || endlessSaveDatas.Count > 0)
        {
            block[EndlessSaveKey] = EndlessBlock();
        }

        var languages = Languages.Write(CurrentLangName, block, saveValueDivider);
        return new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["etc_languages"] = languages,
            ["num_coins"] = NumCoins,
            ["num_levels_till_next_ad"] = NumLevelsTillNextAd,
            ["extra_letters"] = NumExtraWordLettersFound,
            [WelcomePaidSaveKey] = WelcomeCoinsPaid,
        };
    }

    /// <summary>
    /// Fills the state from the saved block. False when there is no save (a first game), no block for
    /// the current language, or the block has no level progress; what was read before that stays.
    /// </summary>
    public bool LoadSave()
    {
        savedWelcomePaid = null;
        var root = Find<SaveManager>()?.LoadSave(this) ?? JSONLazyCreator.Detached;
        if (root is not JSONObject)
        {
            if (!root.IsNone)
            {
                Log.Warning("[GameManager] LoadSave: the saved block is not an object; starting a new game");
            }

            IsFirstGame = true;
            return false;
        }

        // Counts out of range (a damaged or edited file) read as a save without them would.
        Wallet.Restore(StoredNumbers.Checked(Log, "[GameManager] LoadSave: \"num_coins\"", root["num_coins"].AsInt, 0, StoredNumbers.MaxCount, 0));
        NumLevelsTillNextAd = StoredNumbers.Checked(Log, "[GameManager] LoadSave: \"num_levels_till_next_ad\"", root["num_levels_till_next_ad"].AsInt, -StoredNumbers.MaxLevelNumber, StoredNumbers.MaxLevelNumber, numLevelsTillFirstAd);
        NumExtraWordLettersFound = StoredNumbers.Checked(Log, "[GameManager] LoadSave: \"extra_letters\"", root["extra_letters"].AsInt, 0, StoredNumbers.MaxCount, 0);
        savedWelcomePaid = root[WelcomePaidSaveKey] is JSONBool paid ? paid.AsBool : null;

        var map = root["etc_languages"];
        if (map is not JSONObject languages)
        {
            if (!map.IsNone)
            {
                Log.Warning("[GameManager] LoadSave: the language map does not read as an object; the current language starts fresh");
            }

            return false;
        }

        Languages.Load(languages);
        JSONNode block;

        // Level entries are read one by one as the text is: a tree of a hundred thousand of them
        // cost several times the file. Only those of the list that ends up in the block count.
        var entries = new List<(JSONArray List, int Number, SaveDataAbstract Data, string? Dropped)>();
        try
        {
            block = Languages.ReadBlock(CurrentLangName, saveValueDivider, "level_save_data", (list, entry) =>
            {
                var number = entry["level_number"].AsInt;
                string? dropped = null;
                SaveDataAbstract data = entry["question"].AsBool
                    ? LevelSaveEntries.ReadQuestion(entry)
                    : LevelSaveEntries.ReadEmotion(entry, problem => dropped = problem);
                entries.Add((list, number, data, dropped));
            });
        }
        catch (JSONParseException e)
        {
            // Keep the unreadable block on disk: the next save replaces this language's entry.
            Find<SaveManager>()?.KeepLoadedFileAside($"the progress of language \"{CurrentLangName}\" does not parse ({e.Message})");
            return false;
        }

        if (block is not JSONObject)
        {
            return false;
        }

        var outOfRange = new List<int>();
        if (block["completed_levels"] is JSONArray completed)
        {
            foreach (var item in completed)
            {
                var number = item.AsInt;
                if (!IsLevelNumber(number))
                {
                    outOfRange.Add(number);
                }
                else if (!CompletedLevels.Contains(number))
                {
                    CompletedLevels.Add(number);
                }
            }
        }

        WarnDropped(outOfRange, "completed levels");
        LoadEndless(block);
        if (block["hint_amounts"] is JSONArray hints)
        {
            HintStock.Clear();
            foreach (var item in hints)
            {
                // An entry dropped here starts at its kind's start amount, as a kind missing from the save does.
                var id = item["key"].Value;
                var amount = item["value"].AsInt;
                if (amount is >= 0 and <= StoredNumbers.MaxCount)
                {
                    HintStock.Restore(id, amount);
                }
                else
                {
                    HintStock.Forget(id);
                    Log.Warning(string.Create(CultureInfo.InvariantCulture, $"[GameManager] LoadSave: the stock of hint \"{id}\" {amount} is out of range (0 to {StoredNumbers.MaxCount}); it starts at its start amount"));
                }
            }
        }

        Pacer.HasLevelCount = true;
        if (block["level_save_data"] is not JSONArray levels)
        {
            return false;
        }

        outOfRange.Clear();
        foreach (var (list, number, data, dropped) in entries)
        {
            if (!ReferenceEquals(list, levels))
            {
                continue;
            }

            if (!IsLevelNumber(number))
            {
                outOfRange.Add(number);
                continue;
            }

            if (dropped is not null)
            {
                Log.Warning($"[GameManager] LoadSave: the saved board of level {number} is dropped ({dropped}); a new board will be made");
            }

            levelSaveDatas[number] = data;
        }

        WarnDropped(outOfRange, "level progress entries");
        return true;
    }

    private static bool IsLevelNumber(int number) => number is >= 1 and <= StoredNumbers.MaxLevelNumber;

    // One line for all the out-of-range level numbers of a list, naming the first few.
    private static void WarnDropped(List<int> numbers, string what)
    {
        if (numbers.Count == 0)
        {
            return;
        }

        var shown = string.Join(", ", numbers.Take(5).Select(n => n.ToString(CultureInfo.InvariantCulture))) + (numbers.Count > 5 ? ", …" : string.Empty);
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"[GameManager] LoadSave: {numbers.Count} {what} with a level number out of range (1 to {StoredNumbers.MaxLevelNumber}) are dropped: {shown}"));
    }

    /// <summary>
    /// Completed levels of a language as a percentage of its levels, from the language map as last
    /// loaded or saved; 0 for a language without progress (and for every language during a run that
    /// started without a map).
    /// </summary>
    public float GetProgressForLanguage(string langName) => Languages.ProgressOf(langName, saveValueDivider);

    /// <summary>
    /// Why a saved block cannot be read without losing progress, or null: a number that is a list or
    /// an object, a language map that is not a map, a language's progress whose level lists are not
    /// lists. A language entry that does not parse at all is left to <see cref="LoadSave"/>, which
    /// keeps a copy of the file and starts that language over.
    /// </summary>
    internal static string? BlockShapeProblem(JSONObject block, string divider = "\"")
    {
        foreach (var key in (string[])["num_coins", "num_levels_till_next_ad", "extra_letters"])
        {
            if (block[key].Tag is JSONNodeType.Array or JSONNodeType.Object)
            {
                return $"\"{key}\" is {SaveShapes.Describe(block[key])} instead of a number";
            }
        }

        var map = block["etc_languages"];
        if (map.IsNone)
        {
            return null;
        }

        if (map is not JSONObject languages)
        {
            return $"\"etc_languages\" is {SaveShapes.Describe(map)} instead of an object";
        }

        Span<JSONNodeType?> kinds = stackalloc JSONNodeType?[ProgressLists.Length];
        foreach (var (lang, _) in languages)
        {
            // The outline only: a tree of every language's progress would cost many times the file.
            JSONNodeType? progress;
            try
            {
                progress = LanguageMap.BlockShape(languages, lang, divider, ProgressLists, kinds);
            }
            catch (JSONParseException)
            {
                continue;
            }

            if (progress is null)
            {
                continue;
            }

            if (progress != JSONNodeType.Object)
            {
                return $"the progress of language \"{lang}\" is {SaveShapes.Describe(progress.Value)} instead of an object";
            }

            for (var i = 0; i < ProgressLists.Length; i++)
            {
                if (kinds[i] is { } kind && kind != JSONNodeType.Array)
                {
                    return $"\"{ProgressLists[i]}\" of language \"{lang}\" is {SaveShapes.Describe(kind)} instead of a list";
                }
            }
        }

        return null;
    }

    // The lists of a language's progress that must be lists for the progress to be read.
    private static readonly string[] ProgressLists = ["completed_levels", "hint_amounts", "level_save_data"];

    private List<object> HintAmountEntries()
    {
        var list = new List<object>(HintAmounts.Count);
        foreach (var (id, amount) in HintAmounts)
        {
            if (!SaveText.ReadsBackQuoted(id))
            {
                Log.Error($"[GameManager] Save: the hint id \"{id}\" cannot be written to the save; its stock is not saved");
                continue;
            }

            list.Add(new Dictionary<string, object>(StringComparer.Ordinal) { ["key"] = id, ["value"] = amount });
        }

        return list;
    }

    private List<object> LevelEntries()
    {
        var list = new List<object>(levelSaveDatas.Count);
        foreach (var (number, data) in levelSaveDatas)
        {
            var (problem, entry) = data switch
            {
                SaveDataLevelEmotion emotion => (LevelSaveEntries.CarryProblem(emotion), LevelSaveEntries.Write(number, emotion)),
                SaveDataLevelQuestion question => (LevelSaveEntries.CarryProblem(question), LevelSaveEntries.Write(number, question)),
                _ => ("its kind is unknown", null),
            };
            if (problem is not null)
            {
                // Written unescaped it would garble the file; leaving it out loses only this level's progress.
                Log.Error($"[GameManager] Save: the progress of level {number} is not saved: {problem} cannot be written to the save");
                continue;
            }

            list.Add(entry!);
        }

        return list;
    }
}
