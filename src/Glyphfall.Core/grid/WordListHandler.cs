using System.Globalization;
using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Grid;

/// <summary>
/// The level's words beside the grid: each word a run of letter cells, words flowing into centred rows
/// that fit the list's width, rows stacked from the top. Letters stay blank until their word is found
/// or a letter hint reveals them; a level reopened mid-way shows its saved progress without animation.
/// </summary>
public class WordListHandler : VerticalLayout
{
    /// <summary>The tile size when no size table is given.</summary>
    public const float DefaultTileSize = 50f;

    // ---- scene values ---------------------------------------------------------------------------

    /// <summary>Makes one word-list letter tile (the tile template).</summary>
    public Func<WordLetterTile> wordTileTemplate = () => new WordLetterTile();

    public float spaceBetweenLetters = 2f;

    public float spaceBetweenWords = 15f;

    public float spaceBetweenRows = 15f;

    /// <summary>The tile size to use for a number of words in the level.</summary>
    public List<TileSizeInfo> tileSizes = [];

    // ---- state ----------------------------------------------------------------------------------

    private readonly List<KeyValuePair<EmojiWord, List<LetterCell>>> wordLetterCells = [];
    private ObjectPool<WordLetterTile>? letterTilePool;
    private ObjectPool<Node>? tilePlacementPool;
    private ObjectPool<HorizontalLayout>? tileRowPool;
    private ObjectPool<Node>? tileSpacerPool;
    private float tileSize = DefaultTileSize;

    public WordListHandler(string name = "word_list")
        : base(name)
    {
    }

    /// <summary>The tile size chosen for the current level.</summary>
    public float TileSize => tileSize;

    /// <summary>The cells of every word of the level, in level order; each list in the word's character order.</summary>
    public IReadOnlyList<KeyValuePair<EmojiWord, List<LetterCell>>> WordLetterCells => wordLetterCells;

    /// <summary>The rows in use, top first.</summary>
    public IEnumerable<HorizontalLayout> Rows => Children.OfType<HorizontalLayout>().Where(r => r.Active);

    public bool IsInitialized => letterTilePool is not null;

    /// <summary>Makes the pools and turns the list into a stack of rows; once, before any other call.</summary>
    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        letterTilePool = new ObjectPool<WordLetterTile>(wordTileTemplate, 1, Spare("letter_tile_pool"));
        wordLetterCells.Clear();
        SetupTileContainer();
        CreateTilePlacementPool();
        CreateTileRowPool();
        CreateTileSpacerPool();
    }

    /// <summary>Builds the list for a level from its words and its saved progress.</summary>
    public void Setup(LevelEmotionData levelData, SaveDataLevelEmotion saveDataLevelEmotion)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        ArgumentNullException.ThrowIfNull(saveDataLevelEmotion);
        Initialize();
        Clear();
        tileSize = GetTileSize(levelData.Words.Count);
        var row = TakeRow();
        var x = 0f;
        var first = true;
        var listWidth = Size.X;
        foreach (var word in levelData.Words)
        {
            var n = word.Count;
            var width = (spaceBetweenLetters * (n - 1)) + (tileSize * n) + (first ? 0f : spaceBetweenWords);
            if (x + width <= listWidth)
            {
                if (!first)
                {
                    tileSpacerPool!.Get(row);
                }
            }
            else if (!first)
            {
                row = TakeRow();
                x = 0f;
            }
            else
            {
                Log?.Warning(string.Create(CultureInfo.InvariantCulture, $"The word \"{word}\" is to large to fit in the tileContainer using a size of {tileSize}"));
            }

            var found = saveDataLevelEmotion.foundLevelWords.Any(f => f.Equals(word));
            var text = word.ToString();
            var cells = new List<LetterCell>(n);
            for (var j = 0; j < n; j++)
            {
                var placement = tilePlacementPool!.Get(row);
                placement.SizeDelta = new Vector2(tileSize, tileSize);
                var tile = letterTilePool!.Get(placement);
                tile.AnchorMin = tile.AnchorMax = new Vector2(0.5f, 0.5f);
                tile.AnchoredPosition = Vector2.Zero;
                tile.Setup(word[j]);
                if (found)
                {
                    tile.SetShown();
                }
                else
                {
                    tile.SetBlank();
                    foreach (var (hinted, k) in saveDataLevelEmotion.letterHints)
                    {
                        if (IsHintedLetter(j, k, n) && string.Equals(hinted.ToString(), text, StringComparison.Ordinal))
                        {
                            tile.ShowAsHint(false);
                        }
                    }
                }

                SetLetterTileScale(tile);
                cells.Add(new LetterCell(placement, tile));
            }

            wordLetterCells.Add(new(word, cells));
            x += width;
            first = false;
        }
    }

    /// <summary>Returns every tile, placement, row and spacer to its pool.</summary>
    /// <summary>
    /// Whether a reopened level shows letter <paramref name="j"/> of an n-letter word whose recorded
    /// letter hint is <paramref name="k"/>. Hints reveal letters from the first one up, except a word's
    /// first hint, which reveals its last letter alone and records the last index: that record shows
    /// that letter only, as the player saw it, not the whole word.
    /// </summary>
    public static bool IsHintedLetter(int j, int k, int n) => k >= n - 1 ? j == n - 1 : j <= k;

    public void Clear()
    {
        letterTilePool?.ReturnAll();
        tilePlacementPool?.ReturnAll();
        tileSpacerPool?.ReturnAll();
        tileRowPool?.ReturnAll();
        wordLetterCells.Clear();
    }

    /// <summary>The tiles of the level word equal to <paramref name="word"/> (either way round), in the level word's order.</summary>
    public List<WordLetterTile> GetLetterTiles(EmojiWord word)
    {
        foreach (var (key, cells) in wordLetterCells)
        {
            if (key.Equals(word))
            {
                return cells.ConvertAll(c => c.letterTile);
            }
        }

        return [];
    }

    /// <summary>Reveals a found word, its letters one after another in the level word's order.</summary>
    public void NotifyWordFound(EmojiWord word)
    {
        // Every listed word equal to it: the saved progress holds the word once, and a reopened level
        // shows all of them as found, so they are revealed together now as well.
        foreach (var (key, cells) in wordLetterCells)
        {
            if (key.Equals(word))
            {
                for (var i = 0; i < cells.Count; i++)
                {
                    cells[i].letterTile.Show(i);
                }
            }
        }
    }

    /// <summary>Reveals character <paramref name="letterIndex"/> of <paramref name="word"/> as a letter hint, animated.</summary>
    public void ShowLetterAsHint(EmojiWord word, int letterIndex)
    {
        var cells = FindCells(word);
        if (cells is null || letterIndex < 0 || letterIndex >= cells.Count)
        {
            Log?.Warning(string.Create(CultureInfo.InvariantCulture, $"[WordListHandler] ShowLetterAsHint: no letter {letterIndex} of \"{word}\" in the list"));
            return;
        }

        cells[letterIndex].letterTile.ShowAsHint(true);
    }

    /// <summary>The tile size for a level of <paramref name="numWordsInLevel"/> words: the nearest entry of the table, a tie taking the larger word count.</summary>
    public float GetTileSize(int numWordsInLevel)
    {
        if (tileSizes.Count == 0)
        {
            return DefaultTileSize;
        }

        var sorted = tileSizes.OrderBy(t => t.numWordsInLevel).ToList();
        var i = 0;
        for (; i < sorted.Count; i++)
        {
            if (sorted[i].numWordsInLevel == numWordsInLevel)
            {
                return sorted[i].tileSizeToUse;
            }

            if (sorted[i].numWordsInLevel > numWordsInLevel)
            {
                break;
            }
        }

        if (i == sorted.Count)
        {
            return sorted[^1].tileSizeToUse;
        }

        if (i == 0)
        {
            return sorted[0].tileSizeToUse;
        }

        var below = sorted[i - 1];
        var above = sorted[i];
        return numWordsInLevel - below.numWordsInLevel < above.numWordsInLevel - numWordsInLevel ? below.tileSizeToUse : above.tileSizeToUse;
    }

    private Log? Log => HasRuntime ? Runtime.Log : Stage?.Log;

    // The stored word object first (the hint passes the level's own word), else the first equal one.
    private List<LetterCell>? FindCells(EmojiWord word)
    {
        foreach (var (key, cells) in wordLetterCells)
        {
            if (ReferenceEquals(key.Value, word.Value))
            {
                return cells;
            }
        }

        foreach (var (key, cells) in wordLetterCells)
        {
            if (key.Equals(word))
            {
                return cells;
            }
        }

        return null;
    }

    private void SetupTileContainer()
    {
        Spacing = spaceBetweenRows;
        StretchWidth = true;
    }

    private void CreateTilePlacementPool() =>
        tilePlacementPool = new ObjectPool<Node>(() => new Node("tile_placement"), 1, Spare("tile_placement_pool"));

    private void CreateTileRowPool() =>
        tileRowPool = new ObjectPool<HorizontalLayout>(
            () => new HorizontalLayout("tile_row") { Spacing = spaceBetweenLetters, CenterRow = true },
            1,
            Spare("tile_row_pool"));

    private void CreateTileSpacerPool() =>
        tileSpacerPool = new ObjectPool<Node>(() => new Node("word_space") { SizeDelta = new Vector2(spaceBetweenWords, 0f) }, 1, Spare("tile_spacer_pool"));

    private HorizontalLayout TakeRow()
    {
        var row = tileRowPool!.Get(this);
        row.SizeDelta = new Vector2(Size.X, tileSize);
        return row;
    }

    private void SetLetterTileScale(Node tile)
    {
        var rect = tile.SizeDelta;
        if (rect.X <= 0 || rect.Y <= 0)
        {
            return;
        }

        var s = Math.Min(tileSize / rect.X, tileSize / rect.Y);
        tile.Scale = new Vector2(s, s);
    }

    // Pooled items wait out of sight and out of the stack of rows.
    private Node Spare(string name)
    {
        var container = new Node(name) { IgnoreLayout = true, Active = false };
        AddChild(container);
        return container;
    }

    /// <summary>An entry of the tile size table.</summary>
    public sealed class TileSizeInfo
    {
        public int numWordsInLevel;

        public int tileSizeToUse;
    }

    /// <summary>One letter of a listed word: the square that holds it and its tile.</summary>
    public sealed class LetterCell(Node placementTile, WordLetterTile letterTile)
    {
        public Node placementTile = placementTile;

        public WordLetterTile letterTile = letterTile;
    }
}
