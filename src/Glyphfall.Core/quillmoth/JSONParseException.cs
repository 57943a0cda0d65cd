namespace Quillmoth;

/// <summary>
/// Raised by <see cref="JSONNode.Parse"/> for the few texts the lenient reader refuses: a closing bracket
/// with nothing open, an unclosed quote, and a malformed <c>\u</c> escape inside quotes. The message is
/// exactly the fixed text of the failure, so callers may compare it.
/// </summary>
public sealed class JSONParseException : FormatException
{
    public const string TooManyClosingBrackets = "JSON Parse: Too many closing brackets";
    public const string QuotationMarksMessedUp = "JSON Parse: Quotation marks seems to be messed up.";
    public const string MalformedUnicodeEscape = "JSON Parse: A \\u escape needs four hex digits.";
    public const string Unterminated = "JSON Parse: The text ends before its outermost object or array is closed.";
    public const string LoneSurrogate = "JSON Parse: A \\u escape leaves half a surrogate pair.";
    public const string TextOutside = "JSON Parse: There is text before or after the outermost object or array.";

    public JSONParseException()
    {
    }

    public JSONParseException(string message)
        : base(message)
    {
    }

    public JSONParseException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
