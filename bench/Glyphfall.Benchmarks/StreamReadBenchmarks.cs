using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using Glyphfall.Engine;
using Glyphfall.Services;

namespace Glyphfall.Benchmarks;

/// <summary>
/// One large put read off the event stream, parsed and delivered: what it allocates against the
/// size of the payload (the Allocated column over the payload in MB). The server is a handler in
/// memory, so only the client's own work counts.
/// </summary>
[MemoryDiagnoser]
public class StreamReadBenchmarks
{
    private byte[] body = [];

    [Params(1, 16)]
    public int PayloadMegabytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // A catalogue-like value: many small objects with short texts, as the levels are.
        var json = new StringBuilder("[");
        var i = 0;
        while (json.Length < PayloadMegabytes * 1024 * 1024)
        {
            json.Append(i == 0 ? string.Empty : ",").Append("{\"packDisplayName\":\"Pack ").Append(i++).Append("\",\"levelsData\":[[\"hint\",\"C;A;T\",\"D;O;G\"]]}");
        }

        json.Append(']');
        body = Encoding.UTF8.GetBytes("event: put\ndata: {\"path\":\"/\",\"data\":" + json + "}\n\n");
    }

    [Benchmark]
    public async Task<object?> ReadOnePut()
    {
        var delivered = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var handler = new OneResponse(body);
        using var db = new FirebaseDatabase(
            new FirebaseDatabaseOptions { DatabaseUrl = new Uri("https://bench.invalid/"), Handler = handler, Delay = (_, c) => Task.Delay(Timeout.Infinite, c) },
            new Log(),
            action => action());
        using var sub = db.Subscribe("localizable_levels/en", e => delivered.TrySetResult(e.Snapshot?.Value));
        return await delivered.Task.ConfigureAwait(false);
    }

    private sealed class OneResponse(byte[] body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("text/event-stream");
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }
    }
}
