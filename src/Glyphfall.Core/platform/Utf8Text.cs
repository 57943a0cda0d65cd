using System.Text;
using Quillmoth;

namespace Glyphfall.Platform;

/// <summary>
/// Text from files and the network as the game takes it: UTF-8, a byte-order mark allowed, nothing
/// else. The framework's own decoders put U+FFFD where bytes are wrong and carry lone surrogates
/// through, so a damaged file would read as different text instead of as damaged.
/// </summary>
public static class Utf8Text
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // What a large file is read in.
    private const int Piece = 1 << 16;

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>The text of <paramref name="bytes"/>, without a leading byte-order mark; false when they are not UTF-8.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out string text)
    {
        if (bytes.StartsWith(ByteOrderMark))
        {
            bytes = bytes[ByteOrderMark.Length..];
        }

        try
        {
            text = Strict.GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            text = string.Empty;
            return false;
        }
    }

    /// <summary>
    /// <see cref="TryDecode(ReadOnlySpan{byte}, out string)"/> of a stream's bytes, read in pieces, into
    /// a buffer from <see cref="PooledArrays{T}"/> with room for <paramref name="slack"/> more characters;
    /// give it back there when done. A large file is then neither held as bytes nor as a string.
    /// </summary>
    /// <exception cref="IOException">The stream fails, or holds more than an array can.</exception>
    internal static bool TryDecode(Stream stream, int slack, out char[] buffer, out int length)
    {
        ArgumentNullException.ThrowIfNull(stream);

        // UTF-8 never makes more UTF-16 units than it has bytes, so a known length sizes it at once.
        var expected = stream.CanSeek ? stream.Length - stream.Position : 0;
        if (expected > Array.MaxLength - slack - Piece)
        {
            throw new IOException("The file is too large to read.");
        }

        var chars = PooledArrays<char>.Rent((int)expected + slack);
        var bytes = PooledArrays<byte>.Rent(Piece);
        var decoder = Strict.GetDecoder();
        var count = 0;
        var first = true;
        try
        {
            while (true)
            {
                var read = stream.Read(bytes, 0, Piece);
                if ((long)count + read + 2 > chars.Length)
                {
                    if ((long)count + read + 2 + slack > Array.MaxLength)
                    {
                        throw new IOException("The file is too large to read.");
                    }

                    var bigger = PooledArrays<char>.Rent((int)Math.Min(Array.MaxLength, Math.Max((long)chars.Length * 2, (long)count + read + 2 + slack)));
                    chars.AsSpan(0, count).CopyTo(bigger);
                    PooledArrays<char>.Return(chars);
                    chars = bigger;
                }

                var made = decoder.GetChars(bytes.AsSpan(0, read), chars.AsSpan(count), flush: read == 0);
                if (first && made > 0)
                {
                    // The mark decodes to U+FEFF exactly when the bytes start with it.
                    first = false;
                    if (chars[count] == '\uFEFF')
                    {
                        chars.AsSpan(count + 1, made - 1).CopyTo(chars.AsSpan(count));
                        made--;
                    }
                }

                count += made;
                if (read == 0)
                {
                    break;
                }
            }
        }
        catch (DecoderFallbackException)
        {
            PooledArrays<char>.Return(chars);
            buffer = [];
            length = 0;
            return false;
        }
        catch
        {
            PooledArrays<char>.Return(chars);
            throw;
        }
        finally
        {
            PooledArrays<byte>.Return(bytes);
        }

        buffer = chars;
        length = count;
        return true;
    }

    /// <summary>True when <paramref name="text"/> holds a surrogate without its partner: no UTF-8 can carry it.</summary>
    public static bool HasLoneSurrogate(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return true;
            }
        }

        return false;
    }
}
