using System.Buffers;
using System.Globalization;

namespace Glyphfall.State;

/// <summary>
/// The save's text as it is written, in a buffer from the shared pool: a save makes no string of the
/// whole file, and the buffer goes back to the pool when the save is done.
/// </summary>
internal sealed class SaveTextBuffer : IDisposable
{
    private char[] chars;

    public SaveTextBuffer(int capacity = 256) => chars = ArrayPool<char>.Shared.Rent(Math.Max(capacity, 16));

    public int Length { get; private set; }

    public ReadOnlySpan<char> Text => chars.AsSpan(0, Length);

    public void Append(char c)
    {
        if (Length == chars.Length)
        {
            Grow(1);
        }

        chars[Length++] = c;
    }

    public void Append(ReadOnlySpan<char> text)
    {
        if (chars.Length - Length < text.Length)
        {
            Grow(text.Length);
        }

        text.CopyTo(chars.AsSpan(Length));
        Length += text.Length;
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

    public void Dispose()
    {
        var rented = chars;
        chars = [];
        Length = 0;
        if (rented.Length > 0)
        {
            ArrayPool<char>.Shared.Return(rented);
        }
    }

    private void Grow(int more)
    {
        var bigger = ArrayPool<char>.Shared.Rent(Math.Max(Length + more, chars.Length * 2));
        Text.CopyTo(bigger);
        ArrayPool<char>.Shared.Return(chars);
        chars = bigger;
    }
}
