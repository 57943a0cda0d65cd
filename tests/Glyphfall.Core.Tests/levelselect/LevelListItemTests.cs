using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.LevelSelect;
using Glyphfall.Tests.Startup;

namespace Glyphfall.Tests.LevelSelect;

public sealed class LevelListItemTests : IDisposable
{
    private readonly TempDirectory dataDir = new();

    public void Dispose() => dataDir.Dispose();

    public static TheoryData<string[], string[]> Previews => new()
    {
        // Distinct characters of the words in order, four at most.
        { ["Pets", "C;A;T", "D;O;G"], ["C", "A", "T", "D"] },
        { ["Sky", "S;U;N", "☀️;D;A;Y"], ["S", "U", "N", "☀️"] },
        { ["Fish", "🐟;F;I;S;H"], ["🐟", "F", "I", "S"] },

        // Repeats count once: fewer characters than places leave the rest empty.
        { ["Echo", "A;A;A", "B;A"], ["A", "B"] },
        { ["Palindrome", "N;O;O;N"], ["N", "O"] },
        { ["Nothing"], [] },
    };

    [Theory]
    [MemberData(nameof(Previews))]
    public void The_preview_shows_the_first_distinct_characters_of_the_words(string[] lines, string[] expected)
    {
        Assert.Equal(expected, LevelListItem.PreviewCharacters(new LevelEmotionData(1, lines)).Select(c => c.ToString()));
    }

    public static TheoryData<string[], string[]> UnsolvedPreviews => new()
    {
        // The emoji first; the letters so that no two side by side stand side by side in a word.
        { ["Weather", "R;A;I;N", "❄️;M;A;N", "W;I;N;D", "🌈;S"], ["❄️", "🌈", "R", "I"] },
        { ["Pets", "C;A;T", "D;O;G"], ["C", "T", "D", "G"] },
        { ["Sky", "S;U;N", "☀️;D;A;Y", "S;T;A;R"], ["☀️", "S", "N", "D"] },

        // Where every arrangement tells something, the one that tells least.
        { ["Faces", "😀;A", "😢;B"], ["😀", "😢", "B", "A"] },

        // Nothing to hide.
        { ["Echo", "A;A;A"], ["A"] },
        { ["Nothing"], [] },
    };

    [Theory]
    [MemberData(nameof(UnsolvedPreviews))]
    public void An_unsolved_level_previews_its_emoji_first_and_its_letters_out_of_word_order(string[] lines, string[] expected)
    {
        Assert.Equal(expected, LevelListItem.UnsolvedPreviewCharacters(new LevelEmotionData(1, lines)).Select(c => c.ToString()));
    }

    [Fact]
    public void No_unsolved_preview_of_the_shipped_levels_reads_its_letters_as_a_word_does()
    {
        var tree = (IReadOnlyDictionary<string, object?>)TestContent.StarterDatabase()!;
        var catalogues = (IReadOnlyDictionary<string, object?>)tree["localizable_levels"]!;
        (int A, int B)[] sideBySide = [(0, 1), (1, 2), (2, 3), (0, 2), (1, 3)];
        var telling = new List<string>();
        var levels = 0;
        foreach (var (language, packs) in catalogues)
        {
            foreach (var level in CatalogueReader.ReadPacks((IReadOnlyList<object?>)packs!, new Log()).SelectMany(p => p.LevelDatas).OfType<LevelEmotionData>())
            {
                levels++;
                var preview = LevelListItem.UnsolvedPreviewCharacters(level).Select(c => c.ToString()).ToList();
                var words = level.Words.Select(w => string.Concat(Enumerable.Range(0, w.Count).Select(i => w[i].ToString()))).ToList();
                bool InAWord(string run) => words.Exists(w => w.Contains(run, StringComparison.Ordinal) || w.Contains(string.Concat(run.Reverse()), StringComparison.Ordinal));
                var pairs = sideBySide.Where(p => p.B < preview.Count && preview[p.A].Length == 1 && preview[p.B].Length == 1 && InAWord(preview[p.A] + preview[p.B])).ToList();
                var threes = Enumerable.Range(0, Math.Max(0, preview.Count - 2)).Select(i => string.Concat(preview.Skip(i).Take(3))).Where(r => r.Length == 3 && InAWord(r)).ToList();

                // Two letters of a word side by side only where the level's letters leave no way round it.
                if (pairs.Count > 1 || threes.Count > 0)
                {
                    telling.Add($"{language} level {level.LevelNumber}: {string.Join(' ', preview)} ({string.Join(", ", words)})");
                }
            }
        }

        Assert.True(levels > 100, $"only {levels} word levels were read");
        Assert.Empty(telling);
    }

    [Fact]
    public void A_level_shows_its_answer_letters_in_word_order_only_once_it_is_solved()
    {
        using var run = MainRun.Start(dataDir.Path);
        var item = run.Runtime.Stage.AddChild(new LevelListItem());
        var weather = new LevelEmotionData(6, ["Weather", "R;A;I;N", "❄️;M;A;N", "W;I;N;D", "🌈;S"]);

        item.Setup(weather, isLckd: false, 0);
        Assert.Equal(["❄️", "🌈", "R", "I"], item.emojisTexts.Select(t => t.Text));

        run.Scene.Game.CompletedLevels.Add(6);
        item.Setup(weather, isLckd: false, 0);
        Assert.Equal(["R", "A", "I", "N"], item.emojisTexts.Select(t => t.Text));
    }

    [Fact]
    public void A_pooled_item_shows_only_what_its_new_level_has()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var pool = new ObjectPool<LevelListItem>(() => new LevelListItem());
        var item = pool.Get(runtime.Stage);
        item.Setup(new LevelEmotionData(1, ["Pets", "C;A;T", "D;O;G"]), isLckd: false, 0);
        pool.Return(item);

        var again = pool.Get(runtime.Stage);
        Assert.Same(item, again);
        again.Setup(new LevelEmotionData(2, ["Echo", "A;A;A", "B;A"]), isLckd: false, 0);

        Assert.Equal(2, again.PreviewCount);
        Assert.Equal(["A", "B"], again.emojisTexts.Where(t => t.Active).Select(t => t.Text));
        Assert.All(again.emojisTexts.Skip(2), t => Assert.Equal(string.Empty, t.Text));

        // A level with no characters at all shows no preview.
        again.Setup(new LevelEmotionData(3, ["Nothing"]), isLckd: false, 0);
        Assert.False(again.emojisRoot.Active);
        Assert.Equal(0, again.PreviewCount);
    }

    [Fact]
    public void A_pooled_item_does_not_keep_the_picture_of_the_question_it_showed_before()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        runtime.Files().Add("word_images/cat.png", TestContent.PngBytes);
        var cat = new LevelQuestionData(1, ["What is this?", "word_images/cat.png", "CAT", "CATX", "5", "true"]);
        runtime.Tick(0.1);
        Assert.NotNull(cat.Image.Sprite);

        runtime.Files().AutoComplete = false;
        var moon = new LevelQuestionData(2, ["It shines", "word_images/moon.png", "MOON", "MONO", "5", "true"]);
        var item = runtime.Stage.AddChild(new LevelListItem());
        item.Setup(cat, isLckd: false, 0);
        Assert.Same(cat.Image.Sprite, item.questionImage.Picture);
        Assert.False(item.emojisRoot.Active);

        item.Setup(moon, isLckd: false, 1);

        Assert.Null(item.questionImage.Picture);
        Assert.True(item.imageQuestionRoot.Active);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_locked_item_hides_its_clue_and_play_mark_and_takes_no_tap(bool locked)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var item = runtime.Stage.AddChild(new LevelListItem());
        var selected = new List<int>();
        item.OnLevelItemSelected = level => selected.Add(level.LevelNumber);

        item.Setup(new LevelEmotionData(7, ["Pets", "C;A;T"]), locked, 0);
        item.itemButton.OnPointerClick(new PointerEvent());

        Assert.Equal("Level 7", item.levelNumberText.Text);
        Assert.Equal(locked, item.lockedIcon.Active);
        Assert.Equal(!locked, item.playIcon.Active);
        Assert.Equal(!locked, item.levelHintText.Active);
        Assert.Equal(!locked, item.itemButton.IsInteractive);
        Assert.Equal(locked ? [] : [7], selected);
    }
}
