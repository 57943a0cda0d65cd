using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Tests.Startup;

namespace Glyphfall.Tests.Grid;

/// <summary>A word list on a headless stage, initialised and laid out.</summary>
internal sealed class WordListStage : IDisposable
{
    public WordListStage(float width = 600f, Action<WordListHandler>? configure = null)
    {
        Runtime = Runtime.StartHeadless(seed: 1);
        List = new WordListHandler();
        List.Place(new Vector2(0.5f, 0.5f), new Vector2(width, 400f));
        configure?.Invoke(List);
        Runtime.Stage.AddChild(List);
        List.Initialize();
        Runtime.Tick(0.016);
    }

    public Runtime Runtime { get; }

    public WordListHandler List { get; }

    public static LevelEmotionData Level(params string[] words) => new(1, ["hint", .. words]);


    public void Setup(LevelEmotionData level, SaveDataLevelEmotion? save = null)
    {
        List.Setup(level, save ?? new SaveDataLevelEmotion());
        Runtime.Tick(0.016);
    }

    /// <summary>Each row's words as their texts, in order.</summary>
    public List<List<string>> RowTexts()
    {
        var byPlacement = List.WordLetterCells.SelectMany(e => e.Value.Select(c => (c.placementTile, e.Key.ToString())));
        var map = byPlacement.ToDictionary(p => p.placementTile, p => p.Item2);
        return List.Rows.Select(r => r.Children.Where(c => map.ContainsKey(c)).Select(c => map[c]).Distinct().ToList()).ToList();
    }

    public List<WordLetterTile> Tiles(string word) => List.GetLetterTiles(Words.Of(word));

    public void Dispose() => Runtime.Dispose();
}

internal static class WordTileLook
{
    /// <summary>What the player sees of a tile: "-" a blank slot, "h" a hinted letter on the slot, "L" the letter on its card, "c" the card without its letter yet.</summary>
    public static char Look(this WordLetterTile tile)
    {
        var letter = tile.letterTileObj.Active && tile.letterText.Active;
        if (!tile.bkgImage.Active)
        {
            return letter ? 'h' : '-';
        }

        return letter ? 'L' : 'c';
    }

    public static string Looks(this IEnumerable<WordLetterTile> tiles) => new([.. tiles.Select(Look)]);
}

public sealed class WordListHandlerTests
{
    // Three-letter words at tile size 50 and letter gap 2 are 154 wide, 169 with the word gap. A new
    // row counts its first word with the word gap too, so 323 holds two words in the first row only.
    [Theory]
    [InlineData(338f, new[] { 2, 2, 1 })]
    [InlineData(323f, new[] { 2, 1, 1, 1 })]
    [InlineData(322f, new[] { 1, 1, 1, 1, 1 })]
    [InlineData(492f, new[] { 3, 2 })]
    public void Words_flow_into_rows_that_fit_the_lists_width_an_exact_fit_staying_in_its_row(float width, int[] wordsPerRow)
    {
        using var scene = new WordListStage(width);
        scene.Setup(WordListStage.Level("C;A;T", "D;O;G", "S;U;N", "F;O;X", "O;W;L"));

        var rows = scene.RowTexts();
        Assert.Equal(wordsPerRow, rows.Select(r => r.Count));
        Assert.Equal(["CAT", "DOG", "SUN", "FOX", "OWL"], rows.SelectMany(r => r));
        Assert.Empty(scene.Runtime.Warnings());

        // Rows are stacked from the top, 15 apart, each one tile high.
        var tops = scene.List.Rows.Select(r => r.LocalPosition.Y + (r.Size.Y / 2f)).ToList();
        Assert.Equal(200f, tops[0]);
        Assert.All(tops.Zip(tops.Skip(1)), p => Assert.Equal(65f, p.First - p.Second, 3));
    }

    [Fact]
    public void Tiles_are_square_cells_of_the_chosen_size_with_the_tile_scaled_into_them_and_a_row_centred()
    {
        using var scene = new WordListStage(600f, l => l.tileSizes = [new() { numWordsInLevel = 2, tileSizeToUse = 80 }]);
        scene.Setup(WordListStage.Level("C;A;T", "D;O"));

        Assert.Equal(80f, scene.List.TileSize);
        var cat = scene.List.WordLetterCells[0].Value;
        Assert.All(cat, c => Assert.Equal(new Vector2(80, 80), c.placementTile.SizeDelta));
        Assert.All(cat, c => Assert.Equal(new Vector2(0.8f, 0.8f), c.letterTile.Scale));
        Assert.Equal(["C", "A", "T"], cat.Select(c => c.letterTile.letterText.Text));

        // 3·80 + 2·2, a spacer of 15 between two gaps of 2, 2·80 + 2: 425 wide, centred in 600.
        var first = cat[0].placementTile;
        var last = scene.List.WordLetterCells[1].Value[^1].placementTile;
        var left = first.LocalToWorld(first.LocalRect.Min).X;
        var right = last.LocalToWorld(last.LocalRect.Max).X;
        Assert.Equal(425f, right - left, 3);
        Assert.Equal(0f, (left + right) / 2f, 3);
    }

    [Fact]
    public void A_first_word_wider_than_the_list_is_reported_and_placed_anyway()
    {
        using var scene = new WordListStage(200f);
        scene.Setup(WordListStage.Level("E;L;E;P;H;A;N;T", "C;A;T"));

        Assert.Equal(["The word \"ELEPHANT\" is to large to fit in the tileContainer using a size of 50"], scene.Runtime.Warnings());
        Assert.Equal([["ELEPHANT"], ["CAT"]], scene.RowTexts());
        Assert.Equal(8, scene.Tiles("E;L;E;P;H;A;N;T").Count);
    }

    [Theory]
    [InlineData(6, 90)]
    [InlineData(5, 120)]
    [InlineData(10, 90)]
    [InlineData(2, 120)]
    [InlineData(4, 120)]
    [InlineData(8, 90)]
    public void The_tile_size_is_the_nearest_entry_of_the_table_a_tie_taking_the_larger_word_count(int words, int size)
    {
        using var scene = new WordListStage(600f, l => l.tileSizes = [new() { numWordsInLevel = 8, tileSizeToUse = 90 }, new() { numWordsInLevel = 4, tileSizeToUse = 120 }]);
        Assert.Equal(size, scene.List.GetTileSize(words));
    }

    [Fact]
    public void Without_a_table_every_level_uses_tiles_of_50()
    {
        using var scene = new WordListStage();
        Assert.Equal([50f, 50f, 50f], new[] { 0, 3, 40 }.Select(scene.List.GetTileSize));
    }

    [Fact]
    public void A_reopened_level_shows_found_words_and_hinted_letters_without_animation()
    {
        using var scene = new WordListStage();
        var save = new SaveDataLevelEmotion();
        save.foundLevelWords.Add(Words.Of("G;O;D"));
        save.letterHints[Words.Of("S;U;N;N;Y")] = 1;
        scene.Setup(WordListStage.Level("C;A;T", "D;O;G", "S;U;N;N;Y"), save);

        Assert.Equal("---", scene.Tiles("C;A;T").Looks());
        Assert.Equal("LLL", scene.Tiles("D;O;G").Looks());
        var sunny = scene.Tiles("S;U;N;N;Y");
        Assert.Equal("hh---", sunny.Looks());
        Assert.True(sunny[0].ShownAsHint);
        Assert.All(sunny, t => Assert.False(t.HasRunningSequences));
        Assert.Equal(1f, sunny[1].letterText.OpacityInHierarchy);
    }

    [Theory]
    [InlineData(0, "h--")]
    [InlineData(1, "hh-")]
    // A word's first letter hint reveals its last letter and records the last index: only that letter was seen.
    [InlineData(2, "--h")]
    public void A_reopened_level_shows_the_letters_its_hint_record_revealed(int hintIndex, string looks)
    {
        using var scene = new WordListStage();
        var save = new SaveDataLevelEmotion();
        save.letterHints[Words.Of("C;A;T")] = hintIndex;
        scene.Setup(WordListStage.Level("C;A;T", "D;O;G"), save);

        Assert.Equal(looks, scene.Tiles("C;A;T").Looks());
        Assert.Equal("---", scene.Tiles("D;O;G").Looks());
    }

    [Fact]
    public void Setting_up_the_next_level_reuses_the_tiles_blank_again()
    {
        using var scene = new WordListStage();
        var save = new SaveDataLevelEmotion();
        save.foundLevelWords.Add(Words.Of("C;A;T"));
        save.letterHints[Words.Of("D;O;G")] = 0;
        scene.Setup(WordListStage.Level("C;A;T", "D;O;G"), save);
        scene.List.NotifyWordFound(Words.Of("D;O;G"));
        scene.Runtime.Tick(0.05);

        scene.Setup(WordListStage.Level("B;E;E", "A;N;T"));

        Assert.Equal("------", scene.Tiles("B;E;E").Concat(scene.Tiles("A;N;T")).Looks());
        Assert.All(scene.Tiles("B;E;E"), t => Assert.False(t.ShownAsHint));
        Assert.Equal(["B", "E", "E"], scene.Tiles("B;E;E").Select(t => t.letterText.Text));
        Assert.Empty(scene.Tiles("C;A;T"));
        Assert.Equal(6, scene.List.Descendants<WordLetterTile>().Count(t => t.ActiveInHierarchy));
    }

    [Fact]
    public void A_found_word_is_revealed_letter_by_letter_in_level_order_keeping_hinted_letters_visible()
    {
        using var scene = new WordListStage(600f, l => l.wordTileTemplate = () => new WordLetterTile { startDelay = 0.125f, fadeAnimDuration = 0.25f });
        var save = new SaveDataLevelEmotion();
        save.letterHints[Words.Of("C;A;T")] = 0;
        scene.Setup(WordListStage.Level("C;A;T"), save);
        var tiles = scene.Tiles("C;A;T");

        // Selected backwards on the grid: still the level's word, revealed from its first letter.
        scene.List.NotifyWordFound(Words.Of("T;A;C"));
        Assert.Equal("Lcc", tiles.Looks());
        Assert.Equal(0f, tiles[0].bkgImage.Group!.Opacity);
        Assert.True(tiles[0].particles.Active);

        var looks = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            scene.Runtime.Tick(0.125);
            looks.Add(tiles.Looks());
        }

        Assert.Equal(["Lcc", "Lcc", "LLc", "LLL", "LLL"], looks);
        Assert.All(tiles, t => Assert.Equal(1f, t.bkgImage.Group!.Opacity));
        scene.Runtime.Tick(0.6);
        Assert.All(tiles, t => Assert.False(t.particles.Active));
    }

    [Fact]
    public void A_letter_hint_fades_the_letter_in_on_its_slot_with_a_pulse()
    {
        using var scene = new WordListStage(600f, l => l.wordTileTemplate = () => new WordLetterTile { hintAnimDuration = 0.4f, hintPulseScale = 1.5f });
        var level = WordListStage.Level("C;A;T", "D;O;G");
        scene.Setup(level);

        scene.List.ShowLetterAsHint(level.Words[1], 2);

        var tile = scene.Tiles("D;O;G")[2];
        Assert.Equal("--h", scene.Tiles("D;O;G").Looks());
        Assert.True(tile.ShownAsHint);
        Assert.Equal(0f, tile.letterText.Group!.Opacity);
        scene.Runtime.Tick(0.1);
        Assert.Equal(0.5f, tile.letterText.Group!.Opacity, 3);
        Assert.Equal(1.25f, tile.letterText.Scale.X, 3);
        scene.Runtime.Tick(0.1);
        Assert.Equal(1f, tile.letterText.Group!.Opacity);
        Assert.Equal(new Vector2(1.5f, 1.5f), tile.letterText.Scale);
        scene.Runtime.Run(0.3);
        Assert.Equal(Vector2.One, tile.letterText.Scale);
        Assert.Equal("---", scene.Tiles("C;A;T").Looks());
    }

    [Fact]
    public void A_letter_hint_outside_the_word_is_refused_with_a_warning()
    {
        using var scene = new WordListStage();
        var level = WordListStage.Level("C;A;T");
        scene.Setup(level);

        scene.List.ShowLetterAsHint(level.Words[0], 3);
        scene.List.ShowLetterAsHint(Words.Of("D;O;G"), 0);

        Assert.Equal(2, scene.Runtime.Warnings().Count);
        Assert.Equal("---", scene.Tiles("C;A;T").Looks());
    }

    [Fact]
    public void A_level_listing_a_word_twice_or_both_ways_round_builds_and_reveals_all_of_them()
    {
        using var scene = new WordListStage();
        scene.Setup(WordListStage.Level("C;A;T", "T;A;C", "C;A;T"));
        Assert.Equal(3, scene.List.WordLetterCells.Count);

        scene.List.NotifyWordFound(Words.Of("C;A;T"));
        scene.Runtime.Run(1);

        Assert.All(scene.List.WordLetterCells, e => Assert.Equal("LLL", e.Value.Select(c => c.letterTile).Looks()));
    }
}
