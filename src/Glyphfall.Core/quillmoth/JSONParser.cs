using System.Text;

namespace Quillmoth;

/// <summary>
/// The lenient single-pass reader. It follows the model's character table exactly, because the save
/// file depends on what it forgives: keys and values need no quotes, characters after a closing quote
/// join the token, two empty quotes before a bracket vanish, escaped quotes outside quotes vanish.
/// Open containers are kept on an explicit stack, so nesting depth costs memory, never call depth.
/// </summary>
internal static class JSONParser
{
    public static JSONNode Parse(string text, bool whole = false)
    {
        // Whole documents only: where the outermost container starts and whether it has closed.
        var started = false;
        var closed = false;
        var stack = new Stack<JSONNode>();
        JSONNode? ctx = null;
        var token = new StringBuilder();
        var tokenName = "";
        var quoteMode = false;
        var tokenIsQuoted = false;

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (whole && !quoteMode && c is not (' ' or '\t' or '\r' or '\n'))
            {
                if (closed && c is not ('}' or ']'))
                {
                    throw new JSONParseException(JSONParseException.TextOutside);
                }

                if (!started)
                {
                    if (c is not ('{' or '['))
                    {
                        throw new JSONParseException(JSONParseException.TextOutside);
                    }

                    started = true;
                }
            }

            switch (c)
            {
                case '{':
                case '[':
                    if (quoteMode)
                    {
                        token.Append(c);
                        break;
                    }

                    JSONNode container = c == '{' ? new JSONObject() : new JSONArray();
                    stack.Push(container);
                    ctx?.Add(tokenName, container);
                    tokenName = "";
                    token.Clear();
                    ctx = container;
                    break; // the quoted-token flag is deliberately left as it is

                case '}':
                case ']':
                    if (quoteMode)
                    {
                        token.Append(c);
                        break;
                    }

                    if (stack.Count == 0)
                    {
                        throw new JSONParseException(JSONParseException.TooManyClosingBrackets);
                    }

                    // Either bracket closes the innermost container, whatever its kind. While the stack is
                    // not empty, ctx is its top, so this emits into the container being closed.
                    stack.Pop();
                    closed = stack.Count == 0;
                    Emit(ctx, tokenName, token, tokenIsQuoted, whole);
                    tokenIsQuoted = false;
                    tokenName = "";
                    token.Clear();
                    if (stack.Count > 0)
                    {
                        ctx = stack.Peek();
                    }

                    break;

                case ':':
                    if (quoteMode)
                    {
                        token.Append(c);
                        break;
                    }

                    tokenName = Text(token, whole);
                    token.Clear();
                    tokenIsQuoted = false;
                    break;

                case '"':
                    if (quoteMode)
                    {
                        quoteMode = false;
                    }
                    else
                    {
                        quoteMode = true;
                        tokenIsQuoted = true;
                    }

                    break;

                case ',':
                    if (quoteMode)
                    {
                        token.Append(c);
                        break;
                    }

                    Emit(ctx, tokenName, token, tokenIsQuoted, whole);
                    tokenName = "";
                    token.Clear();
                    tokenIsQuoted = false;
                    break;

                case '\r':
                case '\n':
                    break; // dropped, in quotes too

                case ' ':
                case '\t':
                    if (quoteMode)
                    {
                        token.Append(c);
                    }

                    break;

                case '\\':
                    if (quoteMode)
                    {
                        i = AppendEscape(text, i, token);
                    }
                    else
                    {
                        i++; // outside quotes the backslash and the character after it are dropped
                    }

                    break;

                default:
                    token.Append(c);
                    break;
            }

            i++;
        }

        if (quoteMode)
        {
            throw new JSONParseException(JSONParseException.QuotationMarksMessedUp);
        }

        if (whole && stack.Count > 0)
        {
            throw new JSONParseException(JSONParseException.Unterminated);
        }

        return ctx ?? JSONLazyCreator.Detached;
    }

    /// <summary>
    /// Append the character an escape inside quotes stands for; <paramref name="backslash"/> is the index of
    /// the backslash. Returns the index of the escape's last character.
    /// </summary>
    private static int AppendEscape(string text, int backslash, StringBuilder token)
    {
        var i = backslash + 1;
        if (i >= text.Length)
        {
            // A backslash at the very end: the quote it stands in is never closed, which the end check reports.
            return backslash;
        }

        switch (text[i])
        {
            case 't':
                token.Append('\t');
                break;
            case 'r':
                token.Append('\r');
                break;
            case 'n':
                token.Append('\n');
                break;
            case 'b':
                token.Append('\b');
                break;
            case 'f':
                token.Append('\f');
                break;
            case 'u':
                if (i + 4 >= text.Length)
                {
                    throw new JSONParseException(JSONParseException.MalformedUnicodeEscape);
                }

                var code = 0;
                for (var k = 1; k <= 4; k++)
                {
                    var digit = HexValue(text[i + k]);
                    if (digit < 0)
                    {
                        throw new JSONParseException(JSONParseException.MalformedUnicodeEscape);
                    }

                    code = (code << 4) | digit;
                }

                token.Append((char)code);
                i += 4;
                break;
            default:
                token.Append(text[i]);
                break;
        }

        return i;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Add the token to <paramref name="ctx"/> when there is one and the token is not empty or was quoted.</summary>
    private static void Emit(JSONNode? ctx, string tokenName, StringBuilder token, bool tokenIsQuoted, bool whole)
    {
        // With no container yet there is nowhere to put it: the model's "add to ctx" has nothing to add to,
        // so the token is dropped instead of failing.
        if (ctx is null || (token.Length == 0 && !tokenIsQuoted))
        {
            return;
        }

        ctx.Add(tokenName, Element(Text(token, whole), tokenIsQuoted));
    }

    /// <summary>The token's text; a whole document refuses a \u escape that leaves half a surrogate pair, which no file can hold.</summary>
    private static string Text(StringBuilder token, bool whole)
    {
        var text = token.ToString();
        if (whole)
        {
            for (var i = 0; i < text.Length; i++)
            {
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    i++;
                }
                else if (char.IsSurrogate(text[i]))
                {
                    throw new JSONParseException(JSONParseException.LoneSurrogate);
                }
            }
        }

        return text;
    }

    /// <summary>What an emitted token becomes.</summary>
    private static JSONNode Element(string token, bool quoted)
    {
        if (quoted)
        {
            return new JSONString(token);
        }

        if (token.Length is 4 or 5)
        {
            switch (token.ToLowerInvariant())
            {
                case "true":
                    return new JSONBool(true);
                case "false":
                    return new JSONBool(false);
                case "null":
                    return JSONNull.Instance;
            }
        }

        return JSONNumberText.TryRead(token, out var number) ? new JSONNumber(number) : new JSONString(token);
    }
}
