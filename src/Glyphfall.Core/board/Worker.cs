using Glyphfall.Engine;

namespace Glyphfall.Board;

/// <summary>
/// A background job: <see cref="Begin"/> once, then <see cref="DoWork"/> until the job is asked to
/// stop, on a thread of its own. The stop flags and the progress are each guarded by their own
/// lock, never held together; the main thread only polls them.
/// </summary>
public abstract class Worker
{
    protected readonly object stopLock = new();
    protected readonly object progressLock = new();

    // Signalled after the job's last step; only tests wait on it.
    private readonly object completionGate = new();
    private bool completed;

    private bool stopping;
    private bool stopped;
    private float progress;

    protected Worker(Log? log = null)
    {
        Log = log ?? (Runtime.HasCurrent ? Runtime.Current.Log : null);
    }

    /// <summary>Run on the job's thread once it has finished.</summary>
    public Action? OnStopped { get; set; }

    /// <summary>Where a failure of the job is reported; the log of the runtime that made the job unless given.</summary>
    public Log? Log { get; }

    /// <summary>The job has been asked to end, by itself or from outside.</summary>
    public bool Stopping
    {
        get
        {
            lock (stopLock)
            {
                return stopping;
            }
        }
    }

    /// <summary>The job's thread has finished.</summary>
    public bool Stopped
    {
        get
        {
            lock (stopLock)
            {
                return stopped;
            }
        }
    }

    public float Progress
    {
        get
        {
            lock (progressLock)
            {
                return progress;
            }
        }

        set
        {
            lock (progressLock)
            {
                progress = value;
            }
        }
    }

    /// <summary>One unit of work; the loop calls it again until <see cref="Stopping"/>.</summary>
    protected abstract void DoWork();

    /// <summary>Runs once on the job's thread before the first <see cref="DoWork"/>.</summary>
    protected abstract void Begin();

    /// <summary>Starts the job on a new background thread, which never keeps the process alive.</summary>
    public virtual void StartWorker()
    {
#pragma warning disable RS0030 // a board job is a search of seconds that must be able to stop itself; its own thread keeps the pool free
        var thread = new Thread(Run) { IsBackground = true, Name = GetType().Name };
#pragma warning restore RS0030
        thread.Start();
    }

    /// <summary>Marks the job finished, then runs <see cref="OnStopped"/> outside the lock.</summary>
    protected virtual void SetStopped()
    {
        lock (stopLock)
        {
            stopped = true;
        }

        OnStopped?.Invoke();
    }

    /// <summary>Asks the job to end after its current unit of work.</summary>
    public void Stop()
    {
        lock (stopLock)
        {
            stopping = true;
        }
    }

    /// <summary>Test hook: waits until the job's thread has taken its last step.</summary>
    internal bool WaitForTestCompletion(TimeSpan timeout)
    {
        lock (completionGate)
        {
            return completed || (Monitor.Wait(completionGate, timeout) && completed);
        }
    }

    // A failure anywhere here must end only this thread: an exception escaping a thread ends the process.
    private void Run()
    {
        try
        {
            Begin();
            while (!Stopping)
            {
                DoWork();
            }
        }
        catch (Exception e)
        {
            Log?.Error($"[Worker] {GetType().Name} failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            try
            {
                SetStopped();
            }
            catch (Exception e)
            {
                Log?.Error($"[Worker] {GetType().Name} failed when stopping: {e.GetType().Name}: {e.Message}");
            }

            lock (completionGate)
            {
                completed = true;
                Monitor.PulseAll(completionGate);
            }
        }
    }
}
