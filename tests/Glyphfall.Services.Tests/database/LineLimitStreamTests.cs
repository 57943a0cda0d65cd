using System.Text;

namespace Glyphfall.Services.Tests.Database;

public sealed class LineLimitStreamTests
{
    private const int HoldAfter = 16;
    private const int MaxLine = 64;

    // Short lines, a line past the hold point but within the limit, both line ends, then a line over the limit.
    private static readonly byte[] Good = Encoding.ASCII.GetBytes("event: put\ndata: " + new string('b', 40) + "\r\n\r\nevent: keep-alive\n");
    private static readonly byte[] Refused = Encoding.ASCII.GetBytes("data: " + new string('a', 200) + "\n\n");

    [Theory]
    [InlineData(1, false)]
    [InlineData(7, false)]
    [InlineData(100, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(100, true)]
    public async Task Lines_within_the_limit_pass_whole_and_a_line_over_it_is_refused_before_the_reader_holds_much_of_it(int chunk, bool async)
    {
        var stream = new LineLimitStream(new Trickle([.. Good, .. Refused], chunk), MaxLine, HoldAfter);
        var handed = new List<byte>();

        await Assert.ThrowsAsync<InvalidDataException>(() => ReadAllAsync(stream, handed, async));

        Assert.Equal(Good, handed.Take(Good.Length));
        Assert.True(handed.Count - Good.Length < HoldAfter, $"the reader got {handed.Count - Good.Length} bytes of the refused line");

        // A long line cut off by the end of the stream still reaches the reader; it drops an unfinished event itself.
        byte[] cut = [.. Good, .. Encoding.ASCII.GetBytes("data: " + new string('c', 40))];
        var rest = new List<byte>();
        await ReadAllAsync(new LineLimitStream(new Trickle(cut, chunk), MaxLine, HoldAfter), rest, async);
        Assert.Equal(cut, rest);
    }

    private static async Task ReadAllAsync(Stream stream, List<byte> into, bool async)
    {
        var buffer = new byte[1024];
        int n;
        while ((n = async ? await stream.ReadAsync(buffer) : stream.Read(buffer)) > 0)
        {
            into.AddRange(buffer.AsSpan(0, n).ToArray());
        }
    }

    /// <summary>Hands out at most a few bytes a read, as a slow network does.</summary>
    private sealed class Trickle(byte[] bytes, int most) : MemoryStream(bytes)
    {
        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(most, buffer.Length)]);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(most, buffer.Length)], cancellationToken);
    }
}
