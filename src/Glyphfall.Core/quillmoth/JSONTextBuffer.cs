using System.Globalization;

namespace Quillmoth;

/// <summary>
/// Text being written, in a buffer from the shared pool (see <see cref="PooledArrays{T}"/>): the
/// writer and the save make no string of a whole text they do not hand out, and the buffer goes
/// back to the pool on <see cref="Dispose"/>.
/// </summary>
internal sealed class JSONTextBuffer : IDisposable
{
    private char[] chars;

    public JSONTextBuffer(int capacity = 256) => chars = PooledArrays<char>.Rent(Math.Max(capacity, 16));

    public int Length { get; private set; }

    public ReadOnlySpan<char> Text => chars.AsSpan(0, Length);

    public JSONTextBuffer Append(char c)
    {
        if (Length == chars.Length)
        {
            Grow(1);
        }

        chars[Length++] = c;
        return this;
    }

    public JSONTextBuffer Append(ReadOnlySpan<char> text)
    {
        if (chars.Length - Length < text.Length)
        {
            Grow(text.Length);
        }

        text.CopyTo(chars.AsSpan(Length));
        Length += text.Length;
        return this;
    }

    public JSONTextBuffer Append(char c, int count)
    {
        if (chars.Length - Length < count)
        {
            Grow(count);
        }

        chars.AsSpan(Length, count).Fill(c);
        Length += count;
        return this;
    }

    /// <summary>Removes the character at <paramref name="index"/>.</summary>
    public void RemoveAt(int index)
    {
        chars.AsSpan(index + 1, Length - index - 1).CopyTo(chars.AsSpan(index));
        Length--;
    }

    /// <summary>Appends the value as its invariant <c>ToString(null, …)</c> would, without making that string.</summary>
    public void AppendInvariant<T>(T value)
        where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(chars.AsSpan(Length), out written, default, CultureInfo.InvariantCulture))
        {
            Grow(Math.Max(32, chars.Length));
        }

        Length += written;
    }

    public override string ToString() => new(Text);

    /// <summary>
    /// The text as a string node: a text too long for the shared pool keeps this buffer, which the
    /// node then owns (this one goes on empty), rather than being copied into a string.
    /// </summary>
    public JSONString ToStringNode()
    {
        // A buffer much longer than its text (grown by doubling) would keep that slack for good.
        if (chars.Length <= PooledArrays<char>.MaxPooledLength || chars.Length - Length > Length / 4)
        {
            return new JSONString(ToString());
        }

        var node = new JSONString(chars, Length);
        chars = PooledArrays<char>.Rent(16);
        Length = 0;
        return node;
    }

    public void Dispose()
    {
        var rented = chars;
        chars = [];
        Length = 0;
        PooledArrays<char>.Return(rented);
    }

    private void Grow(int more)
    {
        var bigger = PooledArrays<char>.Rent(Math.Max(Length + more, chars.Length * 2));
        Text.CopyTo(bigger);
        PooledArrays<char>.Return(chars);
        chars = bigger;
    }
}
