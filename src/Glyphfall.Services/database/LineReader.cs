using System.Buffers;
using System.Text;

namespace Glyphfall.Services;

/// <summary>
/// Reads UTF-8 lines from a stream, ending at "\n" (a "\r" before it is dropped), refusing lines
/// longer than a limit so a faulty server cannot make us buffer without end.
/// </summary>
internal sealed class LineReader(Stream stream, int maxLineBytes)
{
    private readonly byte[] buffer = new byte[16 * 1024];
    private readonly ArrayBufferWriter<byte> line = new();
    private int start;
    private int end;

    /// <summary>The next line, or null at the end of the stream (a last unterminated line is dropped).</summary>
    public async Task<string?> ReadLineAsync(CancellationToken cancellation)
    {
        line.ResetWrittenCount();
        while (true)
        {
            if (start == end)
            {
                start = 0;
                end = await stream.ReadAsync(buffer.AsMemory(), cancellation).ConfigureAwait(false);
                if (end == 0)
                {
                    return null;
                }
            }

            var newline = Array.IndexOf(buffer, (byte)'\n', start, end - start);
            var stop = newline < 0 ? end : newline;
            if (line.WrittenCount + (stop - start) > maxLineBytes)
            {
                throw new InvalidDataException($"a line of the event stream is longer than {maxLineBytes} bytes");
            }

            line.Write(buffer.AsSpan(start, stop - start));
            if (newline < 0)
            {
                start = end;
                continue;
            }

            start = newline + 1;
            var bytes = line.WrittenSpan;
            if (bytes.Length > 0 && bytes[^1] == (byte)'\r')
            {
                bytes = bytes[..^1];
            }

            return Encoding.UTF8.GetString(bytes);
        }
    }
}
