namespace Glyphfall.Engine;

/// <summary>What a timed sequence can wait for. <c>yield return null</c> waits one frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);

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
            return until();
        }

        return clock.Time >= resumeAt && clock.FrameCount >= resumeFrame;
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

        if (!more)
        {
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
                if (until())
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
}
