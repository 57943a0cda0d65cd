using System.Numerics;

namespace Glyphfall.Engine;

/// <summary>
/// Moves, fades, scales, turns and tints of one node written as one expression. Each step starts when
/// the step before it ends, unless <see cref="Join"/> starts it alongside that step (or a given time
/// into it); <see cref="Wait"/> leaves a pause. A step without a start value starts from wherever the
/// steps before it left the property.
/// <code>
/// Tween.On(letter).Ease(UIAnimationStyle.EaseOut).Wait(delay)
///     .Move(end, 0.5).Join().Scale(size, 0.5)
///     .Join(0.5 - third).Fade(0f, third)
///     .Play(letter.Destroy);
/// </code>
/// Every step is a <see cref="UIAnimation"/> of the node, so disabling or destroying the node stops the
/// lot; <see cref="OnFinished"/> runs once, when the last step has ended. <see cref="Value"/> steps a
/// number through a setter for what no property names (a counter, a spin's own clock), and
/// <see cref="Loop"/> repeats the steps written after it.
/// <code>
/// Tween.On(button).Loop(UIAnimationLoop.PingPong, 4).Scale(1f, 1.12f, 0.25).Play();
/// Tween.On(this).Value(0f, 1f, 0.5, share => ShowCounters(share)).Play(StoreCounters);
/// </code>
/// </summary>
public sealed class Tween
{
    private readonly List<UIAnimation> steps = [];
    private UIAnimationStyle style = UIAnimationStyle.Linear;
    private Func<float, float>? curve;
    private UIAnimationLoop loop;
    private int loopPasses;
    private double stepStart;
    private double stepEnd;
    private double? joinAt;
    private double end;
    private int running;
    private Sequence? pause;

    private Tween(Node target) => Target = target;

    public Node Target { get; }

    /// <summary>Seconds from <see cref="Play"/> to the end of the last step or pause; infinite with an endless loop.</summary>
    public double Duration => end;

    /// <summary>Called once when every step has ended; not when the tween is stopped.</summary>
    public Action? OnFinished { get; set; }

    /// <summary>A step or the closing pause is still to run; false once finished, stopped, or stopped with its node.</summary>
    public bool IsPlaying => (running > 0 && steps.Exists(s => s.IsPlaying)) || pause is { IsFinished: false };

    public static Tween On(Node target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new Tween(target);
    }

    /// <summary>Stops every tween step running on <paramref name="target"/> (not its children's); returns how many.</summary>
    public static int StopAll(Node target) => UIAnimation.StopAll(target);

    /// <summary>The easing of the steps written after it.</summary>
    public Tween Ease(UIAnimationStyle easing)
    {
        style = easing;
        curve = null;
        return this;
    }

    /// <summary>A curve of its own from progress 0..1 to a share of the way (it may overshoot), for the steps written after it.</summary>
    public Tween Ease(Func<float, float> easing)
    {
        ArgumentNullException.ThrowIfNull(easing);
        style = UIAnimationStyle.Custom;
        curve = easing;
        return this;
    }

    /// <summary>
    /// Repeats each step written after it <paramref name="passes"/> times in all (0 or less: until
    /// stopped, and then nothing may follow); <see cref="UIAnimationLoop.None"/> ends the looping.
    /// A step's length is its seconds times its passes.
    /// </summary>
    public Tween Loop(UIAnimationLoop mode, int passes = 0)
    {
        loop = mode;
        loopPasses = passes;
        return this;
    }

    /// <summary>A pause before the next step.</summary>
    public Tween Wait(double seconds)
    {
        Place(seconds);
        return this;
    }

    /// <summary>Starts the next step with the previous one, or <paramref name="offset"/> seconds after it started.</summary>
    public Tween Join(double offset = 0)
    {
        joinAt = stepStart + offset;
        return this;
    }

    /// <summary>To an anchored position.</summary>
    public Tween Move(Vector2 to, double seconds) =>
        Add(seconds, UIAnimation.PositionX(Target, to.X, seconds), UIAnimation.PositionY(Target, to.Y, seconds));

    public Tween Move(Vector2 from, Vector2 to, double seconds) =>
        Add(seconds, UIAnimation.PositionX(Target, from.X, to.X, seconds), UIAnimation.PositionY(Target, from.Y, to.Y, seconds));

    /// <summary>The x of the anchored position alone.</summary>
    public Tween MoveX(float to, double seconds) => Add(seconds, UIAnimation.PositionX(Target, to, seconds));

    public Tween MoveX(float from, float to, double seconds) => Add(seconds, UIAnimation.PositionX(Target, from, to, seconds));

    /// <summary>The y of the anchored position alone.</summary>
    public Tween MoveY(float to, double seconds) => Add(seconds, UIAnimation.PositionY(Target, to, seconds));

    public Tween MoveY(float from, float to, double seconds) => Add(seconds, UIAnimation.PositionY(Target, from, to, seconds));

    public Tween Scale(Vector2 to, double seconds) =>
        Add(seconds, UIAnimation.ScaleX(Target, to.X, seconds), UIAnimation.ScaleY(Target, to.Y, seconds));

    public Tween Scale(float to, double seconds) => Scale(new Vector2(to, to), seconds);

    public Tween Scale(Vector2 from, Vector2 to, double seconds) =>
        Add(seconds, UIAnimation.ScaleX(Target, from.X, to.X, seconds), UIAnimation.ScaleY(Target, from.Y, to.Y, seconds));

    public Tween Scale(float from, float to, double seconds) => Scale(new Vector2(from, from), new Vector2(to, to), seconds);

    /// <summary>The opacity of the node's group.</summary>
    public Tween Fade(float to, double seconds) => Add(seconds, UIAnimation.Opacity(Target, to, seconds));

    public Tween Fade(float from, float to, double seconds) => Add(seconds, UIAnimation.Opacity(Target, from, to, seconds));

    public Tween Rotate(float degrees, double seconds) => Add(seconds, UIAnimation.Rotation(Target, degrees, seconds));

    public Tween Rotate(float from, float to, double seconds) => Add(seconds, UIAnimation.Rotation(Target, from, to, seconds));

    /// <summary>The colour of an image or a text element.</summary>
    public Tween Tint(Color to, double seconds) => Add(seconds, UIAnimation.Tint(Target, to, seconds));

    public Tween Tint(Color from, Color to, double seconds) => Add(seconds, UIAnimation.Tint(Target, from, to, seconds));

    /// <summary>
    /// A number from <paramref name="from"/> to <paramref name="to"/>, eased, handed to <paramref name="set"/>
    /// each frame and exactly at the end; the node only owns it, so disabling the node stops it too.
    /// </summary>
    public Tween Value(float from, float to, double seconds, Action<float> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        return Add(seconds, UIAnimation.Value(Target, from, to, seconds, set));
    }

    /// <summary>Starts every step (restarting a tween that plays); <paramref name="onFinished"/> replaces <see cref="OnFinished"/> when given.</summary>
    public Tween Play(Action? onFinished = null)
    {
        if (onFinished is not null)
        {
            OnFinished = onFinished;
        }

        Stop();
        running = steps.Count;
        var lastStepEnd = 0.0;
        foreach (var step in steps)
        {
            lastStepEnd = Math.Max(lastStepEnd, step.StartDelay + Length(step.Duration, step.Loop, step.LoopCount));
        }

        // A pause after the last step is a step of its own, so the tween ends when it says.
        if (end > lastStepEnd + Sequence.TimeTolerance || steps.Count == 0)
        {
            running++;
            pause = Target.StartSequence(Pause(end));
        }

        foreach (var step in steps)
        {
            step.Play();
        }

        return this;
    }

    /// <summary>Stops every step where it is; <see cref="OnFinished"/> is not called.</summary>
    public void Stop()
    {
        running = 0;
        if (pause is not null)
        {
            Target.StopSequence(pause);
            pause = null;
        }

        foreach (var step in steps)
        {
            step.Stop();
        }
    }

    /// <summary>Ends a playing tween at once: every step takes its end value, then <see cref="OnFinished"/> runs.</summary>
    public void Complete()
    {
        if (!IsPlaying)
        {
            return;
        }

        if (pause is not null)
        {
            Target.StopSequence(pause);
            pause = null;
            StepEnded();
        }

        // In the order they start, so a later step on the same property has the last word.
        foreach (var step in steps.OrderBy(s => s.StartDelay))
        {
            step.Complete();
        }
    }

    // A pass's seconds times the passes; an endless loop never ends.
    private static double Length(double seconds, UIAnimationLoop mode, int passes) =>
        mode == UIAnimationLoop.None ? seconds : passes <= 0 ? double.PositiveInfinity : seconds * passes;

    private Tween Add(double seconds, params UIAnimation[] animations)
    {
        var start = Place(seconds, Length(seconds, loop, loopPasses));
        foreach (var animation in animations)
        {
            animation.StartDelay = start;
            animation.Style = style;
            animation.Curve = curve;
            animation.Loop = loop;
            animation.LoopCount = loopPasses;
            animation.OnFinished = StepEnded;
            steps.Add(animation);
        }

        return this;
    }

    private double Place(double seconds) => Place(seconds, seconds);

    // Where the next step goes: after the previous one, or where Join put it. Returns its start.
    private double Place(double seconds, double length)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Seconds must be finite and not negative.");
        }

        var start = joinAt ?? stepEnd;
        if (double.IsInfinity(start))
        {
            throw new InvalidOperationException("Nothing can follow an endless loop; join it instead.");
        }

        stepStart = start;
        joinAt = null;
        stepEnd = stepStart + length;
        end = Math.Max(end, stepEnd);
        return stepStart;
    }

    private IEnumerator<object?> Pause(double seconds)
    {
        yield return Glyphfall.Engine.Wait.Seconds(seconds);
        pause = null;
        StepEnded();
    }

    private void StepEnded()
    {
        if (running <= 0 || --running > 0)
        {
            return;
        }

        try
        {
            OnFinished?.Invoke();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Target.Stage?.Log?.Error($"[Tween] OnFinished of a tween on \"{Target.Name}\" failed: {e}");
        }
    }
}
