using Glyphfall.Content;

namespace Glyphfall.Tests.Content;

public sealed class EmojiWordTests
{
    private const string Grin = "\U0001F600";

    /// <summary>A word from characters separated by "|" ("" gives the empty word).</summary>
    private static EmojiWord W(string chars) => chars.Length == 0 ? Words.FromChars() : Words.FromChars(chars.Split('|'));

    [Theory]
    [InlineData("C|A|T", "T|A|C", true)]
    [InlineData("C|A|T", "C|A|T", true)]
    [InlineData("C|A|T", "C|A|T|S", false)]
    [InlineData("C|A|T", "A|C|T", false)]
    [InlineData("CAT", "C|A|T", true)]
    [InlineData("C|A|T", "CAT", true)]
    [InlineData("TAC", "C|A|T", true)]
    [InlineData("A|" + Grin, Grin + "|A", true)]
    [InlineData("", "", true)]
    [InlineData("", "A", false)]
    public void Words_are_equal_when_texts_match_forwards_or_backwards(string left, string right, bool equal)
    {
        Assert.Equal(equal, W(left).Equals(W(right)));
        Assert.Equal(equal, W(left).Equals((object)W(right)));
        Assert.Equal(equal, W(left) == W(right));
        if (equal)
        {
            Assert.Equal(W(left).GetHashCode(), W(right).GetHashCode());
        }
    }

    [Fact]
    public void An_emoji_split_into_its_code_units_is_the_same_word()
    {
        var whole = W(Grin);
        var units = new EmojiWord([new EmojiChar(Grin[..1]), new EmojiChar(Grin[1..])]);

        Assert.Equal(whole.ToString(), units.ToString());
        Assert.True(whole.Equals(units));
        Assert.True(units.Equals(whole));
        Assert.Equal(whole.GetHashCode(), units.GetHashCode());
        Assert.Equal(Grin, whole.GetReversedText());
        Assert.True(whole.Equals(whole));
    }

    [Fact]
    public void The_reversal_keeps_each_character_whole()
    {
        var word = W("C|A|" + Grin);

        Assert.Equal("CA" + Grin, word.ToString());
        Assert.Equal(Grin + "AC", word.GetReversedText());
    }

    [Fact]
    public void The_reversal_is_taken_on_the_argument_side()
    {
        // Two code units held as one character in the order low, high; the other word splits them.
        var oneChar = new EmojiWord([new EmojiChar(Grin[1..] + Grin[..1])]);
        var twoChars = W(Grin[..1] + "|" + Grin[1..]);

        Assert.True(oneChar.Equals(twoChars));
        Assert.False(twoChars.Equals(oneChar));
        Assert.Equal(oneChar.GetHashCode(), twoChars.GetHashCode());
    }

    [Fact]
    public void A_set_keyed_by_words_finds_a_stored_text_by_its_letters_and_reversal()
    {
        var found = new HashSet<EmojiWord>(EmojiWordComparer.Instance) { W("CAT") };

        Assert.Contains(W("C|A|T"), found);
        Assert.Contains(W("T|A|C"), found);
        Assert.False(found.Add(W("T|A|C")));
        Assert.DoesNotContain(W("A|C|T"), found);

        var hints = new Dictionary<EmojiWord, int>(EmojiWordComparer.Instance) { [W("D|O|G")] = 1 };
        hints[W("G|O|D")] = 2;
        Assert.Equal(2, Assert.Single(hints).Value);
    }

    [Fact]
    public void A_word_never_given_characters_is_the_empty_word()
    {
        var word = default(EmojiWord);

        Assert.Equal(0, word.Count);
        Assert.Equal(string.Empty, word.ToString());
        Assert.Equal(string.Empty, word.GetSerializeString());
        Assert.True(word.Equals(new EmojiWord([new EmojiChar(string.Empty), new EmojiChar(null)])));
        Assert.True(word.Equals(default(EmojiWord)));
        Assert.Equal(new EmojiWord([]).GetHashCode(), word.GetHashCode());

        // The list made on first access is kept by the variable.
        word.Value.Add(new EmojiChar("A"));
        Assert.Equal("A", word.ToString());
    }

    [Theory]
    [InlineData("C|A|T", "C(A(T")]
    [InlineData("CAT", "CAT")]
    [InlineData("", "")]
    [InlineData("A||B", "A((B")]
    [InlineData(Grin + "|B", Grin + "(B")]
    public void The_stored_form_joins_characters_with_a_parenthesis(string chars, string stored)
    {
        Assert.Equal(stored, W(chars).GetSerializeString());
    }

    [Theory]
    [InlineData("C(A(T", new[] { "C", "A", "T" })]
    [InlineData("", new[] { "" })]
    [InlineData("A((B", new[] { "A", "", "B" })]
    [InlineData("(", new[] { "", "" })]
    [InlineData(Grin + "(B", new[] { Grin, "B" })]
    public void Reading_the_stored_form_splits_at_every_parenthesis(string stored, string[] chars)
    {
        var word = new EmojiWord();
        word.ReadFromString(stored);

        Assert.Equal(chars, word.Value.Select(c => c.Value));
        Assert.Equal(chars, EmojiWord.FromSerializeString(stored).Value.Select(c => c.Value));
    }

    [Fact]
    public void An_absent_character_is_written_as_nothing()
    {
        var word = new EmojiWord([new EmojiChar("A"), new EmojiChar(null), new EmojiChar("B")]);

        Assert.Equal("A((B", word.GetSerializeString());
        Assert.Equal("AB", word.ToString());
    }

    [Fact]
    public void Reading_appends_to_the_characters_already_there()
    {
        var word = W("X");
        word.ReadFromString("C(A");

        Assert.Equal("XCA", word.ToString());
    }
}

public sealed class EmojiCharTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("A", false)]
    [InlineData(" ", false)]
    [InlineData("\U0001F600", false)]
    public void Null_and_zero_length_values_are_empty(string? value, bool empty)
    {
        Assert.Equal(empty, new EmojiChar(value).IsEmpty());
    }

    [Theory]
    [InlineData("A", "A", true)]
    [InlineData("A", "a", false)]
    [InlineData(null, null, true)]
    [InlineData(null, "", false)]
    [InlineData("e\u0301", "\u00E9", false)]
    public void Characters_compare_code_unit_by_code_unit(string? left, string? right, bool equal)
    {
        Assert.Equal(equal, new EmojiChar(left).Equals(new EmojiChar(right)));
        Assert.Equal(equal, new EmojiChar(left) == new EmojiChar(right));
    }

    [Fact]
    public void An_absent_value_and_an_empty_one_are_different_map_keys()
    {
        var counts = new Dictionary<EmojiChar, int> { [new EmojiChar(null)] = 1, [new EmojiChar(string.Empty)] = 2 };

        Assert.Equal(2, counts.Count);
        Assert.Equal(0, new EmojiChar(null).GetHashCode());
        Assert.Equal(string.Empty, new EmojiChar(null).ToString());
        Assert.Equal("A", new EmojiChar("A").ToString());
    }
}
