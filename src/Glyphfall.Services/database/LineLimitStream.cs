namespace Glyphfall.Services;

/// <summary>
/// A read-only view of an event stream that refuses a line longer than a limit. The event-stream
/// parser buffers a whole line, and the database sends a whole value in one line, so this is where a
/// faulty or hostile server is stopped before it can make us buffer without end.
/// </summary>
internal sealed class LineLimitStream(Stream inner, long maxLineBytes) : Stream
{
    private long lineLength;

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
        var read = inner.Read(buffer);
        Count(buffer[..read]);
        return read;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var read = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Count(buffer.Span[..read]);
        return read;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    private void Count(ReadOnlySpan<byte> bytes)
    {
        while (true)
        {
            var end = bytes.IndexOfAny((byte)'\n', (byte)'\r');
            lineLength += end < 0 ? bytes.Length : end;
            if (lineLength > maxLineBytes)
            {
                throw new InvalidDataException($"a line of the event stream is longer than {maxLineBytes} bytes");
            }

            if (end < 0)
            {
                return;
            }

            lineLength = 0;
            bytes = bytes[(end + 1)..];
        }
    }
}
