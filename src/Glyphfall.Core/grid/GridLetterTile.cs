using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// One tile of the board: a rounded card with a soft shadow and one character. It knows its rest
/// place and scale in the grid container, colours itself normal, selected or hinted from the active
/// theme, and plays the small effects of the grid: pulse, shake, twist, fade out and move.
/// </summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case",
    Justification = "The text element is the scene part letterText and is exposed as LetterText, as the word list's tile does.")]
public class GridLetterTile : Node, IThemeBehaviour
{
    /// <summary>The side of the tile's own rectangle; the grid scales it down to its cell size.</summary>
    public const float BaseSize = 120f;

    private const float CardInset = 5f;

    // ---- scene values ---------------------------------------------------------------------------

    public string normalBkgColorThemeId = ThemeIds.TileFace;
    public string normalLetterColorThemeId = ThemeIds.TileLetter;
    public string selectedBkgColorThemeId = ThemeIds.TileSelected;
    public string selectedLetterColorThemeId = ThemeIds.TileSelectedLetter;
    public string hintBkgColorThemeId = ThemeIds.TileHinted;
    public string hintLetterColorThemeId = ThemeIds.TileHintedLetter;

    public int shakeAmount = 3;
    public float shakeForce = 14f;
    public float shakeAnimDuration = 0.4f;
    public int twistAmount = 2;
    public float twistForce = 12f;
    public float twistAnimDuration = 0.4f;
    public int pulseAmount = 1;
    public float pulseForce = 0.12f;
    public float pulseAnimDuration = 0.2f;
    public float fadeAnimDuration = 0.25f;
    public float moveAnimDuration = 0.25f;
    public float hintAnimDuration = 0.3f;

    // ---- parts ----------------------------------------------------------------------------------

    public readonly ImageElement bkgImage;

    public readonly Node letterTileObj;

    public readonly TextElement letterText;

    // ---- run-time state -------------------------------------------------------------------------

    public Vector2 scale = Vector2.One;
    public Vector2 position;
    public Color normalBkgColor = Color.White;
    public Color normalLetterColor = Color.White;
    public Color selectedBkgColor = Color.White;
    public Color selectedLetterColor = Color.White;
    public Color hintBkgColor = Color.White;
    public Color hintLetterColor = Color.White;

    private bool initialized;
    private ThemeManager? themesFrom;
    private bool isHintDisplayed;
    private Color normalBkgTopColor = Color.White;
    /// <summary>Seconds of the fade that takes the place of a move or a fall when motion is reduced.</summary>
    public const float ReducedMotionSeconds = 0.15f;

    private Tween? move;
    private Tween? fade;
    private Sequence? effect;

    public GridLetterTile(string name = "grid_letter_tile")
        : base(name)
    {
        SizeDelta = new Vector2(BaseSize, BaseSize);
        bkgImage = new ImageElement("bkg")
        {
            CornerRadius = (BaseSize - (2 * CardInset)) * 0.22f,
            ShadowOffset = new Vector2(0, -6),
            ShadowBlur = 10f,
            RaycastTarget = false,
        };
        Widgets.Themed(bkgImage, ThemeIds.TileShadow, ColorSlot.Shadow);

        // The card sits a little inside its cell, so neighbouring tiles read as separate cards.
        bkgImage.Stretch(CardInset, CardInset, CardInset, CardInset);
        AddChild(bkgImage);

        letterTileObj = new Node("letter_tile_obj");
        letterTileObj.Stretch();
        AddChild(letterTileObj);
        letterText = new TextElement("letter") { FontSize = BaseSize * 0.58f, Bold = true };
        letterText.Stretch();
        letterTileObj.AddChild(letterText);
    }

    public TextElement LetterText => letterText;

    public bool IsHintDisplayed => isHintDisplayed;

    /// <summary>True while a move started by <see cref="Move"/> has not arrived.</summary>
    public bool IsMoving => move is { IsPlaying: true };

    string IThemeBehaviour.Id => normalBkgColorThemeId;

    ItemId.Type IThemeBehaviour.ItemType => ItemId.Type.Color;

    void IThemeBehaviour.ApplyTheme(ThemeManager manager) => NotifyThemeChanged();

    /// <summary>Shows <paramref name="letter"/> and makes the current place and scale the tile's rest values.</summary>
    public virtual void Setup(EmojiChar letter)
    {
        if (!initialized)
        {
            Initialize();
        }

        StopEffect();
        Rotation = 0f;
        letterText.Text = letter.ToString();
        if (letter.IsEmpty())
        {
            SetBlank();
        }
        else
        {
            SetShown();
        }

        scale = Scale;
        position = AnchoredPosition;
        EnsureGroup().Opacity = 1f;
        letterTileObj.Active = true;
        isHintDisplayed = false;
        SetSelected(false, false);
    }

    public virtual void SetBlank() => letterTileObj.Active = false;

    public virtual void SetShown() => letterTileObj.Active = true;

    /// <summary>Colours the tile selected, or back to its hint or normal colours; a newly selected tile pulses.</summary>
    public void SetSelected(bool isSelected, bool justSelected)
    {
        Tween.StopAll(bkgImage);
        Tween.StopAll(letterText);
        var (bkg, letter) = isSelected ? (selectedBkgColor, selectedLetterColor)
            : isHintDisplayed ? (hintBkgColor, hintLetterColor)
            : (normalBkgColor, normalLetterColor);
        ApplyColors(bkg, letter, gradient: !isSelected && !isHintDisplayed);
        if (justSelected)
        {
            PlayEffect(Pulse());
        }
    }

    public void ShowHint(bool animate)
    {
        isHintDisplayed = true;
        ChangeColors(hintBkgColor, hintLetterColor, animate, gradient: false);
    }

    public void HideHint(bool animate)
    {
        isHintDisplayed = false;
        ChangeColors(normalBkgColor, normalLetterColor, animate, gradient: true);
    }

    /// <summary>A short horizontal shake about the rest place: the word was not valid.</summary>
    public void Shake() => PlayEffect(ShakeEffect());

    /// <summary>A short twist: the word was found before.</summary>
    public void Twist() => PlayEffect(TwistEffect());

    /// <summary>Hides the character and fades the tile out; <paramref name="animFinished"/> gets the tile when it is gone.</summary>
    public void Remove(Action<GridLetterTile>? animFinished)
    {
        StopEffect();
        letterTileObj.Active = false;
        if (!CanAnimate)
        {
            EnsureGroup().Opacity = 0f;
            animFinished?.Invoke(this);
            return;
        }

        fade = Tween.On(this).Ease(UIAnimationStyle.EaseOut).Fade(0f, Math.Max(0f, fadeAnimDuration));
        fade.Play(() =>
        {
            fade = null;
            animFinished?.Invoke(this);
        });
    }

    /// <summary>
    /// Slides the tile to <paramref name="toPos"/>, its new rest place; <paramref name="animFinished"/>
    /// gets the tile on arrival. A move still running is finished first, so its callback is never lost.
    /// </summary>
    public void Move(Vector2 toPos, Action<GridLetterTile>? animFinished)
    {
        FinishMove();
        StopEffect();
        position = toPos;
        if (!CanAnimate)
        {
            AnchoredPosition = toPos;
            animFinished?.Invoke(this);
            return;
        }

        if (Stage!.ReduceMotion)
        {
            // No travel for a player who asked for less motion: the tile appears at its new place.
            AnchoredPosition = toPos;
            var appear = Tween.On(this).Fade(0f, 1f, ReducedMotionSeconds);
            move = appear;
            appear.Play(() =>
            {
                move = null;
                animFinished?.Invoke(this);
            });
            return;
        }

        var slide = Tween.On(this).Move(toPos, Math.Max(0f, moveAnimDuration));
        move = slide;
        slide.Play(() =>
        {
            move = null;
            animFinished?.Invoke(this);
        });
    }

    /// <summary>
    /// Ends every motion at once: a move arrives (its callback runs), a fade completes (its callback
    /// runs), an effect stops at the rest place. Used when the grid is switched off mid-animation,
    /// where stopped tweens would otherwise never report back.
    /// </summary>
    public void Settle()
    {
        FinishMove();
        StopEffect();
        if (fade is { IsPlaying: true } f)
        {
            f.Complete();
        }

        fade = null;
    }

    public void NotifyThemeChanged() => SetColors();

    protected internal override void OnDestroy()
    {
        // The manager it registered with, not a search for another: a scene's teardown destroys both.
        themesFrom?.Unregister(this);
        themesFrom = null;
    }

    private bool CanAnimate => Stage is not null && ActiveInHierarchy && !IsDestroyed;

    private void Initialize()
    {
        initialized = true;
        if (TryFind<ThemeManager>(out var manager) && manager.Enabled)
        {
            manager.Register(this);
            themesFrom = manager;
        }

        SetColors();
    }

    private void SetColors()
    {
        SetColor(normalBkgColorThemeId, ref normalBkgColor);
        SetColor(normalLetterColorThemeId, ref normalLetterColor);
        SetColor(selectedBkgColorThemeId, ref selectedBkgColor);
        SetColor(selectedLetterColorThemeId, ref selectedLetterColor);
        SetColor(hintBkgColorThemeId, ref hintBkgColor);
        SetColor(hintLetterColorThemeId, ref hintLetterColor);
        SetColor(ThemeIds.TileFaceTop, ref normalBkgTopColor);
    }

    private static void SetColor(string id, ref Color color)
    {
        if (!ThemeManager.TryGetInstance(out var manager) || !manager.Enabled)
        {
            // Without themes the tile takes the default theme's colours: plain white would leave
            // white letters on white cards.
            color = ThemeCatalog.DefaultColor(id) ?? Color.White;
            return;
        }

        if (!manager.GetThemeItem(id, out var item, out var itemId))
        {
            Runtime.Current.Log.Error($"[GridLettTile] Could not find theme id \"{id}\"");
            return;
        }

        if (itemId.type != ItemId.Type.Color)
        {
            Runtime.Current.Log.Error($"[GridLettTile] The theme id \"{id}\" is set to type \"{itemId.type}\" but we were expecting it to be \"{ItemId.Type.Color}\"");
            return;
        }

        color = item.color;
    }

    private void ApplyColors(Color bkg, Color letter, bool gradient)
    {
        bkgImage.Color = bkg;
        bkgImage.GradientTop = gradient ? normalBkgTopColor : null;
        letterText.Color = letter;
    }

    private void ChangeColors(Color bkg, Color letter, bool animate, bool gradient)
    {
        Tween.StopAll(bkgImage);
        Tween.StopAll(letterText);
        if (!animate || !CanAnimate)
        {
            ApplyColors(bkg, letter, gradient);
            return;
        }

        bkgImage.GradientTop = gradient ? normalBkgTopColor : null;
        var duration = Math.Max(0f, hintAnimDuration);
        Tween.On(bkgImage).Tint(bkg, duration).Play();
        Tween.On(letterText).Tint(letter, duration).Play();
    }

    private void FinishMove()
    {
        var running = move;
        move = null;
        if (running is { IsPlaying: true })
        {
            running.Complete();
        }
    }

    private void PlayEffect(IEnumerator<object?> routine)
    {
        StopEffect();
        if (CanAnimate)
        {
            effect = StartSequence(routine);
        }
    }

    private void StopEffect()
    {
        // An effect that already ended (or that the pool stopped) has nothing to put back.
        if (effect is { IsFinished: false })
        {
            StopSequence(effect);
            effect = null;
            Scale = scale;
            Rotation = 0f;
            if (!IsMoving)
            {
                AnchoredPosition = new Vector2(position.X, AnchoredPosition.Y);
            }
        }

        effect = null;
    }

    // Each effect is a damped sine over its duration that ends exactly at the rest value.
    private IEnumerator<object?> Pulse()
    {
        foreach (var k in Wave(pulseAnimDuration, pulseAmount, half: true))
        {
            Scale = scale * (1f + (pulseForce * k));
            yield return null;
        }

        Scale = scale;
    }

    private IEnumerator<object?> ShakeEffect()
    {
        foreach (var k in Wave(shakeAnimDuration, shakeAmount, half: false))
        {
            AnchoredPosition = new Vector2(position.X + (shakeForce * k), AnchoredPosition.Y);
            yield return null;
        }

        AnchoredPosition = new Vector2(position.X, AnchoredPosition.Y);
    }

    private IEnumerator<object?> TwistEffect()
    {
        foreach (var k in Wave(twistAnimDuration, twistAmount, half: false))
        {
            Rotation = twistForce * k;
            yield return null;
        }

        Rotation = 0f;
    }

    private IEnumerable<float> Wave(float duration, int count, bool half)
    {
        var clock = Stage?.Clock;
        if (clock is null || duration <= 0f || count <= 0)
        {
            yield break;
        }

        var start = clock.Time;
        for (var t = 0f; t < 1f; t = (float)((clock.Time - start) / duration))
        {
            var cycles = half ? count * 0.5f : count;
            yield return MathF.Sin(t * cycles * 2f * MathF.PI) * (half ? 1f : 1f - t);
        }
    }
}
