namespace Glyphfall.Content;

/// <summary>
/// The device language's English name → the name of its default specific culture ("German" →
/// "de-DE"). The build runs with invariant globalization, where <c>CultureInfo</c> knows no cultures,
/// so the table is ours. Each entry is what .NET with ICU answers for the language's neutral culture
/// (<c>CultureInfo.CreateSpecificCulture</c> of its two-letter code).
/// <para>
/// Chinese is left out on purpose: the platforms name it per script ("Chinese (Simplified)"), which
/// is no single culture, so a Chinese device gets no code and the fallback language applies.
/// </para>
/// </summary>
public static class CultureNames
{
    private static readonly Dictionary<string, string> ByEnglishName = new(StringComparer.Ordinal)
    {
        ["Afrikaans"] = "af-ZA",
        ["Arabic"] = "ar-SA",
        ["Basque"] = "eu-ES",
        ["Belarusian"] = "be-BY",
        ["Bulgarian"] = "bg-BG",
        ["Catalan"] = "ca-ES",
        ["Croatian"] = "hr-HR",
        ["Czech"] = "cs-CZ",
        ["Danish"] = "da-DK",
        ["Dutch"] = "nl-NL",
        ["English"] = "en-US",
        ["Estonian"] = "et-EE",
        ["Finnish"] = "fi-FI",
        ["French"] = "fr-FR",
        ["German"] = "de-DE",
        ["Greek"] = "el-GR",
        ["Hebrew"] = "he-IL",
        ["Hindi"] = "hi-IN",
        ["Hungarian"] = "hu-HU",
        ["Icelandic"] = "is-IS",
        ["Indonesian"] = "id-ID",
        ["Italian"] = "it-IT",
        ["Japanese"] = "ja-JP",
        ["Korean"] = "ko-KR",
        ["Latvian"] = "lv-LV",
        ["Lithuanian"] = "lt-LT",
        ["Malay"] = "ms-MY",
        ["Norwegian"] = "nb-NO",
        ["Persian"] = "fa-IR",
        ["Polish"] = "pl-PL",
        ["Portuguese"] = "pt-BR",
        ["Romanian"] = "ro-RO",
        ["Russian"] = "ru-RU",
        ["Serbian"] = "sr-Latn-RS",
        ["Slovak"] = "sk-SK",
        ["Slovenian"] = "sl-SI",
        ["Spanish"] = "es-ES",
        ["Swedish"] = "sv-SE",
        ["Thai"] = "th-TH",
        ["Turkish"] = "tr-TR",
        ["Ukrainian"] = "uk-UA",
        ["Vietnamese"] = "vi-VN",
    };

    /// <summary>The specific culture name for an English language name, or "" when the table has none.</summary>
    public static string SpecificCultureFor(string? englishName) =>
        englishName is not null && ByEnglishName.TryGetValue(englishName, out var name) ? name : string.Empty;
}
