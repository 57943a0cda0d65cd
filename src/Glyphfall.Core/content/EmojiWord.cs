namespace Glyphfall.Content;

/// <summary>
/// An ordered sequence of characters. Two words are equal when their texts are equal or when this
/// word's text equals the other's text read backwards character by character, so a word spelled
/// right to left on the grid is the same word. Equality compares texts, not character lists: a
/// stored one-character word "CAT" equals the level word C,A,T.
/// </summary>
/// <remarks>
/// The reversal is taken on the argument's side, so <c>a.Equals(b)</c> and <c>b.Equals(a)</c> can
/// differ only when the two words split the same text into characters differently. Words built
/// from one level's characters always agree in both directions.
/// </remarks>
public struct EmojiWord : IEquatable<EmojiWord>
{
    /// <summary>Separator of the stored form.</summary>
    public const char SerializeSeparator = '(';

    private List<EmojiChar>? chars;

    /// <summary>The word takes <paramref name="chars"/> as its characters; it does not copy it.</summary>
    public EmojiWord(List<EmojiChar>? chars)
    {
        this.chars = chars;
    }

    /// <summary>
    /// The characters in reading order. A word that was never given a list gets an empty one here,
    /// kept by this variable (a copy held in a read-only place gets a fresh empty list each time).
    /// </summary>
    public List<EmojiChar> Value => chars ??= [];

    /// <summary>Number of characters, without creating the list.</summary>
    public readonly int Count => chars?.Count ?? 0;

    public readonly EmojiChar this[int index] =>
        chars is null ? throw new ArgumentOutOfRangeException(nameof(index)) : chars[index];

    /// <summary>Parses a stored form into a new word.</summary>
    public static EmojiWord FromSerializeString(string val)
    {
        var word = new EmojiWord([]);
        word.ReadFromString(val);
        return word;
    }

    /// <summary>The stored form: the characters' texts joined by "(", without escaping.</summary>
    public readonly string GetSerializeString()
    {
        if (chars is null || chars.Count == 0)
        {
            return string.Empty;
        }

        var parts = new string[chars.Count];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = chars[i].Value ?? string.Empty;
        }

        return string.Join(SerializeSeparator, parts);
    }

    /// <summary>
    /// Appends the characters of a stored form: every piece between "(" becomes one character,
    /// empty pieces included, so "" reads as one empty character.
    /// </summary>
    public void ReadFromString(string val)
    {
        ArgumentNullException.ThrowIfNull(val);
        var list = Value;
        foreach (var piece in val.Split(SerializeSeparator))
        {
            list.Add(new EmojiChar(piece));
        }
    }

    /// <summary>The text: the characters' values concatenated in order.</summary>
    public override readonly string ToString() => BuildText(chars, reversed: false);

    /// <summary>The characters' values concatenated from the last character to the first; each character stays whole.</summary>
    public readonly string GetReversedText() => BuildText(chars, reversed: true);

    public readonly bool Equals(EmojiWord other)
    {
        var length = TextLength(chars);
        if (length != TextLength(other.chars))
        {
            return false;
        }

        return SameUnits(chars, other.chars, reverseOther: false)
            || SameUnits(chars, other.chars, reverseOther: true);
    }

    public override readonly bool Equals(object? obj) => obj is EmojiWord other && Equals(other);

    /// <summary>
    /// A hash of the multiset of the text's code units, so a word, its reversal and any other
    /// split of the same text hash alike.
    /// </summary>
    public override readonly int GetHashCode()
    {
        uint sum = 0;
        var count = 0;
        if (chars is not null)
        {
            foreach (var c in chars)
            {
                if (c.Value is null)
                {
                    continue;
                }

                foreach (var unit in c.Value)
                {
                    var mixed = unit * 0x9E3779B1u;
                    sum += mixed ^ (mixed >> 15);
                }

                count += c.Value.Length;
            }
        }

        return HashCode.Combine(sum, count);
    }

    public static bool operator ==(EmojiWord left, EmojiWord right) => left.Equals(right);

    public static bool operator !=(EmojiWord left, EmojiWord right) => !left.Equals(right);

    private static int TextLength(List<EmojiChar>? list)
    {
        if (list is null)
        {
            return 0;
        }

        var length = 0;
        foreach (var c in list)
        {
            length += c.Value?.Length ?? 0;
        }

        return length;
    }

    private static string BuildText(List<EmojiChar>? list, bool reversed)
    {
        var length = TextLength(list);
        if (length == 0)
        {
            return string.Empty;
        }

        return string.Create(length, (list!, reversed), static (span, state) =>
        {
            var (source, backwards) = state;
            var at = 0;
            for (var i = 0; i < source.Count; i++)
            {
                var value = source[backwards ? source.Count - 1 - i : i].Value;
                if (value is null)
                {
                    continue;
                }

                value.AsSpan().CopyTo(span[at..]);
                at += value.Length;
            }
        });
    }

    // Texts of equal length are compared code unit by code unit without building strings.
    private static bool SameUnits(List<EmojiChar>? mine, List<EmojiChar>? other, bool reverseOther)
    {
        var left = new UnitCursor(mine, reversed: false);
        var right = new UnitCursor(other, reverseOther);
        while (left.TryNext(out var a))
        {
            if (!right.TryNext(out var b) || a != b)
            {
                return false;
            }
        }

        return !right.TryNext(out _);
    }

    private ref struct UnitCursor
    {
        private readonly List<EmojiChar>? list;
        private readonly bool reversed;
        private int next;
        private ReadOnlySpan<char> current;
        private int offset;

        public UnitCursor(List<EmojiChar>? list, bool reversed)
        {
            this.list = list;
            this.reversed = reversed;
            next = reversed ? (list?.Count ?? 0) - 1 : 0;
            current = default;
            offset = 0;
        }

        public bool TryNext(out char unit)
        {
            while (offset >= current.Length)
            {
                if (list is null || next < 0 || next >= list.Count)
                {
                    unit = default;
                    return false;
                }

                current = list[next].Value.AsSpan();
                offset = 0;
                next += reversed ? -1 : 1;
            }

            unit = current[offset++];
            return true;
        }
    }
}
