using System.Text.Json;
using Glyphfall.Daily;
using Glyphfall.State;
using Glyphfall.Testing;

namespace Glyphfall.Tests.Daily;

public sealed class DailyShareTextTests
{
    private static readonly DateOnly Day = new(2027, 1, 4);

    [Theory]
    [InlineData("en", 5, 1, "hwwww", "Glyphfall daily 2027-01-04 · 5 words · 1 hint · streak 12\n🟨🟩🟩🟩🟩")]
    [InlineData("en", 1, 0, "w", "Glyphfall daily 2027-01-04 · 1 word · 0 hints · streak 12\n🟩")]
    [InlineData("de", 6, 2, "wwhwwh", "Glyphfall Tagesrätsel 2027-01-04 · 6 Wörter · 2 Hinweise · Serie 12\n🟩🟩🟨🟩🟩🟨")]
    [InlineData("fr", 1, 1, "h", "Glyphfall défi du jour 2027-01-04 · 1 mot · 1 indice · série 12\n🟨")]
    public void The_share_text_is_in_the_players_language_and_shows_no_word(string language, int words, int hints, string marks, string expected)
    {
        var texts = Texts(language);
        var day = new DailyDay(Day, 75, hints, words, true, marks);

        Assert.Equal(expected, DailyShareText.Compose(day, 12, (key, english) => texts.GetValueOrDefault(key, english)));
    }

    [Fact]
    public void A_translation_with_broken_places_falls_back_to_the_english()
    {
        var day = new DailyDay(Day, 75, 3, 4, true, "wwww");

        var text = DailyShareText.Compose(day, 2, (key, english) => key == "strShareDaily" ? "{7} broken" : english);

        Assert.StartsWith("Glyphfall daily 2027-01-04 · 4 words · 3 hints · streak 2\n", text, StringComparison.Ordinal);
    }

    // The shipped texts of a language, as the database serves them.
    private static Dictionary<string, string> Texts(string language)
    {
        using var database = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestContent.ContentDirectory(), "database.json")));
        var entry = database.RootElement.GetProperty("localizable").GetProperty("supported_languages").EnumerateArray()
            .Single(l => l.GetProperty("name").GetString() == language);
        return entry.GetProperty("data")[0].EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? string.Empty);
    }
}
