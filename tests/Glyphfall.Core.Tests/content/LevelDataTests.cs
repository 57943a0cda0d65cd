using Glyphfall.Content;

namespace Glyphfall.Tests.Content;

public sealed class LevelDataTests
{
    private static string[] Chars(EmojiWord word) => word.Value.Select(c => c.Value!).ToArray();

    [Fact]
    public void Emoji_level_lines_give_a_cleaned_hint_and_one_word_per_line()
    {
        var level = new LevelEmotionData(7, ["  Animals\r", "C;A;T", "DOG\r"]);

        Assert.Equal(LevelType.Emoji, level.LevelType);
        Assert.Equal(7, level.LevelNumber);
        Assert.Equal("Animals", level.Hint);
        Assert.Equal([["C", "A", "T"], ["D", "O", "G"]], level.Words.Select(Chars));
        Assert.Equal(6, level.NumLettersInLevel);
        Assert.Equal(3, level.MaxWordLength);
    }

    [Theory]
    [InlineData("A;;B", new[] { "A", "", "B" })]
    [InlineData(" 😀;🐱 \r", new[] { "😀", "🐱" })]
    [InlineData("A; B", new[] { "A", " B" })]
    [InlineData(";", new[] { "", "" })]
    [InlineData("  ", new string[0])]
    [InlineData("\r\r", new string[0])]
    public void A_word_line_splits_at_semicolons_or_else_into_code_units(string line, string[] chars)
    {
        var level = new LevelEmotionData(1, ["hint", line]);

        Assert.Equal(chars, Chars(Assert.Single(level.Words)));
    }

    [Fact]
    public void An_emoji_written_without_semicolons_becomes_one_character_per_code_unit()
    {
        var level = new LevelEmotionData(1, ["hint", "\U0001F600"]);

        Assert.Equal(["\uD83D", "\uDE00"], Chars(Assert.Single(level.Words)));
    }

    [Fact]
    public void An_emoji_level_without_lines_has_no_hint_and_no_words()
    {
        var level = new LevelEmotionData(1, []);

        Assert.Equal(string.Empty, level.Hint);
        Assert.Empty(level.Words);
        Assert.Equal(0, level.NumLettersInLevel);
        Assert.Equal(int.MinValue, level.MaxWordLength);
    }

    [Fact]
    public void Level_words_match_spelled_words_forwards_and_backwards()
    {
        var level = new LevelEmotionData(1, ["hint", "C;A;T", "D;O;G"]);

        Assert.True(level.IsWordInLevel(Words.FromChars(["T", "A", "C"])));
        Assert.True(level.IsWordInLevel(Words.FromChars(["DOG"])));
        Assert.False(level.IsWordInLevel(Words.FromChars(["A", "C", "T"])));
        Assert.False(level.IsWordInLevel(Words.FromChars(["C", "A"])));
    }

    [Fact]
    public void Question_level_lines_are_read_by_position()
    {
        var level = new LevelQuestionData(12, [" What melts? ", "word_images/ice.jpg", "ICE CREAM", "ICAEMCRXE", " -25 ", "ignored", "true"]);

        Assert.Equal(LevelType.Question, level.LevelType);
        Assert.Equal(12, level.LevelNumber);
        Assert.Equal(" What melts? ", level.Hint);
        Assert.Equal("ICECREAM", level.CorrectWord);
        Assert.Equal("ICE CREAM", level.RealCorrectWord);
        Assert.Equal("ICAEMCRXE", level.Letters);
        // A negative reward would take coins for a right answer.
        Assert.Equal(0, level.CoinsToWin);
        Assert.Equal("word_images/ice.jpg", level.Image.ImagePath);
        Assert.Equal("word_images/", level.Image.FolderToReplace);
    }

    [Fact]
    public void A_question_level_with_fewer_than_five_lines_cannot_be_built()
    {
        var error = Assert.Throws<ArgumentException>(() => new LevelQuestionData(3, ["hint", "p.png", "CAT", "true"]));

        Assert.Contains("at least 5 lines", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("true")]
    [InlineData("12.5")]
    [InlineData("")]
    [InlineData("99999999999")]
    public void A_question_level_whose_coin_line_is_not_an_integer_cannot_be_built(string coins)
    {
        var error = Assert.Throws<FormatException>(() => new LevelQuestionData(3, ["hint", "p.png", "CAT", "CTA", coins, "true"]));

        Assert.Contains("line 4", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData(" True ", true)]
    [InlineData("TRUE\r", true)]
    [InlineData("yes", false)]
    [InlineData("1", false)]
    [InlineData("false", false)]
    [InlineData("", false)]
    [InlineData("truex", false)]
    public void The_last_line_true_marks_a_question_level(string last, bool question)
    {
        Assert.Equal(question, AbstractLevelData.IsQuestionLevel(["hint", "x", last]));
    }

    [Fact]
    public void No_lines_is_not_a_question_level()
    {
        Assert.False(AbstractLevelData.IsQuestionLevel([]));
        Assert.False(AbstractLevelData.IsQuestionLevel(null));
    }

    [Fact]
    public void New_progress_starts_empty_and_keys_its_collections_by_word_equality()
    {
        var progress = new SaveDataLevelEmotion();

        Assert.Empty(progress.wordsInLevel);
        Assert.Empty(progress.foundLevelWords);
        Assert.Null(progress.boardData);

        // Found words come back from the save as plain texts; grid selections are split into letters.
        progress.foundLevelWords.Add(Words.FromChars(["CAT"]));
        progress.foundExtraWords.Add(Words.FromChars(["A", "C", "T"]));
        progress.letterHints[Words.FromChars(["D", "O", "G"])] = 1;
        progress.tileHints[Words.FromChars(["O", "W", "L"])] = 2;

        Assert.Contains(Words.FromChars(["T", "A", "C"]), progress.foundLevelWords);
        Assert.Contains(Words.FromChars(["T", "C", "A"]), progress.foundExtraWords);
        Assert.Equal(1, progress.letterHints[Words.FromChars(["G", "O", "D"])]);
        Assert.Equal(2, progress.tileHints[Words.FromChars(["OWL"])]);
        progress.letterHints[Words.FromChars(["G", "O", "D"])] = 3;
        Assert.Equal(3, Assert.Single(progress.letterHints).Value);
    }

    [Fact]
    public void A_pack_counts_its_levels_from_its_numbers()
    {
        var pack = new PackInfo([["h", "A;B"]], [0], [new LevelWord(0, "A;B", "hello")], "Pack", "🐱", 3)
        {
            FromLevelNumber = 4,
            ToLevelNumber = 6,
        };

        Assert.Equal(3, pack.NumLevelsInPack);
        Assert.Equal("Pack", pack.displayName);
        Assert.Equal("🐱", pack.packEmoji);
        Assert.Equal(3, pack.AmountOfLevelsToOpen);
        Assert.Equal([0], pack.TutorOnLevels);
        Assert.Equal("hello", Assert.Single(pack.levelWords).Value);

        pack.ToLevelNumber = 3;
        Assert.Equal(0, pack.NumLevelsInPack);
    }

}
