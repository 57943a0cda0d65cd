using Glyphfall.Engine;

namespace Glyphfall.UI;

public enum AnimationType
{
    /// <summary>The screen's opacity runs to 1 (shown) or 0 (hidden).</summary>
    Fade = 0,

    /// <summary>The screen slides across by its width: in from the right going forward, from the left going back.</summary>
    Swipe = 1,
}

public enum AnimationStyle
{
    Linear = 0,
    EaseIn = 1,
    EaseOut = 2,

    /// <summary>The transition's <see cref="TransitionInfo.animationCurve"/>.</summary>
    Custom = 3,
}

/// <summary>How a screen comes in or goes out: editor data on the screen.</summary>
public sealed class TransitionInfo
{
    public bool animate;
    public AnimationType animationType = AnimationType.Fade;

    /// <summary>Seconds.</summary>
    public float animationDuration = 0.3f;
    public AnimationStyle animationStyle = AnimationStyle.EaseOut;

    /// <summary>Progress 0..1 to a fraction of the way; used with <see cref="AnimationStyle.Custom"/>.</summary>
    public Func<float, float>? animationCurve;

    /// <summary>Raised when an animated transition has finished.</summary>
    public event Action? onTransition;

    public static TransitionInfo Fade(float duration, AnimationStyle style = AnimationStyle.EaseOut) =>
        new() { animate = true, animationType = AnimationType.Fade, animationDuration = duration, animationStyle = style };

    public static TransitionInfo Swipe(float duration, AnimationStyle style = AnimationStyle.EaseOut) =>
        new() { animate = true, animationType = AnimationType.Swipe, animationDuration = duration, animationStyle = style };

    /// <summary>No animation: the screen appears or disappears at once.</summary>
    public static TransitionInfo None() => new() { animate = false };

    internal void RaiseTransition() => onTransition?.Invoke();

    /// <summary>Puts this transition's easing on the steps written after it.</summary>
    internal Tween Configure(Tween tween) => animationStyle switch
    {
        AnimationStyle.EaseIn => tween.Ease(UIAnimationStyle.EaseIn),
        AnimationStyle.EaseOut => tween.Ease(UIAnimationStyle.EaseOut),
        AnimationStyle.Custom when animationCurve is not null => tween.Ease(animationCurve),

        // A custom style without a curve moves linearly rather than refusing to move at all.
        _ => tween.Ease(UIAnimationStyle.Linear),
    };
}
