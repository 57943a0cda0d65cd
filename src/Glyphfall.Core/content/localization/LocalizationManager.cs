using Glyphfall.Engine;
using Glyphfall.Platform;
using Quillmoth;

namespace Glyphfall.Content;

/// <summary>
/// The supported languages and the interface texts, from the database path "localizable". It picks
/// the current language from the player's stored choice, else the device language, else the remote
/// fallback, and announces every change through <see cref="OnLanguageUpdated"/>.
/// </summary>
public sealed class LocalizationManager
{
    public const string DatabasePath = "localizable";
    public const string UserLanguageKey = "user_language";
    public const string CannotFindLanguage = "Can not find language for code: ";

    private const string Tag = "[LocalizationManager]";
    private const string NoLanguageList = "holds no \"supported_languages\" array; the languages stay as they were";

    private readonly Runtime runtime;
    private readonly RemoteValue<JSONNode> languages;

    private LocalizationManager(Runtime runtime)
    {
        this.runtime = runtime;
        languages = new(runtime, Tag, DatabasePath, s => RemoteReads.JsonObject(s, NoLanguageList), Apply)
        {
            Missing = () =>
            {
                runtime.Log.Warning($"{Tag} \"{DatabasePath}\" holds nothing yet; waiting for the languages");
                State = CurrentLanguage is null ? DataState.Missing : State;
            },
            Refused = () => State = CurrentLanguage is null ? DataState.Unreadable : State,
        };
    }

    public static LocalizationManager Instance => For(Runtime.Current);

    /// <summary>The one of <paramref name="runtime"/>, made on first use.</summary>
    public static LocalizationManager For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Single(() => new LocalizationManager(runtime));
    }

    /// <summary>The languages in the order of the remote list.</summary>
    public List<Language> Languages { get; private set; } = [];

    /// <summary>Null until a delivery of "localizable" has produced a match.</summary>
    public Language? CurrentLanguage { get; private set; }

    public event Action? OnLanguageUpdated;

    /// <summary>Whether the languages arrived, and if not, why (the start screen says so).</summary>
    public DataState State { get; private set; }

    /// <summary>Listens to "localizable" afresh, as if for the first time.</summary>
    public void Retry()
    {
        languages.Stop();
        State = DataState.Waiting;
        Init();
    }

    /// <summary>Starts listening to "localizable". A second call changes nothing.</summary>
    public void Init()
    {
        if (languages.IsListening)
        {
            return;
        }

        Languages = [];
        languages.Start();
    }

    /// <summary>
    /// Makes the language for <paramref name="languageCode"/> current: an exact code match first, else
    /// the same base code (the part before "-"). Unless <paramref name="overrideUserLanguage"/>, a
    /// stored choice takes the place of the code; with it, the code becomes the stored choice. The
    /// first successful match stores the requested code when nothing is stored yet.
    /// </summary>
    public void SetNewLanguage(string languageCode, bool overrideUserLanguage) =>
        SetLanguage(languageCode ?? string.Empty, overrideUserLanguage, useStoredChoice: !overrideUserLanguage);

    /// <summary>The text for <paramref name="key"/> in the current language, or "" (with an error logged).</summary>
    public string GetString(string key)
    {
        if (key is not null && CurrentLanguage is { } language && language.Data.TryGetValue(key, out var text))
        {
            return text;
        }

        runtime.Log.Error("Can not find item for key " + key + " for language " + CurrentLanguage?.LangName);
        return string.Empty;
    }

    /// <summary>
    /// The language a code stands for: the one named exactly, else the first whose primary subtag is
    /// the code's ("en-US" → "en", "de-AT" → "de"); null when none is.
    /// </summary>
    public Language? Match(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var found = Languages.Find(l => l.LangName == code);
        if (found is null && code.Length > 0)
        {
            var baseCode = CutStringForCompare(code);
            found = Languages.Find(l => CutStringForCompare(l.LangName) == baseCode);
        }

        return found;
    }

    /// <summary>The part of <paramref name="inputString"/> before its first "-", or all of it.</summary>
    public static string CutStringForCompare(string inputString)
    {
        ArgumentNullException.ThrowIfNull(inputString);
        var dash = inputString.IndexOf('-', StringComparison.Ordinal);
        return dash < 0 ? inputString : inputString[..dash];
    }

    /// <summary>
    /// The device's culture name from its language (see <see cref="CultureNames"/>): "de-DE" for a
    /// German device, "" for a language the table does not know.
    /// </summary>
    public string GetCurrentCultureInfo() => CultureNames.SpecificCultureFor(runtime.Device.Language);

    private void Apply(JSONNode root)
    {
        if (root["supported_languages"] is not { Tag: JSONNodeType.Array } list)
        {
            runtime.Log.Error($"{Tag} \"{DatabasePath}\" {NoLanguageList}");
            State = CurrentLanguage is null ? DataState.Unreadable : State;
            return;
        }

        var found = new List<Language>();
        var position = 0;
        foreach (var item in list.Children)
        {
            position++;
            if (item.Tag != JSONNodeType.Object || item["name"].Tag != JSONNodeType.String || item["name"].Value.Length == 0)
            {
                runtime.Log.Error($"{Tag} Skipping language {position}: it has no \"name\" text");
                continue;
            }

            found.Add(new Language(item));
        }

        Languages = found;
        SetNewLanguage(GetCurrentCultureInfo(), false);
        if (CurrentLanguage is null)
        {
            SetLanguage(root["fallback_language"].Value, overrideUserLanguage: false, useStoredChoice: false);
        }

        State = CurrentLanguage is not null ? DataState.Ready : found.Count == 0 ? DataState.Empty : DataState.Unreadable;
    }

    private void SetLanguage(string languageCode, bool overrideUserLanguage, bool useStoredChoice)
    {
        var store = runtime.Store;
        var code = languageCode;
        if (useStoredChoice && store.HasKey(UserLanguageKey))
        {
            code = store.GetString(UserLanguageKey);
        }

        if (overrideUserLanguage)
        {
            Remember(code);
        }

        var found = Match(code);
        if (found is null)
        {
            runtime.Log.Error(CannotFindLanguage + code);
            return;
        }

        CurrentLanguage = found;
        if (!store.HasKey(UserLanguageKey))
        {
            Remember(code);
        }

        OnLanguageUpdated?.Invoke();
    }

    private void Remember(string code)
    {
        try
        {
            runtime.Store.SetString(UserLanguageKey, code);
        }
        catch (ArgumentException e)
        {
            runtime.Log.Error($"{Tag} Cannot store the language code \"{code}\": {e.Message}");
        }
    }
}
