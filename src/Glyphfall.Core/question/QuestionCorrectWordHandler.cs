using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Question;

/// <summary>
/// The row of answer slots: one slot per letter of the answer, a gap per space. Board tiles fill the
/// first empty slot; a tapped slot gives its tile back; a letter hint locks a slot. A wrong word
/// shakes the row and flashes every slot until the next placement cuts it short.
/// </summary>
/// <remarks>
/// The shake moves the row's own x, recorded when the row is made, so the screen sliding in or out
/// around it never shifts where the row comes to rest.
/// </remarks>
public sealed class QuestionCorrectWordHandler : Node
{
    public const float ShakeMoveSeconds = 0.2f;
    public const float ShakeMoveCutSeconds = 0.15f;
    public const float FlashHalfSeconds = 0.4f;

    public float shakeAmount = 30f;
    public float correctLetterTileWidth = 110f;
    public float correctLetterTileSpacing = 14f;

    /// <summary>The width the row may take before it is scaled down (the markers' distance less 200).</summary>
    public float maxRowWidth = 880f;

    private readonly List<QuestionCorrectLetterTile> correctWordTiles = [];
    private readonly List<QuestionSelectableLetterTile?> selectedTiles = [];
    private readonly List<QuestionCorrectLetterTile> blankCorrectTiles = [];
    private readonly Vector2[] shakeTargets = new Vector2[4];
    private ObjectPool<QuestionCorrectLetterTile>? correctWordPool;
    private Action<QuestionSelectableLetterTile, bool>? callback;
    private float initXPos;
    private bool initialized;
    private int shakeStep = -1;
    private float shakeElapsed;
    private float shakeFrom;
    private bool flashing;
    private float flashElapsed;

    public QuestionCorrectWordHandler(string name = "answer_row")
        : base(name)
    {
    }

    public IReadOnlyList<QuestionCorrectLetterTile> CorrectWordTiles => correctWordTiles;

    public IReadOnlyList<QuestionSelectableLetterTile?> SelectedTiles => selectedTiles;

    public IReadOnlyList<QuestionCorrectLetterTile> BlankCorrectTiles => blankCorrectTiles;

    /// <summary>The row's x at rest, in its parent's space.</summary>
    public float InitXPos => initXPos;

    public bool IsShaking => shakeStep >= 0;

    public bool IsFlashing => flashing;

    public bool IsAnimating => IsShaking || flashing;

    public void Initialize(Action<QuestionSelectableLetterTile, bool> onDeselectedCallback)
    {
        callback = onDeselectedCallback;
        if (initialized)
        {
            return;
        }

        initialized = true;
        initXPos = AnchoredPosition.X;
        var width = correctLetterTileWidth;
        correctWordPool = new ObjectPool<QuestionCorrectLetterTile>(() => new QuestionCorrectLetterTile(width), 1, this);
    }

    /// <summary>
    /// Moves the row's place of rest, where the shake starts and ends (a wide layout puts the row
    /// elsewhere than the tall one); the row goes there now unless it is shaking.
    /// </summary>
    public void SetRestX(float x)
    {
        initXPos = x;
        if (!IsShaking && AnchoredPosition.X != x)
        {
            AnchoredPosition = new Vector2(x, AnchoredPosition.Y);
        }
    }

    /// <summary>Builds the slots for <paramref name="correctWord"/> as written, spaces included.</summary>
    public void SetupGame(string correctWord)
    {
        ArgumentNullException.ThrowIfNull(correctWord);
        StopAllAnimations();
        correctWordPool!.ReturnAll();
        blankCorrectTiles.Clear();
        correctWordTiles.Clear();
        selectedTiles.Clear();

        var w = correctLetterTileWidth;
        var s = correctLetterTileSpacing;
        var length = correctWord.Length;
        var width = (s * Math.Max(0, length - 1)) + (w * length);
        SizeDelta = new Vector2(width, w);
        for (var i = 0; i < length; i++)
        {
            var tile = correctWordPool.Get(this);
            tile.Name = "answer_slot " + i;
            tile.Place(new Vector2(0.5f, 0.5f), new Vector2(w, w), new Vector2((-width / 2f) + (w / 2f) + (i * (w + s)), 0f));
            tile.Init(string.Empty, OnLetterDeselected);
            if (correctWord[i] == ' ')
            {
                tile.SetBlank();
                blankCorrectTiles.Add(tile);
                continue;
            }

            correctWordTiles.Add(tile);
            selectedTiles.Add(null);
        }

        var scale = maxRowWidth < width ? maxRowWidth / width : 1f;
        Scale = new Vector2(scale, scale);
    }

    /// <summary>Puts the tile in the first empty slot; the spelled word once every slot holds a tile, else "".</summary>
    public string NotifyLetterSelected(QuestionSelectableLetterTile selectableLetterTile)
    {
        ArgumentNullException.ThrowIfNull(selectableLetterTile);
        var i = selectedTiles.IndexOf(null);
        if (i >= 0)
        {
            selectedTiles[i] = selectableLetterTile;
            correctWordTiles[i].SetText(selectableLetterTile);
        }

        return SpelledWord();
    }

    /// <summary>The held tiles' letters in slot order, or "" while a slot is empty.</summary>
    public string SpelledWord()
    {
        if (selectedTiles.Count == 0 || selectedTiles.Contains(null))
        {
            return string.Empty;
        }

        return string.Concat(selectedTiles.Select(t => t!.Letter));
    }

    public bool IsFull => selectedTiles.Count > 0 && !selectedTiles.Contains(null);

    public void SetSelectedTile(QuestionSelectableLetterTile selectableLetterTile, int index)
    {
        ArgumentNullException.ThrowIfNull(selectableLetterTile);
        selectedTiles[index] = selectableLetterTile;
        correctWordTiles[index].SetText(selectableLetterTile);
    }

    /// <summary>Takes back, without a pop, the tile of slot <paramref name="place"/>.</summary>
    public void DeselectLetter(int place)
    {
        if (place < 0 || place >= selectedTiles.Count || selectedTiles[place] is not { } tile)
        {
            return;
        }

        Release(tile, false);
    }

    /// <summary>
    /// Takes back, without a pop, the tile of the first unlocked slot other than
    /// <paramref name="exceptPlace"/> that holds <paramref name="letter"/>; false when none does.
    /// </summary>
    /// <remarks>A locked slot never gives its tile away: no tap could fill it again.</remarks>
    public bool DeselectLetter(string letter, int exceptPlace)
    {
        for (var i = 0; i < selectedTiles.Count; i++)
        {
            if (i != exceptPlace && !correctWordTiles[i].IsBlocked && selectedTiles[i] is { } tile && tile.Letter == letter)
            {
                Release(tile, false);
                return true;
            }
        }

        return false;
    }

    /// <summary>Every slot's callback: the player tapped it and it gave <paramref name="deselectedGo"/> back.</summary>
    public void OnLetterDeselected(QuestionSelectableLetterTile deselectedGo) => Release(deselectedGo, true);

    public void SetLetterAsHint(string letter, int place) => correctWordTiles[place].BlockClicks(letter);

    /// <summary>Letters the player placed himself: unlocked slots that show a letter.</summary>
    public int GetActiveCount()
    {
        var count = 0;
        foreach (var slot in correctWordTiles)
        {
            if (!slot.IsBlocked && slot.Letter.Length > 0)
            {
                count++;
            }
        }

        return count;
    }

    public void NotifyWrongWord()
    {
        StopAllAnimations();
        var x = initXPos;
        var a = shakeAmount;
        shakeTargets[0] = new Vector2(x, x + a);
        shakeTargets[1] = new Vector2(x + a, x - (2 * a));
        shakeTargets[2] = new Vector2(x - (2 * a), x + (2 * a));
        shakeTargets[3] = new Vector2(float.NaN, x);

        // With reduced motion the row stays still; the flash alone says the word is wrong.
        if (Stage?.ReduceMotion != true)
        {
            StartShakeMove(0);
        }

        flashing = true;
        flashElapsed = 0f;
        foreach (var slot in correctWordTiles)
        {
            slot.SetFlash(0f);
        }
    }

    /// <summary>Stops the shake and the flashes and puts the row back at rest.</summary>
    public void StopAllAnimations()
    {
        shakeStep = -1;
        flashing = false;
        if (AnchoredPosition.X != initXPos)
        {
            AnchoredPosition = new Vector2(initXPos, AnchoredPosition.Y);
        }

        foreach (var slot in correctWordTiles)
        {
            slot.StopAllAnimations();
        }
    }

    protected internal override void Update()
    {
        if (shakeStep < 0 && !flashing)
        {
            return;
        }

        var dt = (float)(Stage?.Clock.DeltaTime ?? 0.0);
        if (shakeStep >= 0)
        {
            StepShake(dt);
        }

        if (flashing)
        {
            StepFlash(dt);
        }
    }

    private void StartShakeMove(int step)
    {
        shakeStep = step;
        shakeElapsed = 0f;
        var from = shakeTargets[step].X;
        shakeFrom = float.IsNaN(from) ? AnchoredPosition.X : from;
    }

    // Each move is asked for 0.2 s but lands on its end once 0.15 s have passed.
    private void StepShake(float dt)
    {
        var to = shakeTargets[shakeStep].Y;
        if (shakeElapsed >= ShakeMoveCutSeconds)
        {
            AnchoredPosition = new Vector2(to, AnchoredPosition.Y);
            if (shakeStep == shakeTargets.Length - 1)
            {
                shakeStep = -1;
                return;
            }

            StartShakeMove(shakeStep + 1);
            to = shakeTargets[shakeStep].Y;
        }

        AnchoredPosition = new Vector2(shakeFrom + ((to - shakeFrom) * (shakeElapsed / ShakeMoveSeconds)), AnchoredPosition.Y);
        shakeElapsed += dt;
    }

    private void StepFlash(float dt)
    {
        flashElapsed += dt;
        float opacity;
        if (flashElapsed >= 2 * FlashHalfSeconds)
        {
            opacity = 0f;
            flashing = false;
        }
        else if (flashElapsed >= FlashHalfSeconds)
        {
            opacity = 1f - ((flashElapsed - FlashHalfSeconds) / FlashHalfSeconds);
        }
        else
        {
            opacity = flashElapsed / FlashHalfSeconds;
        }

        foreach (var slot in correctWordTiles)
        {
            slot.SetFlash(opacity);
        }
    }

    private void Release(QuestionSelectableLetterTile tile, bool isAnim)
    {
        var i = selectedTiles.IndexOf(tile);
        if (i >= 0)
        {
            selectedTiles[i] = null;
            correctWordTiles[i].Clear();
        }

        callback?.Invoke(tile, isAnim);
    }
}
