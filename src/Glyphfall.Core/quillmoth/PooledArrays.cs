using System.Buffers;

namespace Quillmoth;

/// <summary>
/// Buffers from the shared pool up to <see cref="MaxPooledLength"/> elements. Larger ones are
/// arrays of the size asked for, and the last one given back is kept for the next large request
/// it can serve: a large save makes its text, its block's text and its bytes again at every save,
/// and keeping one of each is enough to make them without garbage. The shared pool would round each
/// up to a power of two and keep one of every size it ever saw, several times the file, for good.
/// </summary>
internal static class PooledArrays<T>
{
    /// <summary>About a megabyte of text; every ordinary save and catalogue token fits.</summary>
    public const int MaxPooledLength = 1 << 20;

    // Given back by any thread (the save writer's too), so taken and put with an exchange.
    private static T[]? spare;

    public static T[] Rent(int length)
    {
        if (length <= MaxPooledLength)
        {
            return ArrayPool<T>.Shared.Rent(length);
        }

        // Not one much larger than asked for: that would keep a big array alive for a small need.
        var kept = Interlocked.Exchange(ref spare, null);
        if (kept is not null && kept.Length >= length && kept.Length / 2 <= length)
        {
            return kept;
        }

        if (kept is not null)
        {
            Interlocked.CompareExchange(ref spare, kept, null);
        }

        return GC.AllocateUninitializedArray<T>(length);
    }

    public static void Return(T[] array)
    {
        if (array.Length == 0)
        {
            return;
        }

        if (array.Length <= MaxPooledLength)
        {
            ArrayPool<T>.Shared.Return(array);
        }
        else
        {
            Volatile.Write(ref spare, array);
        }
    }
}
