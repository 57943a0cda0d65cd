using System.Collections;

namespace Glyphfall.Engine;

/// <summary>One play of a <see cref="UIAnimation"/>: its settings as they were at Play, and where it has got to.</summary>
internal sealed class TweenRun
{
    private readonly UIAnimation anim;
    private readonly TweenValues values;
    private readonly GameClock? clock;
    private readonly double moveStart;
    private readonly double duration;
    private readonly UIAnimationStyle style;
    private readonly Func<float, float>? curve;
    private readonly UIAnimationLoop loop;
    private readonly long passes;
    private bool moving;

    public TweenRun(UIAnimation anim, TweenValues values)
    {
        this.anim = anim;
        this.values = values;
        clock = anim.Target.Stage?.Clock;
        moveStart = (clock?.Time ?? 0) + anim.StartDelay;
        duration = anim.Duration;
        style = anim.Style;
        curve = anim.Curve;
        loop = anim.Loop;
        passes = anim.Loop == UIAnimationLoop.None ? 1 : anim.LoopCount <= 0 ? long.MaxValue : anim.LoopCount;
    }

    public UIAnimationState State { get; private set; } = UIAnimationState.Delayed;

    public IEnumerator<object?> Routine() => new Steps(this);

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

        // Inside the tolerance the clock may stand a hair before the start: that is the start, not
        // the end of a pass before it (which would flash the end value for a frame).
        var elapsed = Math.Max(0, now - moveStart);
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

        values.Apply(style == UIAnimationStyle.Custom ? curve!(t) : Easing.Evaluate(style, t));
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
        values.End(atStart: loop == UIAnimationLoop.PingPong && passes != long.MaxValue && passes % 2 == 0);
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
        values.Begin();
    }

    /// <summary>
    /// The run as a sequence routine. A hand-written enumerator rather than an iterator, so that being
    /// disposed (the sequence stopped, perhaps from inside OnFinished) only marks the run.
    /// </summary>
    internal sealed class Steps(TweenRun run) : IEnumerator<object?>
    {
        public object? Current => null;

        object? IEnumerator.Current => null;

        public bool MoveNext() => run.Step();

        public void Reset() => throw new NotSupportedException();

        public void Dispose() => run.MarkStopped();
    }
}
