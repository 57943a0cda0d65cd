using Glyphfall.Engine;
using Glyphfall.Platform;
using Quillmoth;

namespace Glyphfall.State;

/// <summary>
/// Writes save files through the data-file seam (atomic replace, the old file becoming the backup)
/// away from the frame: one write at a time, in the order they were asked for. A write asked for
/// while another is under way waits in a single slot, where a newer one replaces it, so the file
/// never goes back to an older save and a burst of saves writes the newest once. A write that fails
/// is logged on the main thread and the file stays as it was. <see cref="Flush"/> (a save that must
/// be on disk now, the way out of the game) waits for the write under way and writes the waiting one
/// itself. Off (the default, and in tests), every write happens at once on the caller's thread.
/// </summary>
public sealed class BackgroundSaveWriter
{
    private readonly object gate = new();
    private readonly Log log;
    private readonly Action<Func<List<string>>, Action<List<string>>> schedule;
    private Job? pending;
    private bool writing;
    private bool scheduled;

    /// <param name="schedule">
    /// Runs the first function away from the main thread and hands its result to the second on the
    /// main thread (the runtime's <see cref="Runtime.RunOffMainThread{T}"/>).
    /// </param>
    /// <param name="refusals">Where refused and working writes are told, for the player's notice; none when null.</param>
    public BackgroundSaveWriter(Log log, Action<Func<List<string>>, Action<List<string>>> schedule, SaveRefusals? refusals = null)
    {
        this.log = log;
        this.schedule = schedule;
        Refusals = refusals;
    }

    /// <summary>The writer of the current runtime; it flushes when the runtime shuts down.</summary>
    public static BackgroundSaveWriter Instance => For(Runtime.Current);

    /// <summary>The writer of <paramref name="runtime"/>; it flushes when the runtime shuts down.</summary>
    public static BackgroundSaveWriter For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Single(() =>
        {
            var writer = new BackgroundSaveWriter(
                runtime.Log,
                (work, done) => runtime.RunOffMainThread(work, done, e => runtime.Log.Error($"[SaveManager] The save writer failed: {e}")),
                SaveRefusals.For(runtime));
            runtime.ShuttingDown += () => writer.Flush();
            return writer;
        });
    }

    /// <summary>Where refused and working writes are told; null for a writer without a player to tell.</summary>
    public SaveRefusals? Refusals { get; }

    /// <summary>When true (the desktop host), writes happen through the runtime's background runner.</summary>
    public bool InBackground { get; set; }

    /// <summary>True while a write is waiting or under way.</summary>
    public bool IsBusy
    {
        get
        {
            lock (gate)
            {
                return writing || pending is not null;
            }
        }
    }

    /// <summary>Writes now, after any write asked for earlier; false when it (or the earlier one) failed (logged).</summary>
    public bool WriteNow(IDataFiles files, string path, string backupPath, byte[] bytes) =>
        WriteNow(files, path, backupPath, new SaveBytes(bytes, bytes.Length, pooled: false));

    /// <inheritdoc cref="WriteNow(IDataFiles, string, string, byte[])"/>
    internal bool WriteNow(IDataFiles files, string path, string backupPath, SaveBytes bytes)
    {
        var earlier = Flush();
        lock (gate)
        {
            writing = true;
        }

        string? failure;
        try
        {
            failure = Run(new Job(files, path, backupPath, bytes));
        }
        finally
        {
            Finished();
        }

        return (failure is null || Report([failure])) && earlier;
    }

    /// <summary>Asks for <paramref name="bytes"/> to replace <paramref name="path"/>; false (logged) when written at once and it failed.</summary>
    public bool Write(IDataFiles files, string path, string backupPath, byte[] bytes) =>
        Write(files, path, backupPath, new SaveBytes(bytes, bytes.Length, pooled: false));

    /// <inheritdoc cref="Write(IDataFiles, string, string, byte[])"/>
    internal bool Write(IDataFiles files, string path, string backupPath, SaveBytes bytes)
    {
        if (!InBackground)
        {
            return WriteNow(files, path, backupPath, bytes);
        }

        var job = new Job(files, path, backupPath, bytes);

        var start = false;
        Job? replaced;
        lock (gate)
        {
            replaced = pending;
            pending = job;
            if (!scheduled)
            {
                scheduled = true;
                start = true;
            }
        }

        // A newer save replaced it before it was written: never written, its buffer goes back.
        replaced?.Bytes.Release();
        if (start)
        {
            schedule(Drain, failures => Report(failures));
        }

        return true;
    }

    /// <summary>Waits for the write under way, then writes the waiting one on this thread; false when any failed (logged).</summary>
    public bool Flush()
    {
        Job? job;
        lock (gate)
        {
            while (writing)
            {
                Monitor.Wait(gate);
            }

            job = pending;
            pending = null;
            if (job is null)
            {
                return true;
            }

            writing = true;
        }

        string? failure;
        try
        {
            failure = Run(job);
        }
        finally
        {
            Finished();
        }

        return failure is null || Report([failure]);
    }

    // Away from the main thread: writes whatever waits until nothing does.
    private List<string> Drain()
    {
        var failures = new List<string>();
        while (true)
        {
            Job job;
            lock (gate)
            {
                while (writing)
                {
                    Monitor.Wait(gate);
                }

                if (pending is null)
                {
                    scheduled = false;
                    return failures;
                }

                job = pending;
                pending = null;
                writing = true;
            }

            try
            {
                if (Run(job) is { } failure)
                {
                    failures.Add(failure);
                }
            }
            finally
            {
                Finished();
            }
        }
    }

    private void Finished()
    {
        lock (gate)
        {
            writing = false;
            Monitor.PulseAll(gate);
        }
    }

    private string? Run(Job job)
    {
        try
        {
            job.Files.Replace(job.Path, job.Bytes.Span, job.BackupPath);
            Refusals?.Written();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refusals?.Refused(SaveRefusals.KindOf(e));
            return $"[SaveManager] Save: could not write {job.Path}: {e.Message}; the previous file is kept";
        }
        finally
        {
            job.Bytes.Release();
        }
    }

    private bool Report(List<string> failures)
    {
        foreach (var failure in failures)
        {
            log.Error(failure);
        }

        return failures.Count == 0;
    }

    private sealed record Job(IDataFiles Files, string Path, string BackupPath, SaveBytes Bytes);
}

/// <summary>The bytes of one save: the start of <paramref name="array"/>, which may be on loan from the shared pool.</summary>
internal readonly struct SaveBytes(byte[] array, int length, bool pooled)
{
    public ReadOnlySpan<byte> Span => array.AsSpan(0, length);

    /// <summary>Gives a loaned array back; once, when the bytes are written or will never be.</summary>
    public void Release()
    {
        if (pooled)
        {
            PooledArrays<byte>.Return(array);
        }
    }
}
