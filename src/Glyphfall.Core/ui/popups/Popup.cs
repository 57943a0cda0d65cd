using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>Called once when a popup closes: whether it was cancelled, and what it hands back (never null).</summary>
public delegate void PopupClosed(bool cancelled, object?[] outData);

public enum PopupState
{
    Shown = 0,
    Hidden = 1,
    Showing = 2,
    Hidding = 3,
}

/// <summary>
/// A modal window shown over the screens by the <see cref="PopupManager"/>. Showing fades it in and
/// pops its <see cref="animContainer"/> from nothing to full size; hiding fades it out and then
/// deactivates it. The caller's <see cref="PopupClosed"/> runs as soon as hiding starts.
/// <para>
/// A popup of the game derives from this (usually through <see cref="StandardPopup"/>), builds its
/// content in its constructor, reads its input in <see cref="OnShowing"/> and closes itself with
/// <see cref="Hide(bool, object[])"/>.
/// </para>
/// </summary>
public class Popup : Node
{
    /// <summary>Whether the back key may close the popup (as cancelled). A popup that may not still swallows the key.</summary>
    public bool canAndroidBackClose = true;

    /// <summary>Seconds the show and hide animations take.</summary>
    public float animDuration = 0.25f;

    /// <summary>The easing of the pop-in scale; null eases out.</summary>
    public Func<float, float>? animCurve;

    /// <summary>What scales from 0 to 1 as the popup appears (the card); null scales nothing.</summary>
    public Node? animContainer;

    public bool isInitialized;
    public PopupState state = PopupState.Hidden;
    public PopupClosed? callback;

    private Tween? fade;
    private PopupManager? manager;
    private Tween? scale;

    public Popup(string name)
        : base(name)
    {
        Stretch();
    }

    /// <summary>The least room between a popup's card and the canvas's edges.</summary>
    public const float FitMargin = 40f;

    /// <summary>The factor the popup is drawn at so its card fits the canvas (1 where it fits as made).</summary>
    public float FitScale => Scale.X;

    /// <summary>
    /// A card taller (or wider) than the canvas leaves room for, as a tall card on a landscape
    /// window, is drawn smaller as a whole, popup and all; the popup's rectangle grows by as much, so
    /// its backdrop still covers the canvas and takes every press.
    /// </summary>
    protected internal override void ArrangeChildren()
    {
        base.ArrangeChildren();
        if (animContainer is not { } card || Parent is not { } parent)
        {
            return;
        }

        var room = parent.Size;
        var size = card.Size;
        var k = 1f;
        if (size.X > 0 && size.Y > 0 && room.X > 2 * FitMargin && room.Y > 2 * FitMargin)
        {
            k = Math.Min(1f, Math.Min((room.X - (2 * FitMargin)) / size.X, (room.Y - (2 * FitMargin)) / size.Y));
        }

        var scale = new Vector2(k, k);
        var grown = (room / k) - room;
        if (Scale != scale)
        {
            Scale = scale;
        }

        if (Vector2.DistanceSquared(SizeDelta, grown) > 0.01f)
        {
            SizeDelta = grown;
        }
    }

    /// <summary>Puts the popup away: inactive, transparent, hidden.</summary>
    public virtual void Initialize()
    {
        StopAnimations();
        Active = false;
        EnsureGroup().Opacity = 0f;
        state = PopupState.Hidden;
        isInitialized = true;
    }

    public bool Show() => Show(null, null);

    /// <summary>Shows a hidden popup; false (and nothing changes) when it is not hidden.</summary>
    public virtual bool Show(object?[]? inData, PopupClosed? callback)
    {
        if (!isInitialized)
        {
            Initialize();
        }

        if (state != PopupState.Hidden)
        {
            // The callback stays the first caller's: a second Show must not steal its answer.
            return false;
        }

        this.callback = callback;
        state = PopupState.Showing;
        Active = true;
        var group = EnsureGroup();
        group.Interactable = true;
        group.BlocksPointer = true;
        var duration = Duration;
        if (animContainer is not null)
        {
            animContainer.Scale = Vector2.Zero;
        }

        if (Stage is null || !ActiveInHierarchy)
        {
            // Nowhere to animate: arrive at once.
            group.Opacity = 1f;
            if (animContainer is not null)
            {
                animContainer.Scale = Vector2.One;
            }

            state = PopupState.Shown;
        }
        else
        {
            fade = Tween.On(this).Ease(UIAnimationStyle.EaseOut).Fade(0f, 1f, duration);

            // Less motion asked for: the card fades in at its size instead of growing.
            if (animContainer is { } box && !Stage.ReduceMotion)
            {
                scale = Scaled(Tween.On(box)).Scale(0f, 1f, duration);
                scale.Play(OnShowFinished);
            }
            else
            {
                if (animContainer is not null)
                {
                    animContainer.Scale = Vector2.One;
                }

                fade.OnFinished = OnShowFinished;
            }

            fade.Play();
        }

        OnShowing(inData ?? []);
        return true;
    }

    public void Hide(bool cancelled) => Hide(cancelled, []);

    /// <summary>
    /// Starts hiding: the callback hears (<paramref name="cancelled"/>, <paramref name="outData"/>) at
    /// once, then the popup leaves the manager's active list and fades out. A hidden or hiding popup is
    /// left alone.
    /// </summary>
    public virtual void Hide(bool cancelled, object?[]? outData)
    {
        if (state is PopupState.Hidden or PopupState.Hidding)
        {
            return;
        }

        StopAnimations();
        state = PopupState.Hidding;

        // It still catches the pointer while it fades, so a tap cannot fall through to the screen,
        // but its buttons no longer answer.
        EnsureGroup().Interactable = false;
        if (Stage is null || !ActiveInHierarchy || Duration <= 0f)
        {
            FinishHiding();
        }
        else
        {
            fade = Tween.On(this).Ease(UIAnimationStyle.EaseOut).Fade(0f, Duration);
            fade.Play(FinishHiding);
        }

        var closed = callback;
        callback = null;
        try
        {
            closed?.Invoke(cancelled, outData ?? []);
        }
        finally
        {
            OnHiding();
        }
    }

    /// <summary>Runs as the popup starts showing, with the caller's input (empty when there is none).</summary>
    public virtual void OnShowing(object?[] inData)
    {
    }

    /// <summary>Runs as the popup starts hiding, after the callback; tells the manager that opened it that it is no longer open.</summary>
    public virtual void OnHiding()
    {
        var opener = manager;
        manager = null;
        if (opener is not null || TryFind<PopupManager>(out opener))
        {
            opener.OnPopupHiding(this);
        }
    }

    /// <summary>The manager that listed this popup as open.</summary>
    internal void OpenedBy(PopupManager popupManager) => manager = popupManager;

    private float Duration => float.IsFinite(animDuration) ? Math.Max(0f, animDuration) : 0f;

    private Tween Scaled(Tween tween) => animCurve is not null ? tween.Ease(animCurve) : tween.Ease(UIAnimationStyle.EaseOut);

    private void OnShowFinished()
    {
        if (state == PopupState.Showing)
        {
            state = PopupState.Shown;
        }
    }

    private void FinishHiding()
    {
        if (state != PopupState.Hidding)
        {
            return;
        }

        EnsureGroup().Opacity = 0f;
        Active = false;
        state = PopupState.Hidden;
    }

    private void StopAnimations()
    {
        fade?.Stop();
        scale?.Stop();
        fade = scale = null;
    }
}
