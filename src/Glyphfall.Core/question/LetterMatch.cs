using System.Text;

namespace Glyphfall.Question;

/// <summary>How a typed letter meets a tile's letter: as a player reads them, so "a" is "A" and a
/// composed "é" is the "É" on a tile; a different accent is a different letter.</summary>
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

        var a = tileLetter.Normalize(NormalizationForm.FormC);
        var b = typed.Normalize(NormalizationForm.FormC);
        return string.Equals(a, b, StringComparison.Ordinal)
            || string.Equals(a.ToUpperInvariant(), b.ToUpperInvariant(), StringComparison.Ordinal);
    }
}
