namespace Glyphfall.Services;

/// <summary>
/// A read-only view of an event stream that refuses a line longer than a limit. The event-stream
/// parser buffers a whole line, and the database sends a whole value in one line, so this is where a
/// faulty or hostile server is stopped before it can make us buffer without end.
/// A line that grows past <c>holdAfter</c> is kept back here, in chunks of our own, until its end
/// is seen: only a line within the limit reaches the parser. The parser's buffers come from the
/// shared array pool, which keeps what it is given back on each thread, so a refused 32 MiB line
/// that had reached it would stay in memory once for every thread that ever read one.
/// </summary>
internal sealed class LineLimitStream(Stream inner, long maxLineBytes, int holdAfter = LineLimitStream.DefaultHoldAfter) : Stream
{
    /// <summary>Lines up to this length pass straight through; events other than a whole large value are far shorter.</summary>
    public const int DefaultHoldAfter = 1 << 20;

    private const int ChunkBytes = 1 << 20;

    private readonly Queue<ReadOnlyMemory<byte>> held = new();
    private ReadOnlyMemory<byte> serving;
    private long lineLength;

    // Set while the line being read is long: the bytes are kept in `held` until it ends.
    private bool holding;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (holding)
        {
            HoldRestOfLine();
        }

        if (!serving.IsEmpty || held.Count > 0)
        {
            return Serve(buffer);
        }

        var read = inner.Read(buffer);
        var lineStart = Count(buffer[..read]);
        if (read == 0 || lineLength < holdAfter)
        {
            return read;
        }

        StartHolding(buffer[lineStart..read]);
        if (lineStart > 0)
        {
            // The lines before the long one go out now.
            return lineStart;
        }

        HoldRestOfLine();
        return Serve(buffer);
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (holding)
        {
            await HoldRestOfLineAsync(cancellationToken).ConfigureAwait(false);
        }

        if (!serving.IsEmpty || held.Count > 0)
        {
            return Serve(buffer.Span);
        }

        var read = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        var lineStart = Count(buffer.Span[..read]);
        if (read == 0 || lineLength < holdAfter)
        {
            return read;
        }

        StartHolding(buffer.Span[lineStart..read]);
        if (lineStart > 0)
        {
            return lineStart;
        }

        await HoldRestOfLineAsync(cancellationToken).ConfigureAwait(false);
        return Serve(buffer.Span);
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    private void StartHolding(ReadOnlySpan<byte> startOfLine)
    {
        held.Enqueue(startOfLine.ToArray());
        holding = true;
    }

    /// <summary>Reads on, into chunks of our own, until the long line ends (within the limit) or the stream does.</summary>
    private void HoldRestOfLine()
    {
        while (holding)
        {
            var chunk = new byte[ChunkBytes];
            var filled = 0;
            while (filled < chunk.Length && lineLength >= holdAfter)
            {
                var n = inner.Read(chunk.AsSpan(filled));
                if (n == 0)
                {
                    break;
                }

                Count(chunk.AsSpan(filled, n));
                filled += n;
            }

            held.Enqueue(chunk.AsMemory(0, filled));
            holding = filled == chunk.Length && lineLength >= holdAfter;
        }
    }

    private async ValueTask HoldRestOfLineAsync(CancellationToken cancellationToken)
    {
        while (holding)
        {
            var chunk = new byte[ChunkBytes];
            var filled = 0;
            while (filled < chunk.Length && lineLength >= holdAfter)
            {
                var n = await inner.ReadAsync(chunk.AsMemory(filled), cancellationToken).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                Count(chunk.AsSpan(filled, n));
                filled += n;
            }

            held.Enqueue(chunk.AsMemory(0, filled));
            holding = filled == chunk.Length && lineLength >= holdAfter;
        }
    }

    /// <summary>Hands out held bytes, already counted, in order.</summary>
    private int Serve(Span<byte> buffer)
    {
        while (serving.IsEmpty && held.Count > 0)
        {
            serving = held.Dequeue();
        }

        var n = Math.Min(buffer.Length, serving.Length);
        serving.Span[..n].CopyTo(buffer);
        serving = serving[n..];
        return n;
    }

    /// <summary>Counts <paramref name="bytes"/> into the line lengths; returns where the last, unfinished line starts in them.</summary>
    private int Count(ReadOnlySpan<byte> bytes)
    {
        var at = 0;
        while (true)
        {
            var end = bytes[at..].IndexOfAny((byte)'\n', (byte)'\r');
            lineLength += end < 0 ? bytes.Length - at : end;
            if (lineLength > maxLineBytes)
            {
                // Let the held part of the line go now, not when the stream is dropped.
                held.Clear();
                serving = default;
                holding = false;
                throw new InvalidDataException($"a line of the event stream is longer than {maxLineBytes} bytes");
            }

            if (end < 0)
            {
                return at;
            }

            lineLength = 0;
            at += end + 1;
        }
    }
}
