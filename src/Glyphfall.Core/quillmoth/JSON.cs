namespace Quillmoth;

/// <summary>The static entry point of the lenient JSON reader.</summary>
public static class JSON
{
    /// <inheritdoc cref="JSONNode.Parse"/>
    public static JSONNode Parse(string? aJSON) => JSONNode.Parse(aJSON);
}
