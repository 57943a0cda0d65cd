using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.State;

/// <summary>Why the save file could not be written, as the player is told it.</summary>
public enum SaveRefusal
{
    None = 0,

    /// <summary>The disk (or the user's quota on it) is full.</summary>
    DiskFull = 1,

    /// <summary>Anything else: the file or its folder cannot be written (a folder named "save.json", no permission).</summary>
    NotWritable = 2,
}

/// <summary>
/// The save's refusals, for the player: the first write the disk refuses is told once (the scene's
/// notice asks <see cref="Take"/>), not at every word found; after a write that works, a new refusal
/// is told again. Writes report from any thread; the notice is raised on the main thread.
/// </summary>
public sealed class SaveRefusals
{
    private readonly Lock gate = new();
    private readonly Action<Action> post;
    private SaveRefusal untold;
    private bool told;

    /// <param name="post">Runs an action on the main thread (the runtime's queue).</param>
    public SaveRefusals(Action<Action> post) => this.post = post;

    /// <summary>The refusals of the current runtime.</summary>
    public static SaveRefusals Instance => For(Runtime.Current);

    /// <summary>The refusals of <paramref name="runtime"/>.</summary>
    public static SaveRefusals For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Single(() => new SaveRefusals(runtime.Post));
    }

    /// <summary>Raised on the main thread when there is a refusal the player has not been told of.</summary>
    public event Action? Raised;

    /// <summary>The refusal waiting to be told, or <see cref="SaveRefusal.None"/>.</summary>
    public SaveRefusal Untold
    {
        get
        {
            lock (gate)
            {
                return untold;
            }
        }
    }

    /// <summary>What <paramref name="e"/> (a failed write) means for the player.</summary>
    public static SaveRefusal KindOf(Exception e) => DiskFull.Is(e) ? SaveRefusal.DiskFull : SaveRefusal.NotWritable;

    /// <summary>A write of the save was refused.</summary>
    public void Refused(SaveRefusal kind)
    {
        if (kind == SaveRefusal.None)
        {
            return;
        }

        lock (gate)
        {
            if (told || untold != SaveRefusal.None)
            {
                return;
            }

            untold = kind;
        }

        post(() => Raised?.Invoke());
    }

    /// <summary>A write of the save worked: a later refusal is news again.</summary>
    public void Written()
    {
        lock (gate)
        {
            told = false;
            untold = SaveRefusal.None;
        }
    }

    /// <summary>The refusal to tell now, which counts as told; <see cref="SaveRefusal.None"/> when there is none.</summary>
    public SaveRefusal Take()
    {
        lock (gate)
        {
            var kind = untold;
            untold = SaveRefusal.None;
            told |= kind != SaveRefusal.None;
            return kind;
        }
    }
}
