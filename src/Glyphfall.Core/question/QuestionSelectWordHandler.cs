using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Question;

/// <summary>
/// The letter board: the level's letters as tappable tiles in two rows. It reports taps, shows and
/// hides tiles, and keeps <see cref="PlayBoard"/>, its text form, from which a level left mid-way is
/// rebuilt with the same order and the same tiles missing. The shuffle hint swaps the tiles' places.
/// </summary>
/// <remarks>
/// Both rows live in one container, so a shuffle can move a tile between them; one letter is one
/// UTF-16 code unit of the level's letters. Tiles come from a pool and go back to it at the next setup.
/// </remarks>
public sealed class QuestionSelectWordHandler : Node
{
    public const string ShownSuffix = ";true";
    public const string HiddenSuffix = ";false";

    public float letterTileWidth = 140f;
    public float letterTileSpacing = 22f;
    public float rowSpacing = 24f;

    /// <summary>The width the rows may take before they are scaled down (the markers' distance less 200).</summary>
    public float maxRowWidth = 880f;

    // One generator for every board, seeded once; shuffles need not be reproducible. The shared one is
    // safe from any thread: boards of games (or tests) side by side draw from it at once.
    private static readonly Random SharedRandom = Random.Shared;

    private readonly List<QuestionSelectableLetterTile>[] possibleTiles = [[], []];
    private readonly List<(Vector2 Position, QuestionSelectableLetterTile Tile)> finalPositions = [];
    private readonly List<(QuestionSelectableLetterTile Tile, Vector2 Target)> shufflePairs = [];
    private ObjectPool<QuestionSelectableLetterTile>? letterTilesPool;
    private Action<QuestionSelectableLetterTile>? callback;
    private Func<SaveDataLevelQuestion?>? progress;
    private Func<int, QuestionSelectableLetterTile, bool>? putInSlot;
    private Sequence? restore;
    private Random random = SharedRandom;

    public QuestionSelectWordHandler(string name = "letter_board")
        : base(name)
    {
    }

    /// <summary>Two rows, one entry per tile in row order: the letter and ";true" on the board or ";false" in a slot.</summary>
    public List<List<string>> PlayBoard { get; private set; } = [[], []];

    /// <summary>The tiles, row 1 (the upper) then row 2, left to right.</summary>
    public IReadOnlyList<IReadOnlyList<QuestionSelectableLetterTile>> PossibleTiles => possibleTiles;

    public IEnumerable<QuestionSelectableLetterTile> Tiles => possibleTiles[0].Concat(possibleTiles[1]);

    public int PooledTileCount => letterTilesPool?.CountAll ?? 0;

    /// <summary>True while any tile moves or pops.</summary>
    public bool IsAnimating
    {
        get
        {
            foreach (var row in possibleTiles)
            {
                foreach (var tile in row)
                {
                    if (tile.IsMoving || tile.IsPopping)
                    {
                        return true;
                    }
                }
            }

            return false;
        }
    }

    /// <summary>Sets the generator of later shuffles (tests seed one).</summary>
    public void UseRandom(Random generator) => random = generator ?? SharedRandom;

    /// <param name="onSelectCallback">The controller's tap handler.</param>
    /// <param name="saveData">The level's saved progress, read when a board is restored.</param>
    /// <param name="restoreSlot">Puts a restored tile in slot i; false when there is no such slot.</param>
    public void Initialize(Action<QuestionSelectableLetterTile> onSelectCallback, Func<SaveDataLevelQuestion?> saveData, Func<int, QuestionSelectableLetterTile, bool> restoreSlot)
    {
        callback = onSelectCallback;
        progress = saveData;
        putInSlot = restoreSlot;
        if (letterTilesPool is null)
        {
            var width = letterTileWidth;
            letterTilesPool = new ObjectPool<QuestionSelectableLetterTile>(() => new QuestionSelectableLetterTile(width), 1, this);
        }

        PlayBoard = [[], []];
        possibleTiles[0].Clear();
        possibleTiles[1].Clear();
        finalPositions.Clear();
    }

    /// <summary>Builds the board for <paramref name="possibleLetters"/>; <paramref name="onRestored"/> runs a frame later, once the saved board and slots are back.</summary>
    public void SetupGame(string possibleLetters, Action onRestored)
    {
        ArgumentNullException.ThrowIfNull(possibleLetters);
        StopSequence(restore);
        foreach (var row in possibleTiles)
        {
            foreach (var tile in row)
            {
                letterTilesPool!.Return(tile);
            }

            row.Clear();
        }

        finalPositions.Clear();
        var n = possibleLetters.Length;
        var w = letterTileWidth;
        var s = letterTileSpacing;
        var count1 = (n + 1) / 2;
        var count2 = n / 2;
        var width1 = RowWidth(count1);
        var width2 = RowWidth(count2);

        // A saved board keeps its order, shuffles included; one that does not cover the letters is ignored.
        var saved = SavedLetters();
        var letters = saved.Length >= n && saved.Length > 0 ? saved : possibleLetters;
        for (var i = 0; i < n; i++)
        {
            var letter = letters[i].ToString();
            var tile = letterTilesPool!.Get(this);
            tile.Name = "name " + letter + " index " + i;
            tile.Init(letter, OnLetterSelected);
            var x = i * (w + s);
            var row = x <= width1 ? 0 : 1;
            possibleTiles[row].Add(tile);
        }

        Place(possibleTiles[0], width1, (w + rowSpacing) / 2f);
        Place(possibleTiles[1], width2, -(w + rowSpacing) / 2f);
        SizeDelta = new Vector2(Math.Max(width1, width2), (2 * w) + rowSpacing);
        restore = StartSequence(Restore(onRestored));
    }

    /// <summary>Rewrites <see cref="PlayBoard"/> from the tiles.</summary>
    public void UpdatePlayBoard()
    {
        if (PlayBoard.Count != 2)
        {
            PlayBoard = [[], []];
        }

        for (var r = 0; r < 2; r++)
        {
            var entries = PlayBoard[r];
            entries.Clear();
            foreach (var tile in possibleTiles[r])
            {
                entries.Add(tile.Letter + (tile.IsShown ? ShownSuffix : HiddenSuffix));
            }
        }
    }

    /// <summary>Taps, on the player's behalf, the first tile on the board with <paramref name="letter"/>; false when there is none.</summary>
    public bool SelectCorrectLetter(string letter)
    {
        foreach (var row in possibleTiles)
        {
            foreach (var tile in row)
            {
                if (tile.IsShown && tile.Letter == letter)
                {
                    tile.OnClick();
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The first tile on the board that a player would read as <paramref name="typed"/>, if any.</summary>
    public QuestionSelectableLetterTile? FindShown(string typed)
    {
        foreach (var row in possibleTiles)
        {
            foreach (var tile in row)
            {
                if (tile.IsShown && LetterMatch.SameLetter(tile.Letter, typed))
                {
                    return tile;
                }
            }
        }

        return null;
    }

    /// <summary>Moves every tile to another tile's place; false (and nothing moves) with at most one tile per row.</summary>
    public bool ShuffleBoard()
    {
        if (possibleTiles[0].Count <= 1 && possibleTiles[1].Count < 2)
        {
            return false;
        }

        // Fisher–Yates over the places; earlier shuffles' orders are shuffled again.
        for (var m = finalPositions.Count; m >= 2; m--)
        {
            var k = random.Next(0, m);
            (finalPositions[k], finalPositions[m - 1]) = (finalPositions[m - 1], finalPositions[k]);
        }

        shufflePairs.Clear();
        var i = 0;
        foreach (var row in possibleTiles)
        {
            foreach (var tile in row)
            {
                var target = finalPositions[i++].Position;
                tile.MoveTo(target);
                shufflePairs.Add((tile, target));
            }
        }

        // The upper places form row 1, the rest row 2, each left to right (stable sorts).
        var count1 = possibleTiles[0].Count;
        var byHeight = shufflePairs.OrderByDescending(p => p.Target.Y).ToList();
        possibleTiles[0].Clear();
        possibleTiles[0].AddRange(byHeight.Take(count1).OrderBy(p => p.Target.X).Select(p => p.Tile));
        possibleTiles[1].Clear();
        possibleTiles[1].AddRange(byHeight.Skip(count1).OrderBy(p => p.Target.X).Select(p => p.Tile));
        return true;
    }

    public static void NotifyDeselected(QuestionSelectableLetterTile selectedTile, bool isAnim)
    {
        ArgumentNullException.ThrowIfNull(selectedTile);
        selectedTile.OnLetterDeselected(isAnim);
    }

    /// <summary>Every tile's tap callback.</summary>
    public void OnLetterSelected(QuestionSelectableLetterTile selectedTile) => callback?.Invoke(selectedTile);

    /// <summary>Ends running moves and pops at once (the level was left or is being replaced).</summary>
    public void FinishAnimations()
    {
        foreach (var row in possibleTiles)
        {
            foreach (var tile in row)
            {
                tile.FinishAnimations();
            }
        }
    }

    private float RowWidth(int count) => count == 0 ? 0f : (count * letterTileWidth) + ((count - 1) * letterTileSpacing);

    private void Place(List<QuestionSelectableLetterTile> row, float width, float y)
    {
        var w = letterTileWidth;
        for (var j = 0; j < row.Count; j++)
        {
            row[j].Place(new Vector2(0.5f, 0.5f), new Vector2(w, w), new Vector2((-width / 2f) + (w / 2f) + (j * (w + letterTileSpacing)), y));
        }
    }

    private string SavedLetters()
    {
        if (progress?.Invoke() is not { } saved)
        {
            return string.Empty;
        }

        var text = new System.Text.StringBuilder();
        foreach (var row in saved.playBoard)
        {
            foreach (var entry in row)
            {
                var cut = entry.IndexOf(';', StringComparison.Ordinal);
                text.Append(cut < 0 ? entry : entry[..cut]);
            }
        }

        return text.ToString();
    }

    private IEnumerator<object?> Restore(Action onRestored)
    {
        yield return null;
        var saved = progress?.Invoke();

        // A copy: the board's own list must never be the save's, or a level set up later would write into it.
        PlayBoard = saved?.playBoard.Count == 2 ? [[.. saved.playBoard[0]], [.. saved.playBoard[1]]] : [[], []];
        if (PlayBoard[0].Count != possibleTiles[0].Count || PlayBoard[1].Count != possibleTiles[1].Count)
        {
            UpdatePlayBoard();
        }

        finalPositions.Clear();
        for (var r = 0; r < 2; r++)
        {
            for (var j = 0; j < PlayBoard[r].Count; j++)
            {
                var entry = PlayBoard[r][j];
                var tile = possibleTiles[r][j];
                var cut = entry.IndexOf(';', StringComparison.Ordinal);
                var shown = cut < 0 || !string.Equals(entry[(cut + 1)..].Trim(), "false", StringComparison.OrdinalIgnoreCase);
                tile.SetShown(shown);
                finalPositions.Add((tile.AnchoredPosition, tile));
            }
        }

        RestoreSlots(saved?.selectedTiles ?? []);
        var scale = maxRowWidth < SizeDelta.X ? maxRowWidth / SizeDelta.X : 1f;
        Scale = new Vector2(scale, scale);
        onRestored();
    }

    // Each saved slot takes its own tile with that letter: a hidden one first, else one from the board.
    private void RestoreSlots(List<string> selected)
    {
        var taken = new HashSet<QuestionSelectableLetterTile>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < selected.Count; i++)
        {
            QuestionSelectableLetterTile? hidden = null;
            QuestionSelectableLetterTile? shown = null;
            foreach (var tile in Tiles)
            {
                if (taken.Contains(tile) || tile.Letter != selected[i])
                {
                    continue;
                }

                if (!tile.IsShown)
                {
                    hidden ??= tile;
                }
                else
                {
                    shown ??= tile;
                }
            }

            if ((hidden ?? shown) is not { } chosen)
            {
                continue;
            }

            if (putInSlot?.Invoke(i, chosen) != true)
            {
                break;
            }

            taken.Add(chosen);
            chosen.SetShown(false);
        }

        // A tile marked as in a slot that no slot took back belongs on the board.
        foreach (var tile in Tiles)
        {
            if (!tile.IsShown && !taken.Contains(tile))
            {
                tile.SetShown(true);
            }
        }
    }
}
