using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace Glyphfall.Testing;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (any free port) that hands each request to the test, which
/// then answers by hand: a whole response, a redirect, or an event stream written event by event.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Channel<Connection> connections = Channel.CreateUnbounded<Connection>();
    private readonly ConcurrentBag<Connection> all = [];
    private readonly CancellationTokenSource stop = new();

    public LoopbackServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    public Uri Url => new($"http://127.0.0.1:{Port}/");

    /// <summary>Every request target ("/path.json?auth=…") in arrival order.</summary>
    public ConcurrentQueue<string> Targets { get; } = new();

    public async Task<Connection> NextAsync()
    {
        try
        {
            return await connections.Reader.ReadAsync().AsTask().WaitAsync(TestDispatcher.Patience);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("No request reached the loopback server");
        }
    }

    private int disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }

        await stop.CancelAsync();
        listener.Stop();
        foreach (var c in all)
        {
            c.Drop();
        }

        stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            var connection = new Connection(client);
            all.Add(connection);
            try
            {
                await connection.ReadRequestAsync().WaitAsync(TestDispatcher.Patience, stop.Token);
            }
            catch (Exception e) when (e is IOException or TimeoutException or OperationCanceledException)
            {
                connection.Drop();
                continue;
            }

            Targets.Enqueue(connection.Target);
            connections.Writer.TryWrite(connection);
        }
    }

    public sealed class Connection(TcpClient client)
    {
        private readonly NetworkStream stream = client.GetStream();

        public string Method { get; private set; } = string.Empty;

        public string Target { get; private set; } = string.Empty;

        public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

        /// <summary>Completes when the client closes its side (or the connection breaks).</summary>
        public Task ClientGone => clientGone.Task;

        private readonly TaskCompletionSource clientGone = new(TaskCreationOptions.RunContinuationsAsynchronously);

        internal async Task ReadRequestAsync()
        {
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(one) == 0)
                {
                    throw new IOException("the client closed before sending a request");
                }

                head.Append((char)one[0]);
            }

            var lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var parts = lines[0].Split(' ');
            Method = parts[0];
            Target = parts[1];
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                Headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }

            // A request body (a PUT) is read before the close watcher takes over the stream.
            if (Headers.TryGetValue("Content-Length", out var length) && int.TryParse(length, out var count) && count > 0)
            {
                var body = new byte[count];
                await stream.ReadExactlyAsync(body);
                Body = body;
            }

            _ = WatchForCloseAsync();
        }

        /// <summary>The request's body, when it sent one with a Content-Length.</summary>
        public byte[] Body { get; private set; } = [];

        /// <summary>A whole response with a body, then the connection closes.</summary>
        public async Task RespondAsync(int status, string body = "", string contentType = "application/json", string? location = null, IEnumerable<KeyValuePair<string, string>>? headers = null)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            await RespondAsync(status, bytes, contentType, location, headers);
        }

        public async Task RespondAsync(int status, byte[] body, string contentType, string? location = null, IEnumerable<KeyValuePair<string, string>>? headers = null)
        {
            var head = new StringBuilder();
            head.Append($"HTTP/1.1 {status} {Reason(status)}\r\n");
            head.Append($"Content-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
            if (location is not null)
            {
                head.Append($"Location: {location}\r\n");
            }

            foreach (var (name, value) in headers ?? [])
            {
                head.Append($"{name}: {value}\r\n");
            }

            head.Append("\r\n");
            await WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            await WriteAsync(body);
            Drop();
        }

        /// <summary>Response headers only; the body follows with <see cref="SendAsync(byte[])"/>.</summary>
        public Task StartBodyAsync(int status, string contentType, long? contentLength = null)
        {
            var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {contentType}\r\n"
                + (contentLength is long n ? $"Content-Length: {n}\r\n" : string.Empty)
                + "Cache-Control: no-cache\r\nConnection: close\r\n\r\n";
            return WriteAsync(Encoding.ASCII.GetBytes(head));
        }

        public Task StartEventStreamAsync() => StartBodyAsync(200, "text/event-stream");

        public Task SendEventAsync(string name, string data) =>
            WriteAsync(Encoding.UTF8.GetBytes($"event: {name}\ndata: {data}\n\n"));

        public Task SendAsync(byte[] bytes) => WriteAsync(bytes);

        /// <summary>Closes the connection at once, as a network drop would.</summary>
        public void Drop()
        {
            try
            {
                client.Close();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        private async Task WriteAsync(byte[] bytes)
        {
            await stream.WriteAsync(bytes).AsTask().WaitAsync(TestDispatcher.Patience);
            await stream.FlushAsync();
        }

        private async Task WatchForCloseAsync()
        {
            var buffer = new byte[256];
            try
            {
                while (await stream.ReadAsync(buffer) > 0)
                {
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
            }

            clientGone.TrySetResult();
        }

        private static string Reason(int status) => status switch
        {
            200 => "OK",
            307 => "Temporary Redirect",
            401 => "Unauthorized",
            404 => "Not Found",
            412 => "Precondition Failed",
            500 => "Internal Server Error",
            503 => "Service Unavailable",
            _ => "Status",
        };
    }
}
