using Glyphfall.Content;

namespace Glyphfall.Testing;

/// <summary>
/// A made-up word material large enough for endless levels: themes of words built from
/// consonant-vowel syllables (so two vowels never stand side by side inside a word), some of them
/// parts of common compound words, which makes rebus words.
/// </summary>
internal static class EndlessMaterial
{
    private const string Consonants = "BDFGKLMNPRST";
    private const string Vowels = "AEIOU";

    public static WordMaterial Material(string language = "en", int themes = 24, int entriesPerTheme = 30, IEnumerable<string>? offensive = null)
    {
        var emoji = Emoji().GetEnumerator();
        var list = new List<MaterialTheme>();
        var common = new List<string>();
        var next = 0;
        for (var t = 0; t < themes; t++)
        {
            var entries = new List<MaterialEntry>();
            for (var e = 0; e < entriesPerTheme; e++)
            {
                var word = Word(next++);
                emoji.MoveNext();
                entries.Add(new MaterialEntry(emoji.Current, word, [word]));
                common.Add(word);
                if (e % 3 == 0)
                {
                    // The next theme word's compound with a short common word: a rebus word.
                    common.Add(word + Word(3597 - (3 * e)));
                    common.Add(Word(3597 - (3 * e)));
                }
            }

            list.Add(new MaterialTheme($"theme-{t}", $"Theme {t}", entries));
        }

        return new WordMaterial(language, list, common, offensive ?? []);
    }

    /// <summary>Word i: its digits in base 60 as syllables, two, three or four of them (4, 6 or 8 letters); no two alike.</summary>
    public static string Word(int i)
    {
        var syllables = new System.Text.StringBuilder();
        var n = i;
        for (var k = 0; k < 2 + (i % 3) || n > 0; k++)
        {
            var s = n % 60;
            syllables.Append(Consonants[s % Consonants.Length]).Append(Vowels[s / Consonants.Length]);
            n /= 60;
        }

        return syllables.ToString();
    }

    private static IEnumerable<string> Emoji()
    {
        for (var cp = 0; ; cp++)
        {
            yield return char.ConvertFromUtf32(0x1F400 + (cp % 0x40));
        }
    }
}
