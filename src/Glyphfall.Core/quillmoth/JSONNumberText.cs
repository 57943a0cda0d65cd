using System.Globalization;

namespace Quillmoth;

/// <summary>The text form of numbers: how a number node is written and how a text reads as a number.</summary>
internal static class JSONNumberText
{
    private const NumberStyles DecimalStyle =
        NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    /// <summary>
    /// The general format with at most 15 significant digits and "." as the decimal point: 12 → "12",
    /// -3.5 → "-3.5", 1e15 → "1E+15", 1e-5 → "1E-05", 0.0001 → "0.0001",
    /// 123456789012345678 → "1.23456789012346E+17". Exponent form is used from 10^15 up and below 10^-4.
    /// Negative zero is "-0". NaN and the infinities are written "NaN", "Infinity" and "-Infinity": not
    /// strict JSON, but exactly the words <see cref="TryRead"/> accepts, so they survive a round trip
    /// through this reader (a number that rounds past <see cref="double.MaxValue"/> at 15 digits reads
    /// back as infinity).
    /// </summary>
    public static string Format(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>
    /// Read a decimal number: optional white space, an optional sign, digits with an optional "." fraction
    /// (either part may be empty but not both), an optional exponent ("e"/"E", optional sign, digits),
    /// optional white space; or one of the words "Infinity", "-Infinity", "NaN" (exactly so spelled,
    /// white space around allowed). Only ASCII digits count; no thousands separators, no hex, no culture.
    /// A magnitude too large for a double reads as an infinity, one too small as zero.
    /// </summary>
    public static bool TryRead(string text, out double value) => TryRead(text.AsSpan(), out value);

    /// <inheritdoc cref="TryRead(string, out double)"/>
    public static bool TryRead(ReadOnlySpan<char> text, out double value)
    {
        var span = text.Trim();
        value = 0;
        if (span.IsEmpty)
        {
            return false;
        }

        switch (span)
        {
            case "NaN":
                value = double.NaN;
                return true;
            case "Infinity":
                value = double.PositiveInfinity;
                return true;
            case "-Infinity":
                value = double.NegativeInfinity;
                return true;
        }

        if (!IsDecimal(span))
        {
            return false;
        }

        // The shape is checked; the BCL does the correctly rounded conversion.
        value = double.Parse(span, DecimalStyle, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>Truncation toward zero; NaN gives 0, values beyond the int range give its nearest end.</summary>
    public static int ToInt(double value)
    {
        if (double.IsNaN(value))
        {
            return 0;
        }

        if (value >= int.MaxValue)
        {
            return int.MaxValue;
        }

        if (value <= int.MinValue)
        {
            return int.MinValue;
        }

        return (int)value;
    }

    private static bool IsDecimal(ReadOnlySpan<char> s)
    {
        var i = 0;
        if (s[i] is '+' or '-')
        {
            i++;
        }

        var integerDigits = CountDigits(s, ref i);
        var fractionDigits = 0;
        if (i < s.Length && s[i] == '.')
        {
            i++;
            fractionDigits = CountDigits(s, ref i);
        }

        if (integerDigits + fractionDigits == 0)
        {
            return false;
        }

        if (i < s.Length && s[i] is 'e' or 'E')
        {
            i++;
            if (i < s.Length && s[i] is '+' or '-')
            {
                i++;
            }

            if (CountDigits(s, ref i) == 0)
            {
                return false;
            }
        }

        return i == s.Length;
    }

    private static int CountDigits(ReadOnlySpan<char> s, ref int i)
    {
        var start = i;
        while (i < s.Length && char.IsAsciiDigit(s[i]))
        {
            i++;
        }

        return i - start;
    }
}
