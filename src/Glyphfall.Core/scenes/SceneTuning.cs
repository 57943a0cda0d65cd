using System.Globalization;
using System.Text.Json;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Scenes;

/// <summary>
/// The main scene's tuning values from <c>content/tuning.json</c>: the game manager's amounts, prices
/// and advert pacing, the screens' transition durations and the popups' animation time. Only values
/// that are present and valid override what the components start with; a bad value is logged as an
/// error naming it and the component keeps its own value, so a typo never stops the game.
/// </summary>
public sealed class SceneTuning
{
    public const string FileName = "tuning.json";

    /// <summary>Longest transition or popup animation accepted, in seconds: anything longer reads as a mistake.</summary>
    public const float MaxDurationSeconds = 5f;

    private const string Tag = "[SceneTuning]";

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, float> showDurations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> hideDurations = new(StringComparer.Ordinal);

    public int? StartingCoins { get; private set; }

    public int? PackCompleteReward { get; private set; }

    public int? ExtraWordsAmount { get; private set; }

    public int? ExtraWordsReward { get; private set; }

    public IReadOnlyList<HintInfo>? HintInfos { get; private set; }

    public int? TimeBetweenAds { get; private set; }

    public long? MinLevelsTillNextAd { get; private set; }

    public int? NumLevelsTillFirstAd { get; private set; }

    public int? MinCompletedLevelsForAds { get; private set; }

    public float? PopupAnimDuration { get; private set; }

    /// <summary>Nothing to override: every component keeps its own values.</summary>
    public static SceneTuning None => new();

    /// <summary>
    /// Reads <see cref="FileName"/> from <paramref name="contentDirectory"/>. Without a content folder
    /// (tests, tools) nothing is overridden; a folder without the file, or a file that cannot be read,
    /// is logged and nothing is overridden either.
    /// </summary>
    public static SceneTuning Load(string? contentDirectory, Log log, IDataFiles files)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrEmpty(contentDirectory))
        {
            return None;
        }

        var path = Path.Combine(contentDirectory, FileName);
        string text;
        try
        {
            var bytes = files.ReadAll(path) ?? throw new FileNotFoundException("Could not find file '" + path + "'.");
            if (!Utf8Text.TryDecode(bytes, out text))
            {
                log.Error($"{Tag} {FileName} is not UTF-8 text; the built-in values are used");
                return None;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{Tag} Cannot read {path} ({e.Message}); the built-in values are used");
            return None;
        }

        return Parse(text, log);
    }

    /// <summary>Reads the text of a tuning file; every problem is logged and leaves the value it concerns alone.</summary>
    public static SceneTuning Parse(string text, Log log)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(log);
        var tuning = new SceneTuning();
        try
        {
            using var document = JsonDocument.Parse(text, ReadOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"{Tag} {FileName} is not a JSON object; the built-in values are used");
                return tuning;
            }

            tuning.Read(document.RootElement, new Reader(log));
        }
        catch (JsonException e)
        {
            log.Error($"{Tag} {FileName} is not valid JSON ({e.Message}); the built-in values are used");
        }
        catch (InvalidOperationException e)
        {
            // A string escape that is no Unicode text (a lone surrogate): nothing read from the file is trusted.
            log.Error($"{Tag} {FileName} holds text that is not valid Unicode ({e.Message}); the built-in values are used");
            return None;
        }

        return tuning;
    }

    /// <summary>Puts the values onto the game manager; call it before the manager joins the scene.</summary>
    public void ApplyTo(GameManager game)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.startingCoins = StartingCoins ?? game.startingCoins;
        game.packCompleteReward = PackCompleteReward ?? game.packCompleteReward;
        game.extraWordsAmount = ExtraWordsAmount ?? game.extraWordsAmount;
        game.extraWordsReward = ExtraWordsReward ?? game.extraWordsReward;
        game.timeBetweenAds = TimeBetweenAds ?? game.timeBetweenAds;
        game.minLevelsTillNextAd = MinLevelsTillNextAd ?? game.minLevelsTillNextAd;
        game.numLevelsTillFirstAd = NumLevelsTillFirstAd ?? game.numLevelsTillFirstAd;
        game.minCompletedLevelsForAds = MinCompletedLevelsForAds ?? game.minCompletedLevelsForAds;
        if (HintInfos is not null)
        {
            // Copies: the manager's list is its own.
            game.hintInfos = HintInfos.Select(h => new HintInfo { id = h.id, startAmount = h.startAmount, cost = h.cost }).ToList();
        }
    }

    /// <summary>Sets the durations of the screen's show and hide transitions, when the file gives them for its id.</summary>
    public void ApplyTo(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (showDurations.TryGetValue(screen.id, out var show))
        {
            screen.showTransition.animationDuration = show;
        }

        if (hideDurations.TryGetValue(screen.id, out var hide))
        {
            screen.hideTransition.animationDuration = hide;
        }
    }

    public void ApplyTo(Popup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        popup.animDuration = PopupAnimDuration ?? popup.animDuration;
    }

    private void Read(JsonElement root, Reader reader)
    {
        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "game_manager":
                    ReadGameManager(section.Value, reader);
                    break;
                case "screens":
                    ReadScreens(section.Value, reader);
                    break;
                case "popups":
                    ReadPopups(section.Value, reader);
                    break;
                default:
                    reader.Unknown(section.Name);
                    break;
            }
        }
    }

    private void ReadGameManager(JsonElement section, Reader reader)
    {
        if (!reader.IsObject(section, "game_manager"))
        {
            return;
        }

        foreach (var value in section.EnumerateObject())
        {
            var name = "game_manager." + value.Name;
            switch (value.Name)
            {
                case "startingCoins":
                    StartingCoins = reader.Int(value.Value, name, min: 0) ?? StartingCoins;
                    break;
                case "packCompleteReward":
                    PackCompleteReward = reader.Int(value.Value, name, min: 0) ?? PackCompleteReward;
                    break;
                case "extraWordsAmount":
                    // The manager divides by it.
                    ExtraWordsAmount = reader.Int(value.Value, name, min: 1) ?? ExtraWordsAmount;
                    break;
                case "extraWordsReward":
                    ExtraWordsReward = reader.Int(value.Value, name, min: 0) ?? ExtraWordsReward;
                    break;
                case "timeBetweenAds":
                    TimeBetweenAds = reader.Int(value.Value, name, min: 0) ?? TimeBetweenAds;
                    break;
                case "minLevelsTillNextAd":
                    MinLevelsTillNextAd = reader.Long(value.Value, name, min: 0) ?? MinLevelsTillNextAd;
                    break;
                case "numLevelsTillFirstAd":
                    NumLevelsTillFirstAd = reader.Int(value.Value, name, min: 0) ?? NumLevelsTillFirstAd;
                    break;
                case "minCompletedLevelsForAds":
                    MinCompletedLevelsForAds = reader.Int(value.Value, name, min: 0) ?? MinCompletedLevelsForAds;
                    break;
                case "hintInfos":
                    HintInfos = ReadHints(value.Value, name, reader) ?? HintInfos;
                    break;
                default:
                    reader.Unknown(name);
                    break;
            }
        }
    }

    /// <summary>The hint kinds, all or nothing: a list with a broken entry would leave a hint button without its kind.</summary>
    private static List<HintInfo>? ReadHints(JsonElement list, string name, Reader reader)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            reader.Bad(name, "must be a list of hint kinds", list);
            return null;
        }

        var hints = new List<HintInfo>();
        var ok = true;
        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            var at = $"{name}[{index++}]";
            if (!reader.IsObject(item, at))
            {
                ok = false;
                continue;
            }

            var hint = new HintInfo();
            bool hasId = false, hasStart = false, hasCost = false;
            foreach (var field in item.EnumerateObject())
            {
                switch (field.Name)
                {
                    case "id" when field.Value.ValueKind == JsonValueKind.String && field.Value.GetString()!.Length > 0:
                        hint.id = field.Value.GetString()!;
                        hasId = true;
                        break;
                    case "id":
                        reader.Bad(at + ".id", "must be a non-empty text", field.Value);
                        break;
                    case "startAmount" when reader.Int(field.Value, at + ".startAmount", min: 0) is int start:
                        hint.startAmount = start;
                        hasStart = true;
                        break;
                    case "cost" when reader.Int(field.Value, at + ".cost", min: 0) is int cost:
                        hint.cost = cost;
                        hasCost = true;
                        break;
                    case "startAmount" or "cost":
                        break;
                    default:
                        reader.Unknown(at + "." + field.Name);
                        break;
                }
            }

            if (!(hasId && hasStart && hasCost))
            {
                reader.Error($"{at} needs a valid \"id\", \"startAmount\" and \"cost\"");
                ok = false;
                continue;
            }

            if (hints.Exists(h => h.id == hint.id))
            {
                reader.Error($"{at}: the hint id \"{hint.id}\" is listed twice");
                ok = false;
                continue;
            }

            hints.Add(hint);
        }

        if (!ok)
        {
            reader.Error($"{name} is not used because of the problems above; the built-in hint kinds stay");
            return null;
        }

        return hints;
    }

    private void ReadScreens(JsonElement section, Reader reader)
    {
        if (!reader.IsObject(section, "screens"))
        {
            return;
        }

        foreach (var screen in section.EnumerateObject())
        {
            var at = "screens." + screen.Name;
            if (!reader.IsObject(screen.Value, at))
            {
                continue;
            }

            foreach (var value in screen.Value.EnumerateObject())
            {
                switch (value.Name)
                {
                    case "show" when reader.Duration(value.Value, at + ".show") is float show:
                        showDurations[screen.Name] = show;
                        break;
                    case "hide" when reader.Duration(value.Value, at + ".hide") is float hide:
                        hideDurations[screen.Name] = hide;
                        break;
                    case "show" or "hide":
                        break;
                    default:
                        reader.Unknown(at + "." + value.Name);
                        break;
                }
            }
        }
    }

    private void ReadPopups(JsonElement section, Reader reader)
    {
        if (!reader.IsObject(section, "popups"))
        {
            return;
        }

        foreach (var value in section.EnumerateObject())
        {
            if (value.Name == "animDuration")
            {
                PopupAnimDuration = reader.Duration(value.Value, "popups.animDuration") ?? PopupAnimDuration;
            }
            else
            {
                reader.Unknown("popups." + value.Name);
            }
        }
    }

    /// <summary>Typed reads that log what is wrong with a value and answer null for it.</summary>
    private sealed class Reader(Log log)
    {
        public int? Int(JsonElement value, string name, int min)
        {
            if (Long(value, name, min) is not long whole)
            {
                return null;
            }

            if (whole <= int.MaxValue)
            {
                return (int)whole;
            }

            Bad(name, string.Create(CultureInfo.InvariantCulture, $"must be at most {int.MaxValue}"), value);
            return null;
        }

        public long? Long(JsonElement value, string name, long min)
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var whole) && whole >= min)
            {
                return whole;
            }

            Bad(name, string.Create(CultureInfo.InvariantCulture, $"must be a whole number of {min} or more"), value);
            return null;
        }

        public float? Duration(JsonElement value, string name)
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var seconds)
                && double.IsFinite(seconds) && seconds >= 0 && seconds <= MaxDurationSeconds)
            {
                return (float)seconds;
            }

            Bad(name, string.Create(CultureInfo.InvariantCulture, $"must be a number of seconds from 0 to {MaxDurationSeconds}"), value);
            return null;
        }

        public bool IsObject(JsonElement value, string name)
        {
            if (value.ValueKind == JsonValueKind.Object)
            {
                return true;
            }

            Bad(name, "must be an object", value);
            return false;
        }

        public void Bad(string name, string rule, JsonElement value) =>
            Error($"\"{name}\" {rule}, not {value.GetRawText()}; the built-in value stays");

        public void Unknown(string name) => log.Warning($"{Tag} {FileName}: unknown value \"{name}\" is ignored");

        public void Error(string message) => log.Error($"{Tag} {FileName}: {message}");
    }
}
