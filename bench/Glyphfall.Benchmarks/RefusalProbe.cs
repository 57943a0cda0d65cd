using System.Diagnostics;
using System.Globalization;
using System.Net;
using Glyphfall.Engine;
using Glyphfall.Services;

namespace Glyphfall.Benchmarks;

/// <summary>
/// A database value over the line limit, served again at every reconnect: the client refuses it each
/// time. The waits are skipped (each is printed), so the refusals come back to back. Prints after each
/// refusal the wait the client asked for, the managed heap and the process's memory, then the peak:
/// what refusing costs must not grow with the number of refusals.
/// <code>dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --refusals 20 [--megabytes 50]</code>
/// </summary>
internal static class RefusalProbe
{
    public static int Run(int refusals, int megabytes)
    {
        var waits = new List<TimeSpan>();
        using var done = new SemaphoreSlim(0);
        using var handler = new Oversized(megabytes * 1024L * 1024);
        using var db = new FirebaseDatabase(
            new FirebaseDatabaseOptions
            {
                DatabaseUrl = new Uri("https://probe.invalid/"),
                Handler = handler,
                Delay = (wait, _) =>
                {
                    lock (waits)
                    {
                        waits.Add(wait);
                    }

                    done.Release();
                    return Task.CompletedTask;
                },
            },
            new Log(),
            action => action());
        var peak = 0L;
        using (db.Subscribe("localizable_levels/en", _ => { }))
        {
            for (var i = 1; i <= refusals; i++)
            {
                done.Wait();
                using var me = Process.GetCurrentProcess();
                peak = Math.Max(peak, me.WorkingSet64);
                TimeSpan wait;
                lock (waits)
                {
                    wait = waits[^1];
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"refusal {i,3}: wait {wait.TotalSeconds,6:0.00} s, heap {GC.GetTotalMemory(false) / 1048576,5} MB, RSS {me.WorkingSet64 / 1048576,5} MB"));
            }
        }

        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{refusals} refusals of {megabytes} MB: peak RSS {Math.Max(peak, self.PeakWorkingSet64) / 1048576} MB"));
        return 0;
    }

    /// <summary>An event stream whose first line is a put of the given size, made as it is read.</summary>
    private sealed class Oversized(long size) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var content = new StreamContent(new Body(size));
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("text/event-stream");
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }
    }

    private sealed class Body(long size) : Stream
    {
        private static readonly byte[] Head = "event: put\ndata: {\"path\":\"/\",\"data\":\""u8.ToArray();
        private long position;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => position;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = (int)Math.Min(count, size - position);
            for (var i = 0; i < n; i++)
            {
                var at = position + i;
                buffer[offset + i] = at < Head.Length ? Head[at] : (byte)'a';
            }

            position += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
