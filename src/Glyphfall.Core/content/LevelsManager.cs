using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Content;

/// <summary>
/// The level catalogue: listens to "localizable_levels/" + the current language and turns every
/// delivery into numbered packs, so a server edit replaces the packs while the game runs. A regional
/// language without levels falls back to its base language (pt-BR to pt).
/// </summary>
public sealed class LevelsManager
{
    public const string PathPrefix = "localizable_levels/";

    private const string Tag = "[LevelsManager]";

    private readonly Runtime runtime;
    private IDisposable? subscription;
    private object? listener;
    private string? reportedEmptyPath;
    private int delivery;

    private LevelsManager(Runtime runtime) => this.runtime = runtime;

    public static LevelsManager Instance => For(Runtime.Current);

    /// <summary>The one of <paramref name="runtime"/>, made on first use.</summary>
    public static LevelsManager For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Single(() => new LevelsManager(runtime));
    }

    /// <summary>
    /// The packs in catalogue order; empty until the first delivery. Every delivery makes new pack
    /// and level objects: hold on to none of them across a delivery.
    /// </summary>
    public List<PackInfo> PackInfos { get; private set; } = [];

    /// <summary>The database path listened to, or null before <see cref="Init"/>.</summary>
    public string? currentDbReference { get; private set; }

    /// <summary>Callbacks run once after the next delivery of packs, then cleared.</summary>
    public List<Action> onDataReady { get; } = [];

    /// <summary>Raised after every delivery that replaced <see cref="PackInfos"/>.</summary>
    public event Action? OnPacksUpdated;

    public bool IsListening => listener is not null;

    /// <summary>
    /// A text that changes whenever the packs change in a way that renumbers levels (names, emoji,
    /// opening thresholds, levels): equal texts mean the same catalogue delivered again.
    /// </summary>
    public string CatalogueShape { get; private set; } = string.Empty;

    /// <summary>
    /// When true (the desktop host), a delivery after the first is read into packs on a worker
    /// thread and only the finished catalogue is applied, at the start of a frame: a large
    /// catalogue edited while the game runs does not stop a frame. Tests leave it off and see a
    /// delivery applied at once.
    /// </summary>
    public bool ReadOffMainThread { get; set; }

    /// <summary>True while a delivery is being read on a worker thread.</summary>
    public bool IsReading { get; private set; }

    /// <summary>Whether the catalogue can be played, and if not, why (the start screen says so).</summary>
    public DataState State { get; private set; }

    /// <summary>Starts listening again from the current language's own path, as if for the first time.</summary>
    public void Retry()
    {
        StopListening();
        State = DataState.Waiting;
        Init();
    }

    /// <summary>Starts listening for the current language. A second call changes nothing.</summary>
    public void Init()
    {
        if (IsListening)
        {
            return;
        }

        if (LocalizationManager.For(runtime).CurrentLanguage is not { } language)
        {
            runtime.Log.Error($"{Tag} Init: there is no current language yet");
            return;
        }

        Listen(PathPrefix + language.LangName);
    }

    /// <summary>
    /// Raised by <see cref="Change"/> with the language the player chose; the start-up layer's reload
    /// policy handles it (the game gives way to "Dummy" while that language's packs arrive).
    /// </summary>
    public event Action<string>? ChangeRequested;

    /// <summary>Asks for a switch to another language (see <see cref="ChangeRequested"/>).</summary>
    public void Change(string newLanguageName)
    {
        ArgumentNullException.ThrowIfNull(newLanguageName);
        if (ChangeRequested is null)
        {
            runtime.Log.Error($"{Tag} Change: nothing reloads the game for \"{newLanguageName}\"");
            return;
        }

        ChangeRequested(newLanguageName);
    }

    /// <summary>Listens afresh to the current language's packs; false (listening to nothing) when there is no current language.</summary>
    public bool ListenToCurrentLanguage()
    {
        StopListening();
        if (LocalizationManager.For(runtime).CurrentLanguage is not { } language)
        {
            return false;
        }

        Listen(PathPrefix + language.LangName);
        return true;
    }

    /// <summary>One delivery of the listened path.</summary>
    public void HandleValueChanged(DatabaseEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.Error is not null)
        {
            runtime.Log.Error($"{Tag} Reading \"{currentDbReference}\" failed: {e.Error}");
            State = PackInfos.Count > 0 ? State : DataState.Unreadable;
            return;
        }

        var value = e.Snapshot?.Value;
        if (value is null)
        {
            FallBack();
            return;
        }

        if (value is not IReadOnlyList<object?> packs)
        {
            runtime.Log.Error($"{Tag} \"{currentDbReference}\" is not an array of packs; the packs stay as they were");
            State = PackInfos.Count > 0 ? State : DataState.Unreadable;
            return;
        }

        reportedEmptyPath = null;
        var number = ++delivery;
        if (ReadOffMainThread && PackInfos.Count > 0)
        {
            ReadOnWorker(packs, number);
            return;
        }

        var read = CatalogueReader.ReadPacks(packs, runtime.Log);
        Apply(read, Shape(read));
    }

    /// <summary>
    /// The shape of a catalogue (see <see cref="CatalogueShape"/>): a digest of the packs' names,
    /// emoji, thresholds and level lines, so a large catalogue keeps no copy of its whole text.
    /// </summary>
    public static string Shape(List<PackInfo> packs)
    {
        ArgumentNullException.ThrowIfNull(packs);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var chunk = new StringBuilder();
        void Flush()
        {
            foreach (var part in chunk.GetChunks())
            {
                hash.AppendData(MemoryMarshal.AsBytes(part.Span));
            }

            chunk.Clear();
        }

        foreach (var pack in packs)
        {
            chunk.Append(pack.AmountOfLevelsToOpen).Append('\u001e').Append(pack.displayName).Append('\u001e').Append(pack.packEmoji);
            foreach (var level in pack.levelFiles)
            {
                chunk.Append('\u001d').AppendJoin('\u001f', level);
                if (chunk.Length > 16 * 1024)
                {
                    Flush();
                }
            }

            chunk.Append('\u001c');
        }

        Flush();
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    // The delivered tree is not changed after delivery, so a worker may read it. Its complaints are
    // kept and written to the game's log with the result; a newer delivery makes an older result moot.
    private void ReadOnWorker(IReadOnlyList<object?> packs, int number)
    {
        IsReading = true;
        runtime.RunOffMainThread(
            () =>
            {
                var log = new Log();
                var read = CatalogueReader.ReadPacks(packs, log);
                var shape = Shape(read);
                PromoteIfLarge(read);
                return (Read: read, Shape: shape, Log: log);
            },
            result =>
            {
                foreach (var entry in result.Log.Entries)
                {
                    runtime.Log.Write(entry.Level, entry.Message);
                }

                if (number == delivery)
                {
                    IsReading = false;
                    Apply(result.Read, result.Shape);
                }
            },
            failure =>
            {
                if (number == delivery)
                {
                    IsReading = false;
                    runtime.Log.Error($"{Tag} Reading \"{currentDbReference}\" failed: {failure}");
                }
            });
    }

    /// <summary>Levels from which a finished catalogue is moved out of the young generation on the worker.</summary>
    public const int PromoteFromLevels = 2000;

    // A large catalogue is tens of thousands of young objects, all of them kept. Whichever young
    // collection meets them first copies them all: on the main thread that is a frame stopped for
    // tens of milliseconds, most likely the busy one that rebuilds the scene for the new packs.
    // Collected here, the copy happens while the main thread waits for the result.
    private static void PromoteIfLarge(List<PackInfo> read)
    {
        var levels = 0;
        foreach (var pack in read)
        {
            levels += pack.LevelDatas.Count;
        }

        if (levels >= PromoteFromLevels)
        {
            // Twice: the first moves the youngest objects up one generation only, and the next
            // collection of that generation would copy them again.
#pragma warning disable RS0030 // off the main thread, while it waits: see above
            GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
            GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
#pragma warning restore RS0030
        }
    }

    private void Apply(List<PackInfo> read, string shape)
    {
        PackInfos = read;
        CatalogueShape = shape;
        State = PackInfos.Count > 0 ? DataState.Ready : DataState.Empty;
        if (PackInfos.Count == 0)
        {
            runtime.Log.Warning($"{Tag} \"{currentDbReference}\" holds no pack the game can play");
        }

        var ready = onDataReady.ToArray();
        onDataReady.Clear();
        foreach (var callback in ready)
        {
            callback();
        }

        OnPacksUpdated?.Invoke();
    }

    private void FallBack()
    {
        var path = currentDbReference ?? string.Empty;
        var cut = LocalizationManager.CutStringForCompare(path);
        if (cut == path)
        {
            // Nowhere left to fall back to: keep listening here, and say so once.
            if (reportedEmptyPath != path)
            {
                reportedEmptyPath = path;
                runtime.Log.Warning($"{Tag} \"{path}\" holds no levels; waiting for them to arrive");
            }

            State = DataState.Missing;

            return;
        }

        runtime.Log.Info($"{Tag} \"{path}\" holds no levels; trying \"{cut}\"");
        StopListening();
        Listen(cut);
    }

    private void Listen(string path)
    {
        currentDbReference = path;
        reportedEmptyPath = null;
        var token = new object();
        listener = token;

        // Deliveries of a listener that was replaced meanwhile (a late event, a change of language) are dropped.
        var handle = runtime.Backends.Database.Subscribe(path, e =>
        {
            if (ReferenceEquals(listener, token))
            {
                HandleValueChanged(e);
            }
        });
        if (ReferenceEquals(listener, token))
        {
            subscription = handle;
        }
        else
        {
            handle.Dispose();
        }
    }

    private void StopListening()
    {
        listener = null;
        subscription?.Dispose();
        subscription = null;
    }
}
