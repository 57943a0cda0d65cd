using Glyphfall.Engine;

namespace Glyphfall.Board;

/// <summary>
/// Watches one background job from the main thread: once per frame it looks whether the job has
/// stopped and then hands it to the callback, unless aborted, and takes itself out of the frame
/// loop. It never waits for the job.
/// </summary>
public sealed class WorkerBehaviour : IFrameUpdate
{
    private readonly Runtime runtime;
    private readonly Action<Worker> finishedCallback;
    private Worker? worker;
    private bool aborted;

    /// <summary>A running job is polled every frame, so its board shows as soon as it is made.</summary>
    public bool IsIdle => worker is null;

    private WorkerBehaviour(Runtime runtime, Worker worker, Action<Worker> finishedCallback)
    {
        this.runtime = runtime;
        this.worker = worker;
        this.finishedCallback = finishedCallback;
    }

    public string Name => "worker";

    /// <summary>The job being watched; null once it has been handed back or dropped.</summary>
    public Worker? Worker => worker;

    /// <summary>When true the finished job is dropped instead of handed back.</summary>
    public bool Aborted => aborted;

    /// <summary>Starts <paramref name="worker"/> and watches it on <paramref name="runtime"/>'s frames.</summary>
    public static WorkerBehaviour StartWorker(Runtime runtime, Worker worker, Action<Worker> finishedCallback)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(worker);
        ArgumentNullException.ThrowIfNull(finishedCallback);
        var behaviour = new WorkerBehaviour(runtime, worker, finishedCallback);
        runtime.AddUpdate(behaviour);
        try
        {
            worker.StartWorker();
        }
        catch
        {
            runtime.RemoveUpdate(behaviour);
            throw;
        }

        return behaviour;
    }

    /// <summary>Drops the job: the callback will not run. The job's thread runs its current work to the end.</summary>
    public void Abort()
    {
        aborted = true;
        worker?.Stop();
    }

    public void FrameUpdate()
    {
        if (worker is not { Stopped: true } finished)
        {
            return;
        }

        // Forget the job before the callback, so a failing callback cannot hand it back twice.
        worker = null;
        runtime.RemoveUpdate(this);
        if (!aborted)
        {
            finishedCallback(finished);
        }
    }
}
