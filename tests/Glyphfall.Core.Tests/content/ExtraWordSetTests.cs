using System.Text;
using Glyphfall.Content;
using Glyphfall.Testing;

namespace Glyphfall.Tests.Content;

public sealed class ExtraWordSetTests
{
    [Fact]
    public void A_list_keeps_words_of_three_to_eight_letters_upper_case()
    {
        byte[] bytes = [.. "cat\r\n  Dog  \n# comment\nab\nabcdefghi\nstraße\nmots-clés\nl'eau\n\néTé\n"u8, 0xFF, .. "bad\nsun\n"u8];

        var set = ExtraWordSet.Parse(bytes);

        Assert.Equal(5, set.Count);
        foreach (var word in (string[])["CAT", "DOG", "STRASSE", "ÉTÉ", "SUN"])
        {
            Assert.True(set.Contains(word), word);
        }

        // The byte that is not UTF-8 spoils its own line only.
        Assert.False(set.Contains("BAD"));
        Assert.False(set.Contains("AB"));
        Assert.False(set.Contains("ABCDEFGHI"));
    }

    [Fact]
    public void Tiles_match_forwards_and_backwards_and_an_emoji_tile_never_matches()
    {
        var set = ExtraWordSet.Parse(Encoding.UTF8.GetBytes("ACT\nDAY"));

        Assert.True(set.Contains(Words.Of("A;C;T")));
        Assert.True(set.Contains(Words.Of("T;C;A")));
        Assert.False(set.Contains(Words.Of("☀️;D;A;Y")));
        Assert.False(set.Contains(Words.Of("C;A;T")));
        Assert.False(ExtraWordSet.Empty.Contains(Words.Of("A;C;T")));
    }

    [Theory]
    [InlineData("en", "HOUSE")]
    [InlineData("de", "KATZE")]
    [InlineData("fr", "MAISON")]
    public void The_shipped_lists_hold_common_words(string language, string word)
    {
        var set = ExtraWordSet.Parse(File.ReadAllBytes(Path.Combine(TestContent.ContentDirectory(), "words", language + ".txt")));

        Assert.True(set.Count > 10_000);
        Assert.True(set.Contains(word));
    }

    [Theory]
    [InlineData("G;O;C", "COG")]
    [InlineData("C;O;G", "COG")]
    [InlineData("S;T;A;R", "STAR")]
    [InlineData("R;A;T;S", "RATS")]
    [InlineData("X;Y;Z", "XYZ")]
    [InlineData("☀️;D;A;Y", "☀️DAY")]
    public void A_word_takes_the_reading_the_list_holds_and_keeps_its_drag_order_when_both_are_words(string tiles, string listed)
    {
        var set = ExtraWordSet.Parse(Encoding.UTF8.GetBytes("COG\nSTAR\nRATS\nDAY"));

        var word = set.Listed(Words.Of(tiles));

        Assert.Equal(listed, word.ToString());
        Assert.True(word.Equals(Words.Of(tiles)), "the listed spelling is still the same word");
    }

    [Fact]
    public void A_stored_backwards_word_of_one_character_reads_as_the_listed_word_letter_by_letter()
    {
        var set = ExtraWordSet.Of("COG");

        var word = set.Listed(new EmojiWord([new EmojiChar("GOC")]));

        Assert.Equal("COG", word.ToString());
        Assert.Equal(["C", "O", "G"], word.Value.Select(c => c.ToString()));
    }
}
