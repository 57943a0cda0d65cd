namespace Glyphfall.Board.Endless;

/// <summary>
/// The endless levels' own random numbers: seeded by a stable hash of texts and numbers (FNV-1a over
/// UTF-16 units, never <see cref="string.GetHashCode()"/>, which differs per process) and stepped by
/// SplitMix64, so every process on every machine draws the same sequence from the same seed.
/// </summary>
internal struct StableRandom
{
    private ulong state;

    public StableRandom(ulong seed)
    {
        state = seed;
    }

    public static ulong Hash(string text, long a, long b = 0, long c = 0)
    {
        var h = 14695981039346656037UL;
        foreach (var ch in text)
        {
            h = (h ^ ch) * 1099511628211UL;
        }

        foreach (var n in (ReadOnlySpan<long>)[a, b, c])
        {
            for (var i = 0; i < 8; i++)
            {
                h = (h ^ (byte)(n >> (i * 8))) * 1099511628211UL;
            }
        }

        return h;
    }

    public static uint Hash(string text)
    {
        var h = 2166136261u;
        foreach (var ch in text)
        {
            h = (h ^ ch) * 16777619u;
        }

        return h;
    }

    public ulong NextUInt64()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>0 to <paramref name="bound"/> − 1.</summary>
    public int Next(int bound) => bound <= 1 ? 0 : (int)(NextUInt64() % (ulong)bound);

    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    public void Shuffle<T>(IList<T> items)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
