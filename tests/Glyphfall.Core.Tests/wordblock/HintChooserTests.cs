using System.Diagnostics.CodeAnalysis;
using Glyphfall.Content;
using Glyphfall.Grid;
using Glyphfall.Tests.Board;
using Glyphfall.WordBlock;

namespace Glyphfall.Tests.WordBlock;

public sealed class HintChooserTests
{
    private static readonly List<EmojiWord> Level = Words.List("CAT", "DOG");

    // C,A,T lying in row 0, D,O,G in row 1: the scan lists C,A,T first.
    private static List<SelectableWord> Selectable() =>
        new SelectableWordAnalysis().UpdateSelectableWords(Level, [], Boards.FromRows("D O G", "C A T"));

    // The chooser only chooses; the level's progress records the hint, as play does after each choice.
    private readonly SaveDataLevelEmotion progress = new();

    private Dictionary<EmojiWord, int> NewMap() => progress.tileHints;

    private bool Take(IReadOnlyList<SelectableWord> selectable, Dictionary<EmojiWord, int> map, [NotNullWhen(true)] out SelectableWord? hint, out int index)
    {
        Assert.Same(progress.tileHints, map);
        if (!HintChooser.SelectHint(selectable, map, out hint, out index))
        {
            return false;
        }

        progress.TileHintUsed(hint.word, index);
        return true;
    }

    [Fact]
    public void Tile_hints_take_each_word_whole_once_then_run_out()
    {
        var selectable = Selectable();
        var map = NewMap();

        Assert.True(Take(selectable, map, out var first, out var firstIndex));
        Assert.Equal("CAT", first.word.ToString());
        Assert.Equal(2, firstIndex);
        Assert.Equal([(0, 0), (0, 1), (0, 2)], Enumerable.Range(0, firstIndex + 1).Select(first.GetCell));

        Assert.True(Take(selectable, map, out var second, out var secondIndex));
        Assert.Equal("DOG", second.word.ToString());
        Assert.Equal(2, secondIndex);
        Assert.Equal([(1, 0), (1, 1), (1, 2)], Enumerable.Range(0, secondIndex + 1).Select(second.GetCell));

        Assert.False(Take(selectable, map, out var none, out _));
        Assert.Null(none);
        Assert.Equal(2, map[Level[0]]);
        Assert.Equal(2, map[Level[1]]);
        Assert.Equal(2, map.Count);
    }

    [Fact]
    public void Hints_go_in_selectable_order()
    {
        // Listed D,O,G first: the first hint goes to it, the second to C,A,T.
        var selectable = Selectable();
        selectable.Reverse();
        var map = NewMap();

        Assert.True(Take(selectable, map, out var first, out _));
        Assert.True(Take(selectable, map, out var second, out _));

        Assert.Equal(["DOG", "CAT"], new[] { first.word.ToString(), second.word.ToString() });
    }

    [Fact]
    public void Letter_hint_reveals_the_last_letter_and_records_it()
    {
        var selectable = Selectable();
        var map = NewMap();

        Assert.True(Take(selectable, map, out var hint, out var index));

        Assert.Equal(2, index);
        Assert.Equal("T", hint.word[index].Value);
        Assert.Equal(2, map[hint.word]);
    }

    [Fact]
    public void Hints_read_back_under_equal_new_word_keys_still_count()
    {
        // Keys as the save file gives them back: new word objects, one written backwards.
        var map = NewMap();
        map[EmojiWord.FromSerializeString("G(O(D")] = 2;

        Assert.True(Take(Selectable(), map, out var hint, out _));
        Assert.Equal("CAT", hint.word.ToString());
        Assert.False(Take(Selectable(), map, out _, out _));
        Assert.Equal(2, map.Count);
    }

    [Fact]
    public void A_partly_hinted_word_goes_on_after_never_hinted_ones()
    {
        var map = NewMap();
        map[Words.Of("DOG")] = 0;

        Assert.True(Take(Selectable(), map, out var first, out var firstIndex));
        Assert.True(Take(Selectable(), map, out var second, out var secondIndex));

        Assert.Equal(("CAT", 2), (first.word.ToString(), firstIndex));
        Assert.Equal(("DOG", 1), (second.word.ToString(), secondIndex));
        Assert.Equal(1, map[Words.Of("DOG")]);
    }

    [Theory]
    [InlineData(int.MaxValue, false, int.MaxValue)]
    [InlineData(5, false, 5)]
    [InlineData(-1, true, 2)]
    [InlineData(int.MinValue, true, 2)]
    public void Recorded_values_out_of_range_never_give_an_index_outside_the_word(int recorded, bool expected, int stored)
    {
        var selectable = Selectable().Where(s => s.word.ToString() == "CAT").ToList();
        var map = NewMap();
        map[Words.Of("CAT")] = recorded;

        var chosen = Take(selectable, map, out _, out var index);

        Assert.Equal(expected, chosen);
        Assert.Equal(stored, map[Words.Of("CAT")]);
        if (chosen)
        {
            Assert.Equal(2, index);
        }
    }

    [Fact]
    public void No_selectable_word_gives_no_hint()
    {
        var map = NewMap();

        Assert.False(Take([], map, out var hint, out _));
        Assert.Null(hint);
        Assert.Empty(map);
    }

    [Fact]
    public void One_character_word_takes_one_hint()
    {
        var selectable = new SelectableWordAnalysis().UpdateSelectableWords(Words.List("A"), [], Boards.FromRows("A"));
        var map = NewMap();

        Assert.True(Take(selectable, map, out _, out var index));
        Assert.Equal(0, index);
        Assert.False(Take(selectable, map, out _, out _));
    }

    [Fact]
    public void Remaining_words_are_the_unfound_ones_in_level_order()
    {
        var level = Words.List("CAT", "", "DOG", "EMU");
        var found = new HashSet<EmojiWord>(Words.List("GOD"), EmojiWordComparer.Instance);

        Assert.Equal(["CAT", "", "EMU"], WordProgress.RemainingWords(level, found).Select(w => w.ToString()));
        Assert.Equal(["CAT", ""], WordProgress.RemainingWords(level, Words.List("EMU", "DOG")).Select(w => w.ToString()));
    }
}
