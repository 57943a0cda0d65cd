namespace Glyphfall.Engine;

/// <summary>How a tween's progress maps onto its value.</summary>
public enum UIAnimationStyle
{
    Linear = 0,
    EaseIn = 1,
    EaseOut = 2,
    EaseInOut = 3,

    /// <summary>The tween's own curve (<see cref="UIAnimation.Curve"/>).</summary>
    Custom = 4,
}

/// <summary>The easing curves: each maps progress 0..1 to 0..1, starting at 0 and ending at 1.</summary>
public static class Easing
{
    // Quadratic: gentle enough for interface motion, and exact at the simple fractions tests use.
    public static float EaseIn(float t) => t * t;

    public static float EaseOut(float t) => 1f - ((1f - t) * (1f - t));

    public static float EaseInOut(float t) => t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t));

    public static float Evaluate(UIAnimationStyle style, float t) => style switch
    {
        UIAnimationStyle.EaseIn => EaseIn(t),
        UIAnimationStyle.EaseOut => EaseOut(t),
        UIAnimationStyle.EaseInOut => EaseInOut(t),
        _ => t,
    };
}
