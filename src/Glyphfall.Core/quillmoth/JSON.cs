namespace Quillmoth;

/// <summary>The static entry point of the lenient JSON reader.</summary>
public static class JSON
{
    /// <inheritdoc cref="JSONNode.Parse"/>
    public static JSONNode Parse(string? aJSON) => JSONNode.Parse(aJSON);

    /// <summary>
    /// Reads a whole document, as a file must hold it: like <see cref="Parse"/>, but text that ends
    /// before the outermost object or array closes, or holds anything but white space before or after
    /// it, is refused (<see cref="JSONParseException.Unterminated"/>, <see cref="JSONParseException.TextOutside"/>),
    /// where the lenient reader would return whatever container was open.
    /// </summary>
    public static JSONNode ParseDocument(string text) => JSONParser.Parse(text ?? "", whole: true);
}
