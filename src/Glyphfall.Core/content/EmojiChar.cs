namespace Glyphfall.Content;

/// <summary>
/// One visible character: a letter or a whole emoji, which may take several UTF-16 code units.
/// It is never split or interpreted, only compared, joined and stored.
/// </summary>
public readonly struct EmojiChar : IEquatable<EmojiChar>
{
    // Letters are nearly every character of a catalogue: one shared string per letter, not one per
    // tile of every level (a large catalogue holds hundreds of thousands of them).
    private const int SharedBelow = 0x0800;
    private static readonly string?[] Shared = new string?[SharedBelow];

    public EmojiChar(string? val)
    {
        Value = val is { Length: 1 } && val[0] < SharedBelow ? SharedOf(val) : val;
    }

    /// <summary>The whole character; null for a cell that never held a tile.</summary>
    public string? Value { get; }

    /// <summary>True for a null or zero-length value. Null and "" are both empty but not equal to each other.</summary>
    public bool IsEmpty() => string.IsNullOrEmpty(Value);

    public bool Equals(EmojiChar other) => string.Equals(Value, other.Value, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is EmojiChar other && Equals(other);

    public override int GetHashCode() => Value is null ? 0 : StringComparer.Ordinal.GetHashCode(Value);

    /// <summary>The character's text; "" for a null value so callers never get null back.</summary>
    public override string ToString() => Value ?? string.Empty;

    public static bool operator ==(EmojiChar left, EmojiChar right) => left.Equals(right);

    public static bool operator !=(EmojiChar left, EmojiChar right) => !left.Equals(right);

    // Filled on first use from any thread: two threads may store equal strings, either one will do.
    private static string SharedOf(string one)
    {
        var code = one[0];
        return Volatile.Read(ref Shared[code]) ?? Interlocked.CompareExchange(ref Shared[code], one, null) ?? one;
    }
}
