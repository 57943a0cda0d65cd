namespace Glyphfall.Engine;

/// <summary>What a timed sequence can wait for. <c>yield return null</c> waits one frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(double seconds)
    {
        // NaN would never compare as reached and hang the sequence for good.
        if (double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "A wait needs a number of seconds.");
        }

        return new SecondsWait(seconds);
    }

    public static Wait Frames(int frames) => new FramesWait(frames);

    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class SecondsWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    internal sealed class FramesWait(int frames) : Wait
    {
        public int Count { get; } = frames;
    }

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}

/// <summary>
/// A running timed sequence: an iterator owned by a node that yields waits (<see cref="Wait"/>,
/// null for one frame, or another sequence / iterator to wait for it to finish).
/// </summary>
public sealed class Sequence
{
    /// <summary>
    /// Slack when comparing clock times: the clock sums frame steps, so a wait of 0.3 s over three 0.1 s
    /// frames may land a hair short of its target and would otherwise run a whole frame late.
    /// </summary>
    internal const double TimeTolerance = 1e-9;

    private readonly IEnumerator<object?> routine;
    private double resumeAt = double.NegativeInfinity;
    private long resumeFrame = long.MinValue;
    private Func<bool>? until;
    private Sequence? inner;

    internal Sequence(Node owner, IEnumerator<object?> routine)
    {
        Owner = owner;
        this.routine = routine;
    }

    public Node Owner { get; }

    public bool IsFinished { get; private set; }

    internal IEnumerator<object?> Routine => routine;

    /// <summary>Waiting for the end of the current frame (resumed after all updates and layout).</summary>
    internal bool AtEndOfFrame { get; private set; }

    internal void Stop()
    {
        if (IsFinished)
        {
            return;
        }

        IsFinished = true;
        inner?.Owner.StopSequence(inner);
        routine.Dispose();
    }

    internal bool IsReady(Stage stage, bool endOfFrame)
    {
        if (IsFinished)
        {
            return false;
        }

        if (AtEndOfFrame)
        {
            return endOfFrame;
        }

        if (endOfFrame)
        {
            return false;
        }

        var clock = stage.Clock;
        if (inner is not null)
        {
            return inner.IsFinished;
        }

        if (until is not null)
        {
            return Check(stage, until);
        }

        return clock.Time >= resumeAt - TimeTolerance && clock.FrameCount >= resumeFrame;
    }

    /// <summary>Runs the iterator to its next wait.</summary>
    internal void Step(Stage stage)
    {
        AtEndOfFrame = false;
        until = null;
        inner = null;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            stage.Log?.Error($"[Sequence] \"{Owner.Name}\" failed: {e}");
            more = false;
        }

        if (!more || IsFinished)
        {
            // Also when the routine stopped its own sequence (its node stopped or destroyed) before yielding.
            IsFinished = true;
            return;
        }

        var clock = stage.Clock;
        resumeAt = double.NegativeInfinity;
        resumeFrame = clock.FrameCount + 1;
        switch (routine.Current)
        {
            case null:
                break;
            case Wait.SecondsWait s:
                resumeAt = clock.Time + s.Duration;
                resumeFrame = long.MinValue;
                break;
            case Wait.FramesWait f:
                resumeFrame = clock.FrameCount + Math.Max(1, f.Count);
                break;
            case Wait.EndOfFrameWait:
                AtEndOfFrame = true;
                break;
            case Wait.UntilWait u:
                until = u.Condition;
                if (Check(stage, until))
                {
                    // Already true: resume next frame, like a one-frame wait.
                    until = null;
                }

                break;
            case Sequence other:
                inner = other;
                break;
            case IEnumerator<object?> nested:
                inner = Owner.StartSequence(nested);
                break;
            default:
                stage.Log?.Warning($"[Sequence] \"{Owner.Name}\" yielded {routine.Current}; waiting one frame");
                break;
        }
    }

    /// <summary>
    /// The game time at which the sequence may next step: minus infinity when that is the coming
    /// frame (a frame wait, a condition, an inner sequence, the end of the frame), else when its wait
    /// of seconds ends.
    /// </summary>
    internal double WakeTime =>
        IsFinished ? double.PositiveInfinity
        : AtEndOfFrame || inner is not null || until is not null || resumeFrame != long.MinValue ? double.NegativeInfinity
        : resumeAt;

    // A throwing condition ends its sequence, like an exception inside the routine, instead of the frame.
    private bool Check(Stage stage, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            stage.Log?.Error($"[Sequence] \"{Owner.Name}\" failed in its wait condition: {e}");
            Owner.StopSequence(this);
            return false;
        }
    }
}
