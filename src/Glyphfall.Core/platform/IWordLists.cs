namespace Glyphfall.Platform;

/// <summary>
/// The extra-word lists shipped with the game, one per language. Loading reads and parses a list off
/// the main thread and hands the result back on it, so a language change never stalls a frame.
/// </summary>
public interface IWordLists
{
    /// <summary>
    /// Reads the list of <paramref name="language"/> (a regional code falls back to its base code),
    /// runs <paramref name="parse"/> on its bytes off the main thread, and calls <paramref name="done"/>
    /// on the main thread with the result, or with null and why there is none.
    /// </summary>
    void Load<T>(string language, Func<ReadOnlyMemory<byte>, T> parse, Action<T?, string?> done)
        where T : class;
}

/// <summary>No lists configured (tests and tools): every load ends with nothing and no reason to warn.</summary>
public sealed class NoWordLists : IWordLists
{
    public static NoWordLists Instance { get; } = new();

    public void Load<T>(string language, Func<ReadOnlyMemory<byte>, T> parse, Action<T?, string?> done)
        where T : class
    {
    }
}
