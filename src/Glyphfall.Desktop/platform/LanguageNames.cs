namespace Glyphfall.Desktop.Platform;

/// <summary>
/// The player's language from the POSIX locale variables, by its English name. The table is ours
/// because the build runs with invariant globalization, where CultureInfo knows no language names.
/// </summary>
internal static class LanguageNames
{
    public const string Fallback = "English";

    private static readonly Dictionary<string, string> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans",
        ["ar"] = "Arabic",
        ["be"] = "Belarusian",
        ["bg"] = "Bulgarian",
        ["ca"] = "Catalan",
        ["cs"] = "Czech",
        ["da"] = "Danish",
        ["de"] = "German",
        ["el"] = "Greek",
        ["en"] = "English",
        ["es"] = "Spanish",
        ["et"] = "Estonian",
        ["eu"] = "Basque",
        ["fa"] = "Persian",
        ["fi"] = "Finnish",
        ["fr"] = "French",
        ["he"] = "Hebrew",
        ["hi"] = "Hindi",
        ["hr"] = "Croatian",
        ["hu"] = "Hungarian",
        ["id"] = "Indonesian",
        ["is"] = "Icelandic",
        ["it"] = "Italian",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["lt"] = "Lithuanian",
        ["lv"] = "Latvian",
        ["ms"] = "Malay",
        ["nb"] = "Norwegian",
        ["nl"] = "Dutch",
        ["nn"] = "Norwegian",
        ["no"] = "Norwegian",
        ["pl"] = "Polish",
        ["pt"] = "Portuguese",
        ["ro"] = "Romanian",
        ["ru"] = "Russian",
        ["sk"] = "Slovak",
        ["sl"] = "Slovenian",
        ["sr"] = "Serbian",
        ["sv"] = "Swedish",
        ["th"] = "Thai",
        ["tr"] = "Turkish",
        ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese",
    };

    /// <summary>
    /// The language of the first locale variable that is set, in POSIX order of precedence (LC_ALL,
    /// then LC_MESSAGES, then LANG). "C", "POSIX" and unknown codes give English.
    /// </summary>
    public static string FromEnvironment(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        foreach (var variable in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(variable);
            if (!string.IsNullOrWhiteSpace(value))
            {
                return FromLocale(value);
            }
        }

        return Fallback;
    }

    /// <summary>"de_DE.UTF-8", "pt-BR", "fr_CA@euro" → the language's English name.</summary>
    public static string FromLocale(string locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        var end = locale.AsSpan().IndexOfAny("_-.@");
        var code = (end < 0 ? locale : locale[..end]).Trim();
        if (code.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            return ChineseByScript(locale);
        }

        return ByCode.GetValueOrDefault(code, Fallback);
    }

    /// <summary>
    /// Chinese is named by its script, as the platforms do: Traditional where the locale says Hant or
    /// is of Taiwan, Hong Kong or Macau, Simplified otherwise.
    /// </summary>
    private static string ChineseByScript(string locale)
    {
        var upper = locale.ToUpperInvariant();
        var traditional = upper.Contains("HANT", StringComparison.Ordinal)
            || upper.Contains("_TW", StringComparison.Ordinal) || upper.Contains("-TW", StringComparison.Ordinal)
            || upper.Contains("_HK", StringComparison.Ordinal) || upper.Contains("-HK", StringComparison.Ordinal)
            || upper.Contains("_MO", StringComparison.Ordinal) || upper.Contains("-MO", StringComparison.Ordinal);
        return traditional ? "Chinese (Traditional)" : "Chinese (Simplified)";
    }
}
