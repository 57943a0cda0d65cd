using System.Collections;
using System.Numerics;

namespace Glyphfall.Engine;

/// <summary>What a tween animates.</summary>
public enum UIAnimationProperty
{
    /// <summary>The x of the anchored position.</summary>
    PositionX = 0,

    /// <summary>The y of the anchored position.</summary>
    PositionY = 1,
    ScaleX = 2,
    ScaleY = 3,

    /// <summary>The opacity of the node's group (made if the node has none).</summary>
    Opacity = 4,

    /// <summary>The colour of an <see cref="ImageElement"/> or a <see cref="TextElement"/>.</summary>
    Color = 5,

    /// <summary>Rotation in degrees.</summary>
    Rotation = 6,
}

public enum UIAnimationLoop
{
    /// <summary>One pass from the start value to the end value.</summary>
    None = 0,

    /// <summary>Every pass runs from the start value to the end value again.</summary>
    Restart = 1,

    /// <summary>Passes alternate: there, back, there, …</summary>
    PingPong = 2,
}

public enum UIAnimationState
{
    /// <summary>Not played yet.</summary>
    Idle = 0,

    /// <summary>Playing, inside its start delay; the node is not touched yet.</summary>
    Delayed = 1,
    Running = 2,

    /// <summary>Reached its end value (or was completed early).</summary>
    Finished = 3,

    /// <summary>Stopped before the end, by <see cref="UIAnimation.Stop"/> or because its node was disabled or destroyed.</summary>
    Stopped = 4,
}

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
    private Run? runner;
    private Sequence? sequence;

    private UIAnimation(Node target, UIAnimationProperty property, double duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (property == UIAnimationProperty.Color && target is not (ImageElement or TextElement))
        {
            throw new ArgumentException($"A colour tween needs an image or a text element; {target} is neither.", nameof(target));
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
            if (s.Routine is Routine && !s.IsFinished)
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
        runner = new Run(this);
        sequence = Target.StartSequence(new Routine(runner));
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

    private float ReadFloat() => Property switch
    {
        UIAnimationProperty.PositionX => Target.AnchoredPosition.X,
        UIAnimationProperty.PositionY => Target.AnchoredPosition.Y,
        UIAnimationProperty.ScaleX => Target.Scale.X,
        UIAnimationProperty.ScaleY => Target.Scale.Y,
        UIAnimationProperty.Opacity => Target.Group?.Opacity ?? 1f,
        _ => Target.Rotation,
    };

    private void WriteFloat(float v)
    {
        switch (Property)
        {
            case UIAnimationProperty.PositionX:
                Target.AnchoredPosition = new Vector2(v, Target.AnchoredPosition.Y);
                break;
            case UIAnimationProperty.PositionY:
                Target.AnchoredPosition = new Vector2(Target.AnchoredPosition.X, v);
                break;
            case UIAnimationProperty.ScaleX:
                Target.Scale = new Vector2(v, Target.Scale.Y);
                break;
            case UIAnimationProperty.ScaleY:
                Target.Scale = new Vector2(Target.Scale.X, v);
                break;
            case UIAnimationProperty.Opacity:
                Target.EnsureGroup().Opacity = v;
                break;
            default:
                Target.Rotation = v;
                break;
        }
    }

    private Color ReadColor() => Target is ImageElement image ? image.Color : ((TextElement)Target).Color;

    private void WriteColor(Color c)
    {
        if (Target is ImageElement image)
        {
            image.Color = c;
        }
        else
        {
            ((TextElement)Target).Color = c;
        }
    }

    /// <summary>
    /// The tween's run as a sequence routine. A hand-written enumerator rather than an iterator, so that
    /// being disposed (the sequence stopped, perhaps from inside <see cref="OnFinished"/>) only marks the run.
    /// </summary>
    private sealed class Routine(Run run) : IEnumerator<object?>
    {
        public object? Current => null;

        object? IEnumerator.Current => null;

        public bool MoveNext() => run.Step();

        public void Reset() => throw new NotSupportedException();

        public void Dispose() => run.MarkStopped();
    }

    /// <summary>One play of a tween: its settings as they were at <see cref="Play"/>, and where it has got to.</summary>
    private sealed class Run
    {
        private readonly UIAnimation anim;
        private readonly GameClock? clock;
        private readonly double moveStart;
        private readonly double duration;
        private readonly UIAnimationStyle style;
        private readonly Func<float, float>? curve;
        private readonly UIAnimationLoop loop;
        private readonly long passes;
        private readonly float to;
        private readonly Color toColor;
        private float from;
        private Color fromColor;
        private bool moving;

        public Run(UIAnimation anim)
        {
            this.anim = anim;
            clock = anim.Target.Stage?.Clock;
            moveStart = (clock?.Time ?? 0) + anim.startDelay;
            duration = anim.duration;
            style = anim.style;
            curve = anim.curve;
            loop = anim.Loop;
            passes = anim.Loop == UIAnimationLoop.None ? 1 : anim.LoopCount <= 0 ? long.MaxValue : anim.LoopCount;
            to = anim.To;
            toColor = anim.ToColor;
        }

        public UIAnimationState State { get; private set; } = UIAnimationState.Delayed;

        public bool Step()
        {
            if (State is UIAnimationState.Finished or UIAnimationState.Stopped || clock is null)
            {
                return false;
            }

            var now = clock.Time;
            if (!moving)
            {
                if (now < moveStart - Sequence.TimeTolerance)
                {
                    return true;
                }

                BeginMoving();
            }

            var elapsed = now - moveStart;
            if (duration <= 0 || (passes != long.MaxValue && elapsed >= (passes * duration) - Sequence.TimeTolerance))
            {
                Finish();
                return false;
            }

            var pass = Math.Floor(elapsed / duration);
            var t = (float)((elapsed - (pass * duration)) / duration);
            if (loop == UIAnimationLoop.PingPong && pass % 2 == 1)
            {
                t = 1f - t;
            }

            Apply(style == UIAnimationStyle.Custom ? curve!(t) : Easing.Evaluate(style, t));
            return true;
        }

        public void Finish()
        {
            if (State is UIAnimationState.Finished or UIAnimationState.Stopped)
            {
                return;
            }

            if (!moving)
            {
                BeginMoving();
            }

            // An even number of ping-pong passes ends back where it began.
            var endsAtStart = loop == UIAnimationLoop.PingPong && passes != long.MaxValue && passes % 2 == 0;
            if (anim.Property == UIAnimationProperty.Color)
            {
                anim.WriteColor(endsAtStart ? fromColor : toColor);
            }
            else
            {
                anim.WriteFloat(endsAtStart ? from : to);
            }

            State = UIAnimationState.Finished;
            try
            {
                anim.OnFinished?.Invoke();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                anim.Target.Stage?.Log?.Error($"[UIAnimation] OnFinished of a {anim.Property} tween on \"{anim.Target.Name}\" failed: {e}");
            }
        }

        public void MarkStopped()
        {
            if (State is not UIAnimationState.Finished)
            {
                State = UIAnimationState.Stopped;
            }
        }

        private void BeginMoving()
        {
            moving = true;
            State = UIAnimationState.Running;
            if (anim.Property == UIAnimationProperty.Color)
            {
                fromColor = anim.FromColor ?? anim.ReadColor();
            }
            else
            {
                from = anim.From ?? anim.ReadFloat();
            }
        }

        private void Apply(float eased)
        {
            if (anim.Property == UIAnimationProperty.Color)
            {
                anim.WriteColor(Color.Lerp(fromColor, toColor, eased));
            }
            else
            {
                anim.WriteFloat(from + ((to - from) * eased));
            }
        }
    }
}
