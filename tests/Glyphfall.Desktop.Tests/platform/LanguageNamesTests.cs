using Glyphfall.Desktop.Platform;

namespace Glyphfall.Desktop.Tests.Platform;

public sealed class LanguageNamesTests
{
    [Theory]
    [InlineData("de_DE.UTF-8", "German")]
    [InlineData("en_US.UTF-8", "English")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("fr_CA@euro", "French")]
    [InlineData("nb_NO", "Norwegian")]
    [InlineData("zh_CN.UTF-8", "Chinese (Simplified)")]
    [InlineData("zh_TW.UTF-8", "Chinese (Traditional)")]
    [InlineData("zh-Hant-HK", "Chinese (Traditional)")]
    [InlineData("zh", "Chinese (Simplified)")]
    [InlineData("ES", "Spanish")]
    [InlineData("C", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("xx_YY", "English")]
    public void A_locale_gives_its_language_s_english_name(string locale, string language) =>
        Assert.Equal(language, LanguageNames.FromLocale(locale));

    [Theory]
    [InlineData("fr_FR.UTF-8", "it_IT", "de_DE", "French")]
    [InlineData(null, "it_IT", "de_DE", "Italian")]
    [InlineData("", null, "de_DE", "German")]
    [InlineData(null, null, null, "English")]
    public void The_locale_variables_count_in_posix_order(string? lcAll, string? lcMessages, string? lang, string language)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };

        Assert.Equal(language, LanguageNames.FromEnvironment(name => env.GetValueOrDefault(name)));
    }
}
