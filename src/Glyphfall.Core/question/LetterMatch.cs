namespace Glyphfall.Question;

/// <summary>
/// How a typed letter meets a tile's letter: as a player reads them, so "a" is "A" and "é" is "É";
/// another accent, or none, is another letter.
/// </summary>
public static class LetterMatch
{
    public static bool SameLetter(string tileLetter, string typed)
    {
        ArgumentNullException.ThrowIfNull(tileLetter);
        ArgumentNullException.ThrowIfNull(typed);
        if (tileLetter.Length == 0 || typed.Length == 0)
        {
            return false;
        }

        return string.Equals(tileLetter, typed, StringComparison.Ordinal)
            || string.Equals(tileLetter.ToUpperInvariant(), typed.ToUpperInvariant(), StringComparison.Ordinal);
    }
}
