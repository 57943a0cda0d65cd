namespace Glyphfall.Engine;

/// <summary>
/// A tween: moves one property of a node from a value to a value over a duration, after a start delay,
/// along an easing curve, and calls <see cref="OnFinished"/> at the end. It runs as a timed sequence of
/// its node, so disabling or destroying the node stops it.
/// <para>
/// The value follows the game clock exactly: at a time <c>t</c> after the delay it is
/// <c>from + (to − from) · ease(t / duration)</c>, and the end value is set exactly when the time is up.
/// During the delay the node is not touched. Without an explicit <see cref="From"/> the start value is
/// the property's value when the delay ends, so tweens chained by delays pick up where the last stopped.
/// Settings are read when <see cref="Play"/> is called; <see cref="OnFinished"/> when the tween ends.
/// Two tweens moving one property at once both write it; the one played later wins.
/// </para>
/// </summary>
public sealed class UIAnimation
{
    private double duration;
    private double startDelay;
    private UIAnimationStyle style = UIAnimationStyle.Linear;
    private Func<float, float>? curve;
    private TweenRun? runner;
    private Action<float>? setter;
    private Sequence? sequence;

    private UIAnimation(Node target, UIAnimationProperty property, double duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (property == UIAnimationProperty.Color)
        {
            ColorValues.RequireColoured(target);
        }

        Target = target;
        Property = property;
        Duration = duration;
    }

    public Node Target { get; }

    public UIAnimationProperty Property { get; }

    /// <summary>The start value; null takes the property's value when the tween starts moving.</summary>
    public float? From { get; set; }

    public float To { get; set; }

    /// <summary>The start colour of a colour tween; null takes the element's colour when it starts moving.</summary>
    public Color? FromColor { get; set; }

    public Color ToColor { get; set; }

    /// <summary>Seconds one pass takes (0 jumps straight to the end value).</summary>
    public double Duration
    {
        get => duration;
        set => duration = RequireTime(value, nameof(Duration));
    }

    /// <summary>Seconds between <see cref="Play"/> and the start of the motion.</summary>
    public double StartDelay
    {
        get => startDelay;
        set => startDelay = RequireTime(value, nameof(StartDelay));
    }

    public UIAnimationStyle Style
    {
        get => style;
        set => style = value;
    }

    /// <summary>A custom easing curve from progress 0..1 to a fraction of the way (it may overshoot); setting it selects <see cref="UIAnimationStyle.Custom"/>.</summary>
    public Func<float, float>? Curve
    {
        get => curve;
        set
        {
            curve = value;
            if (value is not null)
            {
                style = UIAnimationStyle.Custom;
            }
        }
    }

    public UIAnimationLoop Loop { get; set; }

    /// <summary>Passes in all when looping; 0 or less loops until stopped. Ignored without <see cref="Loop"/>.</summary>
    public int LoopCount { get; set; }

    /// <summary>Called once when the tween reaches its end value; not when it is stopped.</summary>
    public Action? OnFinished { get; set; }

    public UIAnimationState State => runner?.State ?? UIAnimationState.Idle;

    public bool IsPlaying => State is UIAnimationState.Delayed or UIAnimationState.Running;

    public static UIAnimation PositionX(Node target, float to, double duration) => Make(target, UIAnimationProperty.PositionX, null, to, duration);

    public static UIAnimation PositionX(Node target, float from, float to, double duration) => Make(target, UIAnimationProperty.PositionX, from, to, duration);

    public static UIAnimation PositionY(Node target, float to, double duration) => Make(target, UIAnimationProperty.PositionY, null, to, duration);

    public static UIAnimation PositionY(Node target, float from, float to, double duration) => Make(target, UIAnimationProperty.PositionY, from, to, duration);

    public static UIAnimation ScaleX(Node target, float to, double duration) => Make(target, UIAnimationProperty.ScaleX, null, to, duration);

    public static UIAnimation ScaleX(Node target, float from, float to, double duration) => Make(target, UIAnimationProperty.ScaleX, from, to, duration);

    public static UIAnimation ScaleY(Node target, float to, double duration) => Make(target, UIAnimationProperty.ScaleY, null, to, duration);

    public static UIAnimation ScaleY(Node target, float from, float to, double duration) => Make(target, UIAnimationProperty.ScaleY, from, to, duration);

    public static UIAnimation Opacity(Node target, float to, double duration) => Make(target, UIAnimationProperty.Opacity, null, to, duration);

    public static UIAnimation Opacity(Node target, float from, float to, double duration) => Make(target, UIAnimationProperty.Opacity, from, to, duration);

    public static UIAnimation Rotation(Node target, float to, double duration) => Make(target, UIAnimationProperty.Rotation, null, to, duration);

    public static UIAnimation Rotation(Node target, float from, float to, double duration) => Make(target, UIAnimationProperty.Rotation, from, to, duration);

    /// <summary>A colour tween of an <see cref="ImageElement"/> or <see cref="TextElement"/>.</summary>
    public static UIAnimation Tint(Node target, Color to, double duration) => new(target, UIAnimationProperty.Color, duration) { ToColor = to };

    public static UIAnimation Tint(Node target, Color from, Color to, double duration) =>
        new(target, UIAnimationProperty.Color, duration) { FromColor = from, ToColor = to };

    /// <summary>A number handed to <paramref name="set"/>; the node owns the run. Reached through <see cref="Tween.Value"/>.</summary>
    internal static UIAnimation Value(Node target, float from, float to, double duration, Action<float> set) =>
        new(target, UIAnimationProperty.Value, duration) { From = from, To = to, setter = set };

    /// <summary>Stops every tween running on <paramref name="target"/> (not its children's); returns how many.</summary>
    public static int StopAll(Node target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.sequences is not { Count: > 0 } list)
        {
            return 0;
        }

        var stopped = 0;
        foreach (var s in list.ToArray())
        {
            if (s.Routine is TweenRun.Steps && !s.IsFinished)
            {
                target.StopSequence(s);
                stopped++;
            }
        }

        return stopped;
    }

    /// <summary>
    /// Starts the tween (restarting it if it runs). Its node must be active in a stage; otherwise the
    /// node logs a warning and the tween ends up <see cref="UIAnimationState.Stopped"/>.
    /// </summary>
    public UIAnimation Play()
    {
        if (style == UIAnimationStyle.Custom && curve is null)
        {
            throw new InvalidOperationException("A custom-style tween needs a Curve.");
        }

        if (Loop != UIAnimationLoop.None && LoopCount <= 0 && duration <= 0)
        {
            throw new InvalidOperationException("An endless loop needs a duration above zero.");
        }

        Stop();
        var values = Property switch
        {
            UIAnimationProperty.Color => (TweenValues)new ColorValues(Target, FromColor, ToColor),
            UIAnimationProperty.Value => new SetterValues(setter!, From ?? 0f, To),
            _ => new FloatValues(Target, FloatChannel.For(Property), From, To),
        };
        runner = new TweenRun(this, values);
        sequence = Target.StartSequence(runner.Routine());
        return this;
    }

    /// <summary>Stops the tween where it is; <see cref="OnFinished"/> is not called.</summary>
    public void Stop()
    {
        if (sequence is not null)
        {
            Target.StopSequence(sequence);
            sequence = null;
        }
    }

    /// <summary>Ends a playing tween at once: sets its end value and calls <see cref="OnFinished"/>.</summary>
    public void Complete()
    {
        if (runner is not { } r || !IsPlaying)
        {
            return;
        }

        // Detach first: OnFinished may play this tween again, and that new run must survive.
        var running = sequence;
        sequence = null;
        r.Finish();
        if (running is not null)
        {
            Target.StopSequence(running);
        }
    }

    private static UIAnimation Make(Node target, UIAnimationProperty property, float? from, float to, double duration) =>
        new(target, property, duration) { From = from, To = to };

    private static double RequireTime(double seconds, string name)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(name, seconds, "Seconds must be finite and not negative.");
        }

        return seconds;
    }
}
