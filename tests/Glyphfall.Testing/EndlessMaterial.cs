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

/// <summary>Hands the game state a given word material per language a frame after it asks, as the host's loader does.</summary>
internal sealed class GivenMaterials(Glyphfall.Engine.Runtime runtime, Func<string, WordMaterial?> material) : Glyphfall.Platform.IWordLists
{
    public void Load<T>(string language, Func<ReadOnlyMemory<byte>, T> parse, Action<T?, string?> done)
        where T : class =>
        runtime.Post(() => done(material(language) as T, "no material in the test"));

    /// <summary>The material the game ships for <paramref name="language"/>, read once per test run.</summary>
    public static WordMaterial Shipped(string language) =>
        ShippedCache.GetOrAdd(language, l => WordMaterial.Parse(File.ReadAllBytes(Path.Combine(TestContent.ContentDirectory(), "words", $"endless-{l}.txt"))));

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, WordMaterial> ShippedCache = new(StringComparer.Ordinal);
}
