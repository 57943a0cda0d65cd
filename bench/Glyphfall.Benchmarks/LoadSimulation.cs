using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Services;

namespace Glyphfall.Benchmarks;

/// <summary>
/// N players' database clients (the game's own Firebase client, one per player) against an event
/// stream server on the loopback that serves the shipped content/database.json. Prints, for the old
/// layout (eight streams a player) and the "tuning" node (three): the server's open connections, the
/// bytes a player costs to connect, the bytes one content edit sends, and memory per connection; then
/// the reconnect storm after a server restart, with and without jitter (peak reconnects a second).
/// Loopback only; bounded in players (by the file-descriptor limit) and in time (every wait has a cap).
/// <code>dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --load-sim 1000 [--down 2.5]</code>
/// </summary>
internal static class LoadSimulation
{
    private static readonly string[] OldPaths =
    [
        "localizable", "localizable_levels/en", "roulette", "coins_per_word", "chance_to_get_coins",
        "interstitial_round_interval", "privacy_policy_url", "rate_us_level",
    ];

    private static readonly string[] TunedPaths = ["localizable", RemoteTuning.DatabasePath, "localizable_levels/en"];

    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(60);

    public static int Run(int players, double downSeconds)
    {
        var tree = (IReadOnlyDictionary<string, object?>)DbValues.Parse(File.ReadAllBytes(Path.Combine(TestContent.ContentDirectory(), "database.json")))!;
        var limit = FileLimit();
        // Each stream holds a socket at both ends, in this one process; keep a margin for the runtime's own.
        var most = (int)Math.Max(1, (limit - 512) / (2 * OldPaths.Length));
        if (players > most)
        {
            Console.WriteLine($"the file-descriptor limit ({limit}) holds {most} players of eight streams; running {most}");
            players = most;
        }

        players = Math.Clamp(players, 1, 5000);
        Console.WriteLine($"{players} players, loopback, {Environment.ProcessorCount} cores");
        Console.WriteLine();
        Console.WriteLine("layout   streams/player  open on server  connect bytes/player  small edit bytes  catalogue push bytes  heap KB/player  heap KB/conn");
        foreach (var (name, paths) in new[] { ("old", OldPaths), ("tuning", TunedPaths) })
        {
            Measure(name, paths, players, tree);
        }

        Console.WriteLine();
        Console.WriteLine($"reconnect storm: the server drops every stream and is back after {downSeconds:0.#} s");
        Console.WriteLine("layout  jitter  streams  back within s  peak/s (1 s bins)  peak/s (100 ms bins)");
        foreach (var (name, paths) in new[] { ("old", OldPaths), ("tuning", TunedPaths) })
        {
            foreach (var jitter in new[] { false, true })
            {
                Storm(name, jitter, paths, players, tree, downSeconds);
            }
        }

        return 0;
    }

    private static void Measure(string name, string[] paths, int players, IReadOnlyDictionary<string, object?> tree)
    {
        using var server = new StreamServer(tree);
        server.Start();
        Collect();
        var heap = GC.GetTotalMemory(true);
        var clients = Connect(server, paths, players, jitter: true);
        var expected = (long)players * paths.Length;
        if (!Until(() => server.Delivered >= expected))
        {
            Console.WriteLine($"{name}: only {server.Delivered} of {expected} streams were served within {Cap.TotalSeconds} s");
        }

        var connectBytes = server.BytesSent / players;
        Collect();
        // The server's side of each connection is in this heap too, so this is an upper bound for the client.
        var heapPerPlayer = (GC.GetTotalMemory(true) - heap) / 1024.0 / players;

        // A typo fixed in one pack's name: the database sends the changed leaf to every listener of its path.
        var small = server.Push("localizable_levels/en", "/6/packDisplayName", "\"Pack Seven\"");
        // `push` writes the whole catalogue: every listener gets all of it again.
        var whole = server.Push("localizable_levels/en", "/", DatabaseJson.Write(tree["localizable_levels"] is IReadOnlyDictionary<string, object?> c ? c["en"] : null));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-8} {paths.Length,14}  {server.Open,14}  {connectBytes,20:N0}  {small,16:N0}  {whole,20:N0}  {heapPerPlayer,14:0.0}  {heapPerPlayer / paths.Length,12:0.0}"));
        Dispose(clients);
    }

    private static void Storm(string name, bool jitter, string[] paths, int players, IReadOnlyDictionary<string, object?> tree, double downSeconds)
    {
        using var server = new StreamServer(tree);
        server.Start();
        var clients = Connect(server, paths, players, jitter);
        var expected = (long)players * paths.Length;
        Until(() => server.Delivered >= expected);
        server.Stop();
        var down = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(downSeconds));
        server.Start();
        var back = Until(() => server.Open >= expected);
        var within = down.Elapsed.TotalSeconds;
        var times = server.AcceptTimes();
        var restarted = server.StartedAt;
        int Peak(double bin) => times.Where(t => t >= restarted).GroupBy(t => (long)((t - restarted) / bin)).Select(g => g.Count()).DefaultIfEmpty(0).Max();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-6}  {(jitter ? "on" : "off"),-6}  {server.Open,7}  {(back ? within.ToString("0.0", CultureInfo.InvariantCulture) : "not all"),13}  {Peak(1.0),17}  {Peak(0.1) * 10,20}"));
        Dispose(clients);
    }

    private static List<(FirebaseDatabase Db, List<IDisposable> Subs)> Connect(StreamServer server, string[] paths, int players, bool jitter)
    {
        var clients = new List<(FirebaseDatabase, List<IDisposable>)>(players);
        for (var i = 0; i < players; i++)
        {
            var db = new FirebaseDatabase(
                new FirebaseDatabaseOptions { DatabaseUrl = server.Url, Jitter = jitter ? Random.Shared.NextDouble : () => 0 },
                new Log(),
                action => action());
            clients.Add((db, paths.Select(p => db.Subscribe(p, _ => { })).ToList()));
        }

        return clients;
    }

    private static void Dispose(List<(FirebaseDatabase Db, List<IDisposable> Subs)> clients)
    {
        foreach (var (db, subs) in clients)
        {
            subs.ForEach(s => s.Dispose());
            db.Dispose();
        }
    }

    private static bool Until(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Cap)
            {
                return false;
            }

            Thread.Sleep(20);
        }

        return true;
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static long FileLimit()
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var soft = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
            return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 1024;
        }
        catch (IOException)
        {
            return 1024;
        }
    }

    /// <summary>
    /// Serves each requested path's value as one "put" event and keeps the stream open; counts the
    /// connections it holds, the bytes it sent and when each connection arrived.
    /// </summary>
    private sealed class StreamServer(IReadOnlyDictionary<string, object?> tree) : IDisposable
    {
        private readonly ConcurrentDictionary<Connection, byte> open = new();
        private readonly ConcurrentQueue<double> accepts = new();
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private TcpListener? listener;
        private int port;
        private long bytesSent;
        private long delivered;

        public Uri Url => new($"http://127.0.0.1:{port}/");

        public int Open => open.Count;

        public long BytesSent => Interlocked.Read(ref bytesSent);

        public long Delivered => Interlocked.Read(ref delivered);

        public double StartedAt { get; private set; }

        public double[] AcceptTimes() => [.. accepts];

        public void Start()
        {
            // The same port after a restart, as a real server's clients expect.
            listener = new TcpListener(IPAddress.Loopback, port);
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start(4096);
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
            StartedAt = clock.Elapsed.TotalSeconds;
            _ = AcceptLoopAsync(listener);
        }

        public void Stop()
        {
            listener?.Stop();
            listener = null;
            foreach (var c in open.Keys)
            {
                c.Close();
            }

            open.Clear();
        }

        /// <summary>Sends one put event to every stream of <paramref name="path"/>; the bytes sent.</summary>
        public long Push(string path, string at, string json)
        {
            var bytes = Event(at, json);
            var listeners = open.Keys.Where(c => c.Path == path).ToList();
            Task.WaitAll([.. listeners.Select(c => c.SendAsync(bytes))], Cap);
            Interlocked.Add(ref bytesSent, (long)bytes.Length * listeners.Count);
            return (long)bytes.Length * listeners.Count;
        }

        public void Dispose() => Stop();

        private static byte[] Event(string at, string json) => Encoding.UTF8.GetBytes($"event: put\ndata: {{\"path\":\"{at}\",\"data\":{json}}}\n\n");

        private async Task AcceptLoopAsync(TcpListener from)
        {
            while (true)
            {
                TcpClient client;
                try
                {
                    client = await from.AcceptTcpClientAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                accepts.Enqueue(clock.Elapsed.TotalSeconds);
                _ = ServeAsync(new Connection(client));
            }
        }

        private async Task ServeAsync(Connection c)
        {
            try
            {
                var path = await c.ReadRequestPathAsync().ConfigureAwait(false);
                var value = Lookup(path);
                var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nCache-Control: no-cache\r\nConnection: close\r\n\r\n");
                var first = Event("/", DatabaseJson.Write(value));
                open[c] = 0;
                await c.SendAsync([.. head, .. first]).ConfigureAwait(false);
                Interlocked.Add(ref bytesSent, head.Length + first.Length);
                Interlocked.Increment(ref delivered);
                await c.WaitForCloseAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
            }
            finally
            {
                open.TryRemove(c, out _);
                c.Close();
            }
        }

        private object? Lookup(string path)
        {
            object? node = tree;
            foreach (var piece in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                node = node is IReadOnlyDictionary<string, object?> map ? map.GetValueOrDefault(piece) : null;
            }

            return node;
        }
    }

    private sealed class Connection(TcpClient client)
    {
        private readonly NetworkStream stream = client.GetStream();
        private readonly SemaphoreSlim writing = new(1, 1);

        public string Path { get; private set; } = string.Empty;

        public async Task<string> ReadRequestPathAsync()
        {
            var head = new StringBuilder();
            var buffer = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(buffer).ConfigureAwait(false) == 0 || head.Length > 8192)
                {
                    throw new IOException("no request");
                }

                head.Append((char)buffer[0]);
            }

            var target = head.ToString().Split(' ')[1];
            var end = target.IndexOf(".json", StringComparison.Ordinal);
            Path = Uri.UnescapeDataString(end >= 0 ? target[1..end] : target[1..]);
            return Path;
        }

        public async Task SendAsync(byte[] bytes)
        {
            await writing.WaitAsync().ConfigureAwait(false);
            try
            {
                await stream.WriteAsync(bytes).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
            }
            finally
            {
                writing.Release();
            }
        }

        public async Task WaitForCloseAsync()
        {
            var buffer = new byte[64];
            while (await stream.ReadAsync(buffer).ConfigureAwait(false) > 0)
            {
            }
        }

        public void Close() => client.Close();
    }
}
