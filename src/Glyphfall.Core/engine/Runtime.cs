using System.Collections.Concurrent;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
namespace Glyphfall.Engine;

/// <summary>
/// The ambient runtime behind every <c>Instance</c> accessor: clock, log, random, the per-frame
/// update list, the main-thread queue, the device, the scenes and the key-value store. The host makes
/// one per process and installs its services; tests and tools ask for the in-memory stand-ins with
/// <see cref="Headless"/>. The current runtime follows the flow of control that started it (a test,
/// the host's main loop and the work it hands off), so runtimes of tests run side by side never meet.
/// </summary>
public sealed class Runtime : IDisposable
{
    private const double FailedSaveRetrySeconds = 30;

    private static readonly AsyncLocal<Runtime?> current = new();

    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private readonly List<IFrameUpdate> updates = [];
    private readonly List<IFrameUpdate> pendingAdds = [];
    private readonly HashSet<IFrameUpdate> pendingRemoves = [];
    private readonly bool ownsDevice;
    private readonly Dictionary<Type, object> singles = [];
    private Backends? backends;
    private PictureDownloads? pictureDownloads;
    private bool updating;
    private SceneManager? scenes;
    private KeyValueStore? store;
    private double nextStoreSave;
    private bool disposed;
    private long versionAtTick;
    private long contentVersionAtTick;

    /// <summary>A runtime on the host's device; its services are installed with <see cref="Install"/> before they are used.</summary>
    public Runtime(IDevice device, int? seed = null)
        : this(device ?? throw new ArgumentNullException(nameof(device)), ownsDevice: false, seed)
    {
    }

    private Runtime(IDevice device, bool ownsDevice, int? seed)
    {
        Random = seed is int s ? new Random(s) : new Random();
        MainThreadId = Environment.CurrentManagedThreadId;
        Stage = new Stage(Clock, Log) { Runtime = this };
        this.ownsDevice = ownsDevice;
        Device = device;
    }

    /// <summary>
    /// A runtime on the in-memory stand-ins, for tests and tools: a <see cref="HeadlessDevice"/> that
    /// the runtime owns and disposes unless <paramref name="device"/> is given, and headless services.
    /// </summary>
    public static Runtime Headless(int? seed = null, IDevice? device = null)
    {
        var runtime = new Runtime(device ?? new HeadlessDevice(), ownsDevice: device is null, seed);
        runtime.Install(new Backends(
            new MemoryDatabase(runtime.Post), new MemoryFileStore(runtime.Post, () => runtime.DataFiles), new RecordingAnalytics(), new NoAdvertising(), new RecordingRatingService(), new NoVibrationDevice()));
        return runtime;
    }

    /// <summary>The runtime of this flow (the host's, or this test's). Throws when none was made.</summary>
    public static Runtime Current =>
        current.Value ?? throw new InvalidOperationException("No runtime: the host or the test must create one with Runtime.Start() or Runtime.StartHeadless().");

    public static bool HasCurrent => current.Value is not null;

    public GameClock Clock { get; } = new();

    public Log Log { get; } = new();

    /// <summary>The interface tree: the current scene's nodes hang below it.</summary>
    public Stage Stage { get; }

    /// <summary>The global generator. Code that needs a generator of its own makes one.</summary>
    public Random Random { get; private set; }

    public int MainThreadId { get; }

    public IDevice Device { get; }

    /// <summary>
    /// The game's content folder (tuning values, sounds, fonts), set by the host; null in tests and
    /// tools, where scenes use their built-in values.
    /// </summary>
    public string? ContentDirectory { get; set; }

    /// <summary>Where the game's data files are read and written: the local disk unless a test or host swaps it.</summary>
    public IDataFiles DataFiles { get; set; } = LocalDataFiles.Instance;

    /// <summary>Real date and time (UTC milliseconds since 1970), from the device.</summary>
    public IWallClock WallClock => Device;

    /// <summary>The picture downloads shared by the loaders of this runtime; safe to ask for from any thread.</summary>
    internal PictureDownloads PictureDownloads => LazyInitializer.EnsureInitialized(ref pictureDownloads, () => new PictureDownloads(this));

    /// <summary>The outside services: database, file store, analytics, adverts, rating, vibration. Throws before the host installs them.</summary>
    public Backends Backends =>
        backends ?? throw new InvalidOperationException("No services: the host must install them (Runtime.Install) before the game uses them; tests and tools use Runtime.Headless().");

    /// <summary>Installs the outside services (once: the game keeps the objects it was given).</summary>
    public void Install(Backends services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (backends is not null)
        {
            throw new InvalidOperationException("The services are installed already.");
        }

        backends = services;
    }

    /// <summary>
    /// The single instance of a plain service, made on first use and kept as long as this runtime
    /// (the <c>Instance</c> accessors of the game's services resolve through here).
    /// </summary>
    public T Single<T>(Func<T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (singles.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var made = create();
        singles[typeof(T)] = made;
        return made;
    }

    /// <summary>The single instance of <typeparamref name="T"/> if one was made.</summary>
    public T? FindSingle<T>()
        where T : class => singles.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Registers (or replaces) the single instance of <typeparamref name="T"/>; null forgets it.</summary>
    public void SetSingle<T>(T? instance)
        where T : class
    {
        if (instance is null)
        {
            singles.Remove(typeof(T));
        }
        else
        {
            singles[typeof(T)] = instance;
        }
    }

    /// <summary>The scene manager; its layers join the stage on first use.</summary>
    public SceneManager Scenes => scenes ??= new SceneManager(Stage, Log);

    /// <summary>The persistent key-value store, read from the data directory on first use.</summary>
    public KeyValueStore Store => store ??= new KeyValueStore(Path.Combine(Device.ConfigDirectory, KeyValueStore.FileName), Log, Device, DataFiles);

    /// <summary>
    /// Game seconds between automatic saves of a changed store, so that a crash loses little; null
    /// leaves saving to <see cref="KeyValueStore.Save"/> and to <see cref="Dispose"/>.
    /// </summary>
    public double? StoreAutoSaveInterval { get; set; } = 1.0;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Makes a fresh runtime on the host's device the current one of this flow (disposing the previous one).</summary>
    public static Runtime Start(IDevice device, int? seed = null) => MakeCurrent(new Runtime(device, seed));

    /// <summary>Makes a fresh <see cref="Headless"/> runtime the current one of this flow (disposing the previous one).</summary>
    public static Runtime StartHeadless(int? seed = null, IDevice? device = null) => MakeCurrent(Headless(seed, device));

    private static Runtime MakeCurrent(Runtime runtime)
    {
        current.Value?.Dispose();
        current.Value = runtime;
        return runtime;
    }

    public void Seed(int seed) => Random = new Random(seed);

    /// <summary>Draws from <paramref name="random"/> from now on (a test's scripted draws).</summary>
    public void UseRandom(Random random) => Random = random ?? throw new ArgumentNullException(nameof(random));

    /// <summary>Registers a per-frame update; safe to call from inside an update.</summary>
    public void AddUpdate(IFrameUpdate update)
    {
        ArgumentNullException.ThrowIfNull(update);
        if (updating)
        {
            pendingRemoves.Remove(update);
            pendingAdds.Add(update);
        }
        else if (!updates.Contains(update))
        {
            updates.Add(update);
        }
    }

    /// <summary>Removes a per-frame update; it does not run again, even later in the current frame.</summary>
    public void RemoveUpdate(IFrameUpdate update)
    {
        if (updating)
        {
            pendingAdds.Remove(update);
            pendingRemoves.Add(update);
        }
        else
        {
            updates.Remove(update);
        }
    }

    public bool HasUpdate(IFrameUpdate update) =>
        (updates.Contains(update) || pendingAdds.Contains(update)) && !pendingRemoves.Contains(update);

    /// <summary>Queues work for the start of the next frame on the main thread. Callable from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        mainThreadQueue.Enqueue(action);
        Wake?.Invoke();
    }

    /// <summary>
    /// Runs work on another thread; the host sets it (threads belong outside Core). Unset, as in
    /// tests, <see cref="RunOffMainThread{T}"/> runs its work at once on the caller's thread.
    /// </summary>
    public Action<Action>? BackgroundRunner { get; set; }

    /// <summary>
    /// Runs <paramref name="work"/> through <see cref="BackgroundRunner"/> and posts only its finished
    /// result back: <paramref name="apply"/> (or <paramref name="failed"/>) runs at the start of a
    /// later frame on the main thread. The work must read nothing the game changes meanwhile and
    /// touch no game state.
    /// </summary>
    public void RunOffMainThread<T>(Func<T> work, Action<T> apply, Action<Exception> failed)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(apply);
        ArgumentNullException.ThrowIfNull(failed);
        var run = BackgroundRunner ?? (static a => a());
        run(() =>
        {
            T result;
            try
            {
                result = work();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Post(() => failed(e));
                return;
            }

            Post(() => apply(result));
        });
    }

    /// <summary>Raised once by <see cref="Dispose"/> after the tree is destroyed: work still under way (a save being written) finishes here.</summary>
    public event Action? ShuttingDown;

    /// <summary>
    /// Called (from any thread) when work is posted, so a host sleeping between frames wakes for it;
    /// it must be thread-safe and quick.
    /// </summary>
    public Action? Wake { get; set; }

    /// <summary>
    /// Seconds of game time until the next frame has work, as far as the runtime knows: 0 when the
    /// coming frame has (posted work, a scene load, an update that needs every frame, a visible
    /// change in the last frame, a sequence due), <paramref name="decorativePeriod"/> when only
    /// decorations move, else the time to the earliest timed wait, or infinity.
    /// </summary>
    public double SecondsToNextWork(double decorativePeriod)
    {
        if (!mainThreadQueue.IsEmpty || scenes?.IsLoading == true || Stage.ContentVersion != contentVersionAtTick)
        {
            return 0;
        }

        foreach (var update in updates)
        {
            if (!update.IsIdle)
            {
                return 0;
            }
        }

        var tree = Stage.SecondsToNextWork(decorativePeriod);
        return Stage.Version != versionAtTick ? Math.Min(tree, decorativePeriod) : tree;
    }

    /// <summary>
    /// One frame: run what other threads posted, advance the clock by <paramref name="deltaSeconds"/>,
    /// perform a queued scene load, run every per-frame update in registration order, then the node
    /// tree's frame (Start, Update, timed sequences, layout), then save a changed store when due.
    /// A failing posted action or update is logged and the frame goes on.
    /// </summary>
    public void Tick(double deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentOutOfRangeException.ThrowIfNegative(deltaSeconds);
        MarkTickStart();
        while (mainThreadQueue.TryDequeue(out var action))
        {
            Guard("posted work", action);
        }

        Clock.Advance(deltaSeconds);
        scenes?.ProcessPending();

        updating = true;
        try
        {
            foreach (var update in updates)
            {
                if (!pendingRemoves.Contains(update))
                {
                    // Called directly, not through a delegate: one made per update and frame would
                    // allocate in every idle frame of a screen with a timer.
                    try
                    {
                        update.FrameUpdate();
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        Log.Error($"[Runtime] {update.GetType().Name} failed: {e}");
                    }
                }
            }
        }
        finally
        {
            updating = false;
            foreach (var removed in pendingRemoves)
            {
                updates.Remove(removed);
            }

            pendingRemoves.Clear();
            foreach (var added in pendingAdds)
            {
                if (!updates.Contains(added))
                {
                    updates.Add(added);
                }
            }

            pendingAdds.Clear();
        }

        Stage.FrameUpdate();
        AutoSaveStore();
    }

    /// <summary>Starts a frame's change count: <see cref="SecondsToNextWork"/> treats changes after it as work for the coming frames.</summary>
    private void MarkTickStart()
    {
        versionAtTick = Stage.Version;
        contentVersionAtTick = Stage.ContentVersion;
    }

    /// <summary>
    /// Shuts the runtime down as the application closing would: the stage's tree is destroyed (its
    /// OnDestroy hooks run, so components save), the store is saved if it changed, and a device the
    /// runtime made itself is disposed.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Guard("shutdown", () =>
        {
            foreach (var child in Stage.Children.ToArray())
            {
                child.Destroy();
            }
        });
        Guard("shutting down", () => ShuttingDown?.Invoke());
        Guard("saving the store", () => store?.Save());
        if (ownsDevice && Device is IDisposable d)
        {
            d.Dispose();
        }

        if (ReferenceEquals(current.Value, this))
        {
            current.Value = null;
        }
    }

    private void AutoSaveStore()
    {
        if (store is not { HasUnsavedChanges: true } || StoreAutoSaveInterval is not double interval
            || Clock.Time < nextStoreSave - Sequence.TimeTolerance)
        {
            return;
        }

        // After a failure (a full disk, say) wait longer, so the log is not flooded every second.
        var saved = store.Save();
        nextStoreSave = Clock.Time + (saved ? interval : Math.Max(interval, FailedSaveRetrySeconds));
    }

    private void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"[Runtime] {what} failed: {e}");
        }
    }
}
