using System.Text.Json;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>Timing of <see cref="EmbeddedDatabase"/>; tests replace the delay and switch the watcher off.</summary>
public sealed class EmbeddedDatabaseOptions
{
    /// <summary>
    /// Quiet time after the last write event before the file is read, so an editor's save in several
    /// writes in place is read once, whole. A file renamed into place is whole already and is read at once.
    /// </summary>
    public TimeSpan Debounce { get; init; } = TimeSpan.FromMilliseconds(40);

    /// <summary>How often the last-write time is checked, because watchers can miss events (network folders, some editors).</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(2);

    public bool WatchFile { get; init; } = true;

    public bool PollFile { get; init; } = true;

    /// <summary>The wait used for the settle after a write in place and the poll interval.</summary>
    public Func<TimeSpan, CancellationToken, Task> Delay { get; init; } = Backoff.RealDelay;
}

/// <summary>
/// The real-time database served from a JSON export on disk (<c>content/database.json</c>). The file
/// is checked whole and kept as its bytes (<see cref="DbDocument"/>); the immutable values of a path
/// are built when it is listened to. The file is watched, and after an edit every subscriber whose
/// value changed hears the new one. A file that does not parse is reported once and ignored. Every
/// delivery is posted to the main thread.
/// </summary>
public sealed class EmbeddedDatabase : IRealtimeDatabase, IDisposable
{
    private const string Tag = "EmbeddedDatabase";

    private readonly string filePath;
    private readonly Log log;
    private readonly Action<Action> post;
    private readonly EmbeddedDatabaseOptions options;
    private readonly CancellationTokenSource lifetime = new();
    private readonly SemaphoreSlim reloadGate = new(1, 1);
    private readonly object debounceGate = new();
    // Added and removed on the main thread, read by the reload task to prepare a new document's values.
    private readonly List<Subscription> subscriptions = [];
    private readonly object subscriptionsGate = new();
    private readonly FileSystemWatcher? watcher;
    private CancellationTokenSource? debounce;
    private DbDocument? document;

    // The values of the current document built so far, by path (main thread only).
    private Dictionary<string, object?> built = new(StringComparer.Ordinal);

    // Owned by whoever holds reloadGate.
    private FileStamp lastStamp;
    private readonly Dictionary<string, DbValues.SharedItems> sharedItems = new(StringComparer.Ordinal);
    private bool invalidReported;
    private bool disposed;

    /// <param name="filePath">The JSON export to serve.</param>
    /// <param name="log">The game log.</param>
    /// <param name="post">Queues work for the main thread (the runtime's <c>Post</c>).</param>
    /// <param name="options">Timing; the defaults suit the game.</param>
    public EmbeddedDatabase(string filePath, Log log, Action<Action> post, EmbeddedDatabaseOptions? options = null)
    {
        this.filePath = Path.GetFullPath(filePath);
        this.log = log;
        this.post = post;
        this.options = options ?? new EmbeddedDatabaseOptions();

        // The first read happens here, on the caller's thread, so the document is there before any
        // subscriber's first delivery.
        var first = Read();
        if (first.Ok)
        {
            document = first.Document;
        }
        else
        {
            log.Error(first.Error!);
        }

        if (this.options.WatchFile)
        {
            watcher = StartWatcher();
        }

        if (this.options.PollFile)
        {
            _ = Task.Run(PollLoopAsync);
        }
    }

    /// <summary>The file served.</summary>
    public string FilePath => filePath;

    public IDisposable Subscribe(string path, Action<DatabaseEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!DatabasePath.TryParse(path, out var parsed, out var reason))
        {
            var failed = new Subscription(this, DatabasePathOrRaw(path), handler, null);
            log.Error($"[{Tag}] Subscribe: refused the path: {reason}");
            post(() =>
            {
                if (!failed.Disposed)
                {
                    Handlers.Invoke(log, Tag, $"The handler of \"{failed.Path}\"", () => handler(DatabaseEvent.Failed(failed.Path, "Invalid database path: " + reason)));
                }
            });
            return failed;
        }

        var sub = new Subscription(this, parsed.Text, handler, parsed.Segments);
        lock (subscriptionsGate)
        {
            subscriptions.Add(sub);
        }

        // Never inside Subscribe: the caller may not be ready for the value until it returns.
        post(() =>
        {
            if (!sub.Disposed && !disposed)
            {
                Deliver(sub, ValueAt(sub), force: true);
            }
        });
        return sub;
    }

    /// <summary>Reads the file now, as a change event would, and returns when the result has been posted.</summary>
    public Task ReloadAsync() => ReloadAsync(onlyIfChanged: false);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        document?.Dispose();
        watcher?.Dispose();
        lifetime.Cancel();
        lock (debounceGate)
        {
            debounce?.Dispose();
            debounce = null;
        }

        lock (subscriptionsGate)
        {
            subscriptions.Clear();
        }
    }

    private static string DatabasePathOrRaw(string? path) => path ?? string.Empty;

    private FileSystemWatcher? StartWatcher()
    {
        var folder = Path.GetDirectoryName(filePath)!;
        var name = Path.GetFileName(filePath);
        try
        {
            // The folder, not the file: editors that save by writing a new file and renaming it over
            // the old one would otherwise leave the watcher on a file that is gone.
            var w = new FileSystemWatcher(folder)
            {
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
                IncludeSubdirectories = false,
            };
            FileSystemEventHandler changed = (_, e) =>
            {
                if (string.Equals(e.Name, name, StringComparison.Ordinal))
                {
                    ScheduleReload();
                }
            };
            w.Changed += changed;
            w.Created += changed;
            w.Renamed += (_, e) =>
            {
                if (string.Equals(e.Name, name, StringComparison.Ordinal))
                {
                    // Renamed into place: the whole new file, so no settle; it replaces one pending.
                    ScheduleReload(settle: false);
                }
                else if (string.Equals(e.OldName, name, StringComparison.Ordinal))
                {
                    ScheduleReload();
                }
            };
            w.Error += (_, e) => ScheduleReload();
            w.EnableRaisingEvents = true;
            return w;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            log.Warning($"[{Tag}] Cannot watch {folder} ({e.Message}); changes are picked up by polling only");
            return null;
        }
    }

    private void ScheduleReload(bool settle = true)
    {
        CancellationToken token;
        lock (debounceGate)
        {
            if (disposed)
            {
                return;
            }

            debounce?.Cancel();
            debounce?.Dispose();
            debounce = null;
            if (!settle)
            {
                // Read at once, and not cancelled by a write event that follows the rename.
                _ = Task.Run(() => ReloadAsync(onlyIfChanged: true));
                return;
            }

            debounce = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token);
            token = debounce.Token;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                await options.Delay(options.Debounce, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            // The poll may have read this very write while the debounce ran: a large catalogue is not
            // read and parsed twice for one edit.
            if (!token.IsCancellationRequested)
            {
                await ReloadAsync(onlyIfChanged: true).ConfigureAwait(false);
            }
        });
    }

    private async Task PollLoopAsync()
    {
        var token = lifetime.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                await options.Delay(options.PollInterval, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            await ReloadAsync(onlyIfChanged: true).ConfigureAwait(false);
        }
    }

    private async Task ReloadAsync(bool onlyIfChanged)
    {
        try
        {
            await reloadGate.WaitAsync(lifetime.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        try
        {
            if (onlyIfChanged && FileStamp.Of(filePath) == lastStamp)
            {
                return;
            }

            var result = Read();
            if (!result.Ok)
            {
                // An editor's half-written save shows up here many times over; say it once, keep the
                // document we have, and wait for the next write that parses.
                if (!invalidReported)
                {
                    invalidReported = true;
                    var message = result.Error!;
                    post(() => log.Error(message));
                }

                return;
            }

            if (invalidReported)
            {
                invalidReported = false;
                post(() => log.Info($"[{Tag}] {filePath} parses again; serving it"));
            }

            var newDocument = result.Document!;
            var prepared = Prepare(newDocument);
            post(() => Apply(newDocument, prepared));
        }
        finally
        {
            reloadGate.Release();
        }
    }

    /// <summary>Reads and parses the file. Runs on the constructor's thread or under the reload gate.</summary>
    private ReadResult Read()
    {
        var stamp = FileStamp.Of(filePath);
        lastStamp = stamp;
        byte[] bytes;
        try
        {
            // Share everything: the editor must be able to keep writing while we read.
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > DbValues.MaxDocumentBytes)
            {
                return ReadResult.Failed($"[{Tag}] {filePath} has {stream.Length} bytes, more than the {DbValues.MaxDocumentBytes} a catalogue may have; keeping the previous data");
            }

            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            bytes = memory.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReadResult.Failed($"[{Tag}] Cannot read {filePath}: {e.Message}");
        }

        try
        {
            return ReadResult.Parsed(DbDocument.Parse(bytes));
        }
        catch (JsonException e) when (e.LineNumber is null)
        {
            // Well-formed, but holding what the game cannot take (text that is not Unicode, a huge value).
            return ReadResult.Failed($"[{Tag}] {filePath} cannot be used: {e.Message}; keeping the previous data");
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            return ReadResult.Failed($"[{Tag}] {filePath} is not valid JSON at line {line}, byte {column}: {ShortReason(e.Message)}; keeping the previous data");
        }
    }

    private static string ShortReason(string message)
    {
        // The parser appends its own zero-based position; ours above is the one to read.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    // Off the main thread: each listened path's value in the new document and the digest of its text,
    // which tells whether it changed. A large catalogue's values and text take milliseconds the frame should not pay.
    private Dictionary<string, (object? Value, byte[] Digest)> Prepare(DbDocument newDocument)
    {
        Subscription[] subs;
        lock (subscriptionsGate)
        {
            subs = [.. subscriptions];
        }

        // A list's unchanged items stay the objects delivered before: an edit of one pack of a large
        // catalogue builds that pack, and leaves the collector nothing new to copy for the rest.
        var values = newDocument.At(subs.Where(sub => sub.Segments is not null).Select(sub => (sub.Path, sub.Segments!)), sharedItems);
        var prepared = new Dictionary<string, (object? Value, byte[] Digest)>(values.Count, StringComparer.Ordinal);
        foreach (var (path, value) in values)
        {
            prepared[path] = (value, DbValues.Fingerprint(value));
        }

        return prepared;
    }

    private void Apply(DbDocument newDocument, Dictionary<string, (object? Value, byte[] Digest)> prepared)
    {
        if (disposed)
        {
            return;
        }

        // The old document's reading goes back to the pool; values built from it are kept.
        document?.Dispose();
        document = newDocument;
        built = new Dictionary<string, object?>(prepared.Count, StringComparer.Ordinal);
        foreach (var (path, ready) in prepared)
        {
            built[path] = ready.Value;
        }

        Subscription[] subs;
        lock (subscriptionsGate)
        {
            subs = [.. subscriptions];
        }

        foreach (var sub in subs)
        {
            if (!sub.Disposed && sub.Delivered)
            {
                if (prepared.TryGetValue(sub.Path, out var ready))
                {
                    Deliver(sub, ready.Value, force: false, ready.Digest);
                }
                else
                {
                    Deliver(sub, ValueAt(sub), force: false);
                }
            }
        }
    }

    private void Deliver(Subscription sub, object? value, bool force, byte[]? preparedDigest = null)
    {
        // A digest of the value's JSON, not its text: a large catalogue's text would be kept per listener.
        var digest = preparedDigest ?? DbValues.Fingerprint(value);
        if (!force && sub.LastDigest is { } last && digest.AsSpan().SequenceEqual(last))
        {
            return;
        }

        sub.LastDigest = digest;
        sub.Delivered = true;
        var e = DatabaseEvent.Value(sub.Path, new DataSnapshot(sub.Path, value));
        Handlers.Invoke(log, Tag, $"The handler of \"{sub.Path}\"", () => sub.Handler(e));
    }

    // Built once per document and path: a second listener of a path hears the same values.
    private object? ValueAt(Subscription sub)
    {
        if (!built.TryGetValue(sub.Path, out var value))
        {
            // Paths no one hears any more let their values go before another is built: a language
            // switched away from would otherwise keep its whole catalogue until the file next changes.
            // (A path heard again at once, as a reload does, keeps its values.)
            ForgetUnheard();
            value = document?.At(sub.Segments!);
            built[sub.Path] = value;
        }

        return value;
    }

    private void ForgetUnheard()
    {
        if (built.Count == 0)
        {
            return;
        }

        HashSet<string> heard;
        lock (subscriptionsGate)
        {
            heard = new HashSet<string>(subscriptions.Select(s => s.Path), StringComparer.Ordinal);
        }

        foreach (var path in built.Keys.Where(p => !heard.Contains(p)).ToList())
        {
            built.Remove(path);
        }

        // The items kept for the next reload's sharing hold the same values. A reload under way
        // keeps only the paths heard when it began, so it is not waited for.
        if (reloadGate.Wait(0))
        {
            try
            {
                foreach (var path in sharedItems.Keys.Where(p => !heard.Contains(p)).ToList())
                {
                    sharedItems.Remove(path);
                }
            }
            finally
            {
                reloadGate.Release();
            }
        }
    }

    private void Remove(Subscription sub)
    {
        lock (subscriptionsGate)
        {
            subscriptions.Remove(sub);
        }
    }

    private readonly record struct FileStamp(DateTime WriteTimeUtc, long Length)
    {
        public static FileStamp Of(string path)
        {
            try
            {
                var info = new FileInfo(path);
                return info.Exists ? new FileStamp(info.LastWriteTimeUtc, info.Length) : default;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return default;
            }
        }
    }

    private readonly record struct ReadResult(bool Ok, DbDocument? Document, string? Error)
    {
        public static ReadResult Parsed(DbDocument document) => new(true, document, null);

        public static ReadResult Failed(string error) => new(false, null, error);
    }

    private sealed class Subscription(EmbeddedDatabase owner, string path, Action<DatabaseEvent> handler, IReadOnlyList<string>? segments) : IDisposable
    {
        public string Path { get; } = path;

        public Action<DatabaseEvent> Handler { get; } = handler;

        public IReadOnlyList<string>? Segments { get; } = segments;

        public bool Disposed { get; private set; }

        public bool Delivered { get; set; }

        public byte[]? LastDigest { get; set; }

        public void Dispose()
        {
            if (!Disposed)
            {
                Disposed = true;
                owner.Remove(this);
            }
        }
    }
}
