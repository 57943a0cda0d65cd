namespace Glyphfall.Skia.Tests;

public sealed class EmojiTests
{
    [Theory]
    [InlineData("😀", true)] // emoticons block
    [InlineData("👨‍👩‍👧‍👦", true)] // joined with U+200D
    [InlineData("🇩🇪", true)] // regional indicators
    [InlineData("❤️", true)] // U+FE0F asks for emoji presentation
    [InlineData("❤", true)] // dingbats block, even bare
    [InlineData("👍🏽", true)] // skin tone modifier
    [InlineData("1️⃣", true)] // keycap
    [InlineData("#⃣", true)] // keycap without the selector
    [InlineData("©️", true)] // a text symbol asking for emoji presentation
    [InlineData("⭐", true)] // arrows and stars block
    [InlineData("⌚", true)] // the few emoji in Miscellaneous Technical
    [InlineData("🏴󠁧󠁢󠁳󠁣󠁴󠁿", true)] // subdivision flag: black flag and tag characters
    [InlineData("A", false)]
    [InlineData("ß", false)]
    [InlineData("é", false)]
    [InlineData("1", false)] // a digit is a letter until a keycap follows
    [InlineData("#", false)]
    [InlineData("©", false)] // text presentation by default
    [InlineData("▶", false)] // geometric shapes stay text
    [InlineData("Ж", false)]
    [InlineData("☺︎", false)] // U+FE0E asks for text presentation
    [InlineData(" ", false)]
    [InlineData("", false)]
    public void A_cluster_is_emoji_when_it_asks_for_emoji_or_comes_from_the_emoji_blocks(string cluster, bool expected)
    {
        Assert.Equal(expected, Emoji.IsEmojiCluster(cluster));
    }
}
