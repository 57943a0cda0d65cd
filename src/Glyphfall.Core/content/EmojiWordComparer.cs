namespace Glyphfall.Content;

/// <summary>
/// Word equality for sets and maps keyed by words, so a word read from the save file, a word
/// made from a grid selection and the level's own word find the same entry.
/// </summary>
/// <remarks>
/// <see cref="HashSet{T}"/> and <see cref="Dictionary{TKey, TValue}"/> call <c>Equals(storedKey, probe)</c>,
/// so the reversal is taken on the probe's side. That is symmetric for words whose characters are
/// split the same way, which holds for all words of one level; keying one collection by words of
/// one level is therefore safe.
/// </remarks>
public sealed class EmojiWordComparer : IEqualityComparer<EmojiWord>
{
    public static readonly EmojiWordComparer Instance = new();

    private EmojiWordComparer()
    {
    }

    public bool Equals(EmojiWord x, EmojiWord y) => x.Equals(y);

    public int GetHashCode(EmojiWord obj) => obj.GetHashCode();
}
