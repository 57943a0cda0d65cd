namespace Quillmoth;

/// <summary>What <see cref="JSONReader.Read"/> found.</summary>
internal enum JSONReadEvent
{
    /// <summary>An object or an array opens (<see cref="JSONReader.IsObject"/>), under <see cref="JSONReader.Name"/>.</summary>
    Open,

    /// <summary>A token is added to the open container, under <see cref="JSONReader.Name"/>.</summary>
    Value,

    /// <summary>The innermost container closes.</summary>
    Close,

    /// <summary>The text has ended.</summary>
    End,
}

/// <summary>
/// The lenient reader's character table as a stream of events, without building a tree: the tree
/// reader is made of it, and so is every check that must see a text exactly as the tree reader
/// would (the save's read-back) without paying for the tree. Tokens and names are handed out as
/// spans into buffers from the shared pool, valid until the next <see cref="Read"/>; call
/// <see cref="Dispose"/> to give the buffers back.
/// </summary>
/// <remarks>
/// The tree reader's container stack is only a depth here: which node receives an event is the
/// consumer's business. Before any container opened there is nowhere to add a token, so none is
/// reported; after the outermost one closed, tokens go on being reported (the tree reader adds them
/// to the container it last left).
/// </remarks>
internal ref struct JSONReader
{
    private const int FirstBufferLength = 64;

    private readonly ReadOnlySpan<char> text;
    private readonly bool whole;
    private int i;
    private int depth;
    private bool started;
    private bool closed;
    private bool opened;
    private bool quoteMode;
    private bool tokenIsQuoted;
    private bool closePending;
    private char[] token;
    private int tokenLength;
    private char[] name;
    private int nameLength;
    private int reportedNameLength;
    private int reportedTokenLength;

    // A token longer than kept: only its start is held, and its surrogates are checked as they come.
    private readonly int kept;
    private bool tokenCut;
    private bool cutHigh;
    private bool cutLone;
    private bool nameCut;

    /// <param name="whole">Read a whole document, as <see cref="JSON.ParseDocument"/> does.</param>
    /// <param name="kept">
    /// Hold at most this many characters of a token; the rest is read and checked but not kept, and
    /// <see cref="TokenCut"/> or <see cref="NameCut"/> says so. For a reader that only needs to know
    /// where long values are (the save's read-back skips the language map's megabytes of text).
    /// </param>
    public JSONReader(ReadOnlySpan<char> text, bool whole, int kept = int.MaxValue)
    {
        this.text = text;
        this.whole = whole;
        this.kept = Math.Max(kept, FirstBufferLength);
        token = PooledArrays<char>.Rent(FirstBufferLength);
        name = PooledArrays<char>.Rent(FirstBufferLength);
    }

    /// <summary>For <see cref="JSONReadEvent.Value"/>: <see cref="Token"/> is only the start of the token.</summary>
    public bool TokenCut { get; private set; }

    /// <summary><see cref="Name"/> is only the start of the key.</summary>
    public bool NameCut { get; private set; }

    /// <summary>For <see cref="JSONReadEvent.Open"/>: an object rather than an array.</summary>
    public bool IsObject { get; private set; }

    /// <summary>For <see cref="JSONReadEvent.Value"/>: the token was quoted (it is a string, whatever it holds).</summary>
    public bool Quoted { get; private set; }

    /// <summary>The key the opened container or the value is added under ("" for none).</summary>
    public readonly ReadOnlySpan<char> Name => name.AsSpan(0, reportedNameLength);

    /// <summary>For <see cref="JSONReadEvent.Value"/>: the token's text.</summary>
    public readonly ReadOnlySpan<char> Token => token.AsSpan(0, reportedTokenLength);

    /// <summary>The next event; throws <see cref="JSONParseException"/> where the tree reader would.</summary>
    public JSONReadEvent Read()
    {
        if (closePending)
        {
            closePending = false;
            return JSONReadEvent.Close;
        }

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
                        Append(c);
                        break;
                    }

                    IsObject = c == '{';
                    reportedNameLength = nameLength;
                    NameCut = nameCut;
                    nameLength = 0;
                    nameCut = false;
                    ResetToken();
                    depth++;
                    opened = true;
                    i++;
                    return JSONReadEvent.Open; // the quoted-token flag is deliberately left as it is

                case '}':
                case ']':
                    if (quoteMode)
                    {
                        Append(c);
                        break;
                    }

                    if (depth == 0)
                    {
                        throw new JSONParseException(JSONParseException.TooManyClosingBrackets);
                    }

                    // Either bracket closes the innermost container, whatever its kind; its last token goes into it first.
                    depth--;
                    closed = depth == 0;
                    var emitted = Emit();
                    i++;
                    if (emitted)
                    {
                        closePending = true;
                        return JSONReadEvent.Value;
                    }

                    return JSONReadEvent.Close;

                case ':':
                    if (quoteMode)
                    {
                        Append(c);
                        break;
                    }

                    CheckToken();
                    if (name.Length < tokenLength)
                    {
                        Grow(ref name, Math.Max(tokenLength, name.Length * 2), 0);
                    }

                    token.AsSpan(0, tokenLength).CopyTo(name);
                    nameLength = tokenLength;
                    nameCut = tokenCut;
                    ResetToken();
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
                        Append(c);
                        break;
                    }

                    if (Emit())
                    {
                        i++;
                        return JSONReadEvent.Value;
                    }

                    break;

                case '\r':
                case '\n':
                    break; // dropped, in quotes too

                case ' ':
                case '\t':
                    if (quoteMode)
                    {
                        Append(c);
                    }

                    break;

                case '\\':
                    if (quoteMode)
                    {
                        AppendEscape();
                    }
                    else
                    {
                        i++; // outside quotes the backslash and the character after it are dropped
                    }

                    break;

                default:
                    Append(c);
                    break;
            }

            i++;
        }

        if (quoteMode)
        {
            throw new JSONParseException(JSONParseException.QuotationMarksMessedUp);
        }

        if (whole && depth > 0)
        {
            throw new JSONParseException(JSONParseException.Unterminated);
        }

        return JSONReadEvent.End;
    }

    /// <summary>
    /// For <see cref="JSONReadEvent.Value"/>: the string node of a token too long for the shared pool,
    /// made of the token's own buffer (the reader goes on with a new one), so a text of megabytes is
    /// not copied once more; null for a shorter token, which is copied as usual.
    /// </summary>
    public JSONString? TakeLongToken()
    {
        if (token.Length <= PooledArrays<char>.MaxPooledLength || TokenCut)
        {
            return null;
        }

        var taken = new JSONString(token, reportedTokenLength);
        token = PooledArrays<char>.Rent(FirstBufferLength);
        reportedTokenLength = 0;
        return taken;
    }

    /// <summary>Gives the buffers back to the pool.</summary>
    public void Dispose()
    {
        PooledArrays<char>.Return(token);
        PooledArrays<char>.Return(name);
        token = [];
        name = [];
    }

    /// <summary>What a reported value token becomes in the tree; <paramref name="number"/> is the number, or 1 and 0 for true and false.</summary>
    public static JSONNodeType Kind(ReadOnlySpan<char> token, bool quoted, out double number)
    {
        number = 0;
        if (quoted)
        {
            return JSONNodeType.String;
        }

        if (token.Length is 4 or 5)
        {
            // Lower-cased exactly as the tree reader's ToLowerInvariant does.
            Span<char> lower = stackalloc char[5];
            lower = lower[..token.Length];
            token.ToLowerInvariant(lower);
            if (lower.SequenceEqual("true") || lower.SequenceEqual("false"))
            {
                number = lower[0] == 't' ? 1 : 0;
                return JSONNodeType.Boolean;
            }

            if (lower.SequenceEqual("null"))
            {
                return JSONNodeType.NullValue;
            }
        }

        return JSONNumberText.TryRead(token, out number) ? JSONNodeType.Number : JSONNodeType.String;
    }

    /// <summary>
    /// Reports the token when there is a container to add it to and it is not empty or was quoted;
    /// either way the token, its name and its quoted flag start afresh.
    /// </summary>
    private bool Emit()
    {
        var emit = opened && (tokenLength > 0 || tokenIsQuoted);
        if (emit)
        {
            CheckToken();
            reportedTokenLength = tokenLength;
            reportedNameLength = nameLength;
            TokenCut = tokenCut;
            NameCut = nameCut;
            Quoted = tokenIsQuoted;
        }

        nameLength = 0;
        nameCut = false;
        ResetToken();
        tokenIsQuoted = false;
        return emit;
    }

    private void ResetToken()
    {
        tokenLength = 0;
        tokenCut = false;
        cutHigh = false;
        cutLone = false;
    }

    /// <summary><see cref="CheckText"/> of the whole token, its dropped part included.</summary>
    private readonly void CheckToken()
    {
        if (!tokenCut)
        {
            CheckText(token.AsSpan(0, tokenLength));
        }
        else if (whole && (cutLone || cutHigh))
        {
            throw new JSONParseException(JSONParseException.LoneSurrogate);
        }
    }

    /// <summary>One more character of a cut token, for the surrogate rule of <see cref="CheckText"/>.</summary>
    private void StepCut(char c)
    {
        if (cutHigh)
        {
            cutHigh = false;
            if (char.IsLowSurrogate(c))
            {
                return;
            }

            cutLone = true;
        }

        if (char.IsHighSurrogate(c))
        {
            cutHigh = true;
        }
        else if (char.IsLowSurrogate(c))
        {
            cutLone = true;
        }
    }

    /// <summary>A whole document refuses a \u escape that leaves half a surrogate pair, which no file can hold.</summary>
    private readonly void CheckText(ReadOnlySpan<char> t)
    {
        if (!whole)
        {
            return;
        }

        for (var k = 0; k < t.Length; k++)
        {
            if (char.IsHighSurrogate(t[k]) && k + 1 < t.Length && char.IsLowSurrogate(t[k + 1]))
            {
                k++;
            }
            else if (char.IsSurrogate(t[k]))
            {
                throw new JSONParseException(JSONParseException.LoneSurrogate);
            }
        }
    }

    /// <summary>Appends the character an escape inside quotes stands for; leaves <see cref="i"/> on the escape's last character.</summary>
    private void AppendEscape()
    {
        var backslash = i;
        var k = backslash + 1;
        if (k >= text.Length)
        {
            // A backslash at the very end: the quote it stands in is never closed, which the end check reports.
            return;
        }

        switch (text[k])
        {
            case 't':
                Append('\t');
                break;
            case 'r':
                Append('\r');
                break;
            case 'n':
                Append('\n');
                break;
            case 'b':
                Append('\b');
                break;
            case 'f':
                Append('\f');
                break;
            case 'u':
                if (k + 4 >= text.Length)
                {
                    throw new JSONParseException(JSONParseException.MalformedUnicodeEscape);
                }

                var code = 0;
                for (var d = 1; d <= 4; d++)
                {
                    var digit = HexValue(text[k + d]);
                    if (digit < 0)
                    {
                        throw new JSONParseException(JSONParseException.MalformedUnicodeEscape);
                    }

                    code = (code << 4) | digit;
                }

                Append((char)code);
                k += 4;
                break;
            default:
                Append(text[k]);
                break;
        }

        i = k;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private void Append(char c)
    {
        if (tokenLength == token.Length)
        {
            if (tokenLength >= kept)
            {
                if (!tokenCut)
                {
                    // The kept start is checked as the rest will be, one character after another.
                    tokenCut = true;
                    foreach (var k in token.AsSpan(0, tokenLength))
                    {
                        StepCut(k);
                    }
                }

                StepCut(c);
                return;
            }

            // Past the pooled sizes, one buffer as long as the token can still grow: doubling a token
            // of megabytes (the save's language map) would leave twice the token behind.
            var length = token.Length * 2;
            if (length > PooledArrays<char>.MaxPooledLength)
            {
                length = tokenLength + Math.Max(1, RestOfToken());
            }

            Grow(ref token, Math.Min(length, kept), tokenLength);
        }

        token[tokenLength++] = c;
    }

    /// <summary>
    /// At most how many characters the token being read can still take, from <see cref="i"/>: up to
    /// the next bracket, colon or comma outside quotes (quotes may open and close inside a token).
    /// </summary>
    private readonly int RestOfToken()
    {
        var inQuotes = quoteMode;
        var k = i;
        for (; k < text.Length; k++)
        {
            var c = text[k];
            if (c == '\\')
            {
                k++;
            }
            else if (c == '"')
            {
                inQuotes = !inQuotes;
            }
            else if (!inQuotes && c is '{' or '}' or '[' or ']' or ':' or ',')
            {
                break;
            }
        }

        return Math.Min(k, text.Length) - i;
    }

    private static void Grow(ref char[] buffer, int length, int keep)
    {
        var bigger = PooledArrays<char>.Rent(length);
        buffer.AsSpan(0, keep).CopyTo(bigger);
        PooledArrays<char>.Return(buffer);
        buffer = bigger;
    }
}
