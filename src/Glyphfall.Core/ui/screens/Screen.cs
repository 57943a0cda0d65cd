using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.UI;

/// <summary>
/// One full-screen page of the interface, known to the <see cref="ScreenManager"/> by its
/// <see cref="id"/>. Screens live for the whole scene and are only shown and hidden: a hidden screen
/// stays active (its sequences keep running) but is transparent and ignores the pointer.
/// <para>
/// A screen of the game derives from this, builds its content in its constructor and overrides
/// <see cref="Show(object[], bool, bool)"/> (calling the base) to refresh it when it comes in.
/// </para>
/// </summary>
public class Screen : Node
{
    public string id;
    public TransitionInfo showTransition = TransitionInfo.None();
    public TransitionInfo hideTransition = TransitionInfo.None();

    /// <summary>When set, the advert banner shows while this screen does; otherwise it is hidden.</summary>
    public bool adjustForBannerAd;

    private Tween? tween;
    private bool arrangedWide;

    public Screen(string id)
        : base(id)
    {
        this.id = id;
        Stretch();
    }

    /// <summary>Whether the screen was last shown (and not hidden since).</summary>
    public bool IsShown { get; private set; }

    /// <summary>True while a show or hide animation runs.</summary>
    public bool IsTransitioning => tween is { IsPlaying: true };

    /// <summary>
    /// A screen is built for a tall canvas. When the canvas turns wide (a landscape window) this is
    /// called with true, to lay the screen's parts out side by side (<see cref="WidePlaces"/>), and
    /// with false when it turns tall again. It runs in the layout pass, before anything is drawn or
    /// hit-tested in the new shape.
    /// </summary>
    protected virtual void Arrange(bool wide)
    {
    }

    protected internal override void ArrangeChildren()
    {
        base.ArrangeChildren();
        var wide = Stage?.IsWide ?? false;
        if (wide != arrangedWide)
        {
            arrangedWide = wide;
            Arrange(wide);
        }
    }

    /// <summary>Called once by the screen manager when it starts, before the screen is first hidden.</summary>
    public virtual void Initialize()
    {
    }

    public virtual void Show(bool back, bool immediate) => Show(null, back, immediate);

    /// <param name="data">What the caller of <see cref="ScreenManager.Show(string, object[])"/> passed, or null.</param>
    /// <param name="back">True when the screen comes back from the back stack.</param>
    /// <param name="immediate">True to appear at once whatever the transition says.</param>
    public virtual void Show(object?[]? data, bool back, bool immediate)
    {
        IsShown = true;
        var group = EnsureGroup();
        group.BlocksPointer = true;
        group.Interactable = true;
        BringToFront();
        ApplyBanner();
        Run(showTransition, immediate, shown: true, back);
    }

    public virtual void Hide(bool back, bool immediate)
    {
        IsShown = false;

        // Input stops at once: a screen on its way out takes no more presses.
        var group = EnsureGroup();
        group.BlocksPointer = false;
        group.Interactable = false;
        Run(hideTransition, immediate, shown: false, back);
    }

    private void Run(TransitionInfo transition, bool immediate, bool shown, bool back)
    {
        tween?.Stop();
        tween = null;
        var duration = float.IsFinite(transition.animationDuration) ? Math.Max(0f, transition.animationDuration) : 0f;
        if (!transition.animate || immediate || Stage is null || !ActiveInHierarchy)
        {
            SetX(0f);
            EnsureGroup().Opacity = shown ? 1f : 0f;
            return;
        }

        // Less motion asked for: a slide becomes a short fade in place.
        if (transition.animationType == AnimationType.Swipe && !Stage.ReduceMotion)
        {
            var width = Size.X > 0 ? Size.X : Stage.Width;

            // Forward: the new screen comes in from the right and the old one leaves to the left; back mirrors it.
            var side = back ? -1f : 1f;
            EnsureGroup().Opacity = 1f;
            var from = shown ? side * width : 0f;
            var to = shown ? 0f : -side * width;
            SetX(from);
            tween = transition.Configure(Tween.On(this)).MoveX(from, to, duration);
        }
        else
        {
            SetX(0f);
            if (transition.animationType == AnimationType.Swipe)
            {
                duration = Math.Min(duration, ReducedMotionFade);
            }

            tween = transition.Configure(Tween.On(this)).Fade(shown ? 1f : 0f, duration);
        }

        tween.OnFinished = () =>
        {
            if (!shown)
            {
                // A hidden screen ends transparent and back in place, whichever way it went out.
                EnsureGroup().Opacity = 0f;
                SetX(0f);
            }

            transition.RaiseTransition();
        };
        tween.Play();
    }

    /// <summary>Seconds of the fade that stands in for a slide when the player asked for less motion.</summary>
    public const float ReducedMotionFade = 0.15f;

    private void SetX(float x) => AnchoredPosition = new Vector2(x, AnchoredPosition.Y);

    private void ApplyBanner()
    {
        if (!HasRuntime)
        {
            return;
        }

        var ads = Runtime.Backends.Advertising;
        if (adjustForBannerAd)
        {
            ads.ShowBanner();
        }
        else
        {
            ads.HideBanner();
        }
    }
}
