using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform.Headless;
using Glyphfall.UI;

namespace Glyphfall.Tests.Content;

public sealed class LocalizationManagerTests
{
    private static LocalizationManager Start(Runtime runtime, object? languages)
    {
        runtime.Database().Set(LocalizationManager.DatabasePath, languages);
        var localization = LocalizationManager.Instance;
        localization.Init();
        runtime.Tick(0.1);
        return localization;
    }

    [Theory]
    [InlineData("German", "de", "de-DE")]
    [InlineData("English", "en", "en-US")]
    [InlineData("Portuguese", "pt-BR", "pt-BR")]
    public void The_device_language_picks_the_language_and_its_code_is_remembered(string deviceLanguage, string expected, string stored)
    {
        using var device = new HeadlessDevice(language: deviceLanguage);
        using var runtime = Runtime.StartHeadless(seed: 1, device);

        var localization = Start(runtime, TestContent.Languages("en", "en", "de", "pt-BR"));

        Assert.Equal(expected, localization.CurrentLanguage?.LangName);
        Assert.Equal(stored, runtime.Store.GetString(LocalizationManager.UserLanguageKey));
        Assert.Empty(runtime.Errors());
    }

    [Theory]
    [InlineData("Chinese (Simplified)")]
    [InlineData("Klingon")]
    public void A_device_language_without_a_culture_falls_back_to_the_remote_fallback(string deviceLanguage)
    {
        using var device = new HeadlessDevice(language: deviceLanguage);
        using var runtime = Runtime.StartHeadless(seed: 1, device);

        var localization = Start(runtime, TestContent.Languages("de", "en", "de"));

        Assert.Equal("de", localization.CurrentLanguage?.LangName);
        Assert.Equal("de", runtime.Store.GetString(LocalizationManager.UserLanguageKey));
        Assert.Equal(["Can not find language for code: "], runtime.Errors());
    }

    [Fact]
    public void A_regional_code_matches_a_language_of_the_same_base_code()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var localization = Start(runtime, TestContent.Languages("en", "en", "pt-BR"));

        localization.SetNewLanguage("pt-PT", true);

        Assert.Equal("pt-BR", localization.CurrentLanguage?.LangName);
        Assert.Equal("pt-PT", runtime.Store.GetString(LocalizationManager.UserLanguageKey));
    }

    [Fact]
    public void The_stored_choice_wins_over_the_device_language()
    {
        using var device = new HeadlessDevice(language: "English");
        using var runtime = Runtime.StartHeadless(seed: 1, device);
        runtime.Store.SetString(LocalizationManager.UserLanguageKey, "de");

        var localization = Start(runtime, TestContent.Languages("en", "en", "de"));

        Assert.Equal("de", localization.CurrentLanguage?.LangName);
    }

    [Fact]
    public void A_stored_choice_the_list_no_longer_has_logs_an_error_and_the_fallback_becomes_current()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        runtime.Store.SetString(LocalizationManager.UserLanguageKey, "fr");

        var localization = Start(runtime, TestContent.Languages("en", "en", "de"));

        Assert.Equal("en", localization.CurrentLanguage?.LangName);
        Assert.Equal("fr", runtime.Store.GetString(LocalizationManager.UserLanguageKey));
        Assert.Equal(["Can not find language for code: fr"], runtime.Errors());
    }

    [Fact]
    public void Texts_of_every_data_object_are_merged_and_an_unknown_key_logs_an_error_and_gives_empty_text()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var value = TestContent.Value("""
            {"fallback_language": "en", "supported_languages": [
              {"name": "en", "display_name": "English", "icon": "country_icons/en.png",
               "data": [{"strPlay": "Play", "strBack": "Back"}, {"strClose": "Close", "strCount": 3}]}]}
            """);
        var localization = Start(runtime, value);

        Assert.Equal("Play", localization.GetString("strPlay"));
        Assert.Equal("Close", localization.GetString("strClose"));
        Assert.Equal("3", localization.GetString("strCount"));
        Assert.Equal(string.Empty, localization.GetString("strNope"));
        Assert.Equal(["Can not find item for key strNope for language en"], runtime.Errors());
    }

    [Fact]
    public void Each_language_downloads_its_flag_from_the_country_icons_folder()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        runtime.Files().Add("country_icons/de.png", TestContent.PngBytes);
        var localization = Start(runtime, TestContent.Languages("en", "en", "de"));
        runtime.Tick(0.1);

        var de = localization.Languages.Single(l => l.LangName == "de");
        Assert.Equal("Name de", de.DisplayName);
        Assert.EndsWith("/de.png", de.Image.LocalFilePath, StringComparison.Ordinal);
        Assert.NotNull(de.Image.Sprite);
    }

    [Fact]
    public void A_later_delivery_rebuilds_the_list_and_every_match_announces_the_language()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var localization = Start(runtime, TestContent.Languages("en", "en"));
        var announced = 0;
        localization.OnLanguageUpdated += () => announced++;

        runtime.Database().Set(LocalizationManager.DatabasePath, TestContent.Languages("en", "en", "de", "fr"));
        runtime.Tick(0.1);

        Assert.Equal(["en", "de", "fr"], localization.Languages.Select(l => l.LangName));
        Assert.Equal(1, announced);
        Assert.Same(localization.Languages[0], localization.CurrentLanguage);
    }

    [Fact]
    public void Remote_errors_and_values_of_the_wrong_kind_are_logged_and_change_nothing()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var localization = Start(runtime, TestContent.Languages("en", "en", "de"));
        var db = runtime.Database();

        db.SetError(LocalizationManager.DatabasePath, "permission denied");
        runtime.Tick(0.1);
        db.SetError(LocalizationManager.DatabasePath, null);
        db.Set(LocalizationManager.DatabasePath, "not languages");
        runtime.Tick(0.1);

        Assert.Equal(["en", "de"], localization.Languages.Select(l => l.LangName));
        Assert.Equal("en", localization.CurrentLanguage?.LangName);
        var errors = runtime.Errors();
        Assert.Equal(2, errors.Count);
        Assert.Contains("permission denied", errors[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("pt-BR", "pt")]
    [InlineData("zh-Hant-TW", "zh")]
    [InlineData("en", "en")]
    [InlineData("-x", "")]
    [InlineData("", "")]
    public void Codes_are_compared_by_the_part_before_the_first_dash(string code, string cut)
    {
        Assert.Equal(cut, LocalizationManager.CutStringForCompare(code));
    }

    [Theory]
    [InlineData("English", "en-US")]
    [InlineData("German", "de-DE")]
    [InlineData("Portuguese", "pt-BR")]
    [InlineData("Norwegian", "nb-NO")]
    [InlineData("Chinese", "")]
    [InlineData("Chinese (Simplified)", "")]
    [InlineData("german", "")]
    public void Device_language_names_map_to_their_default_specific_culture(string englishName, string culture)
    {
        Assert.Equal(culture, CultureNames.SpecificCultureFor(englishName));
    }

    [Fact]
    public void A_localised_text_follows_the_language_and_lets_go_when_destroyed()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var localization = Start(runtime, TestContent.Languages("en", "en", "de"));
        var label = runtime.Stage.AddChild(new TextElement("label"));
        label.AddChild(new LocalizableTextUI("strHello"));
        var other = runtime.Stage.AddChild(new TextElement("other"));
        var tmp = new LocalizableTextTMP("strHello") { textElement = other };
        runtime.Stage.AddChild(tmp);

        Assert.Equal("hello en", label.Text);
        Assert.Equal("hello en", other.Text);

        localization.SetNewLanguage("de", true);
        Assert.Equal("hello de", label.Text);

        tmp.Destroy();
        localization.SetNewLanguage("en", true);
        Assert.Equal("hello en", label.Text);
        Assert.Equal("hello de", other.Text);
    }

    [Fact]
    public void A_localised_text_enabled_before_any_language_waits_for_one()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var label = runtime.Stage.AddChild(new TextElement("label", "…"));
        label.AddChild(new LocalizableTextUI("strHello"));

        Start(runtime, TestContent.Languages("en", "en"));

        Assert.Equal("hello en", label.Text);
        Assert.Empty(runtime.Errors());
    }
}
