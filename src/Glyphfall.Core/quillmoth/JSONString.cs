namespace Quillmoth;

/// <summary>A JSON string. Equal to a text or string node with the same text (ordinal).</summary>
public sealed class JSONString : JSONNode
{
    private readonly string? m_Data;

    // A text of megabytes (a save's language block) is kept in the buffer it was read or written
    // into: a string of it would be one more copy of the whole block.
    private readonly char[]? chars;
    private readonly int length;

    public JSONString(string aData)
    {
        ArgumentNullException.ThrowIfNull(aData);
        m_Data = aData;
    }

    /// <summary>The first <paramref name="length"/> characters of <paramref name="buffer"/>, which the node now owns.</summary>
    internal JSONString(char[] buffer, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)length, (uint)buffer.Length, nameof(length));
        chars = buffer;
        this.length = length;
    }

    public override JSONNodeType Tag => JSONNodeType.String;

    /// <summary>The text; a node kept in a buffer makes a new string at every call (read <see cref="Span"/> instead).</summary>
    public override string Value => m_Data ?? new string(Span);

    /// <summary>The text without making a string of it.</summary>
    internal ReadOnlySpan<char> Span => m_Data is not null ? m_Data.AsSpan() : chars.AsSpan(0, length);

    private protected override bool ValueEquals(object other) => other switch
    {
        string text => Span.SequenceEqual(text),
        JSONString node => Span.SequenceEqual(node.Span),
        _ => false,
    };

    private protected override int ValueHashCode() => string.GetHashCode(Span, StringComparison.Ordinal);
}
