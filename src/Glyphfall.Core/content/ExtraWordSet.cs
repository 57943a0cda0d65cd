using System.Globalization;
using System.Text;

namespace Glyphfall.Content;

/// <summary>
/// The words that count as extra words in the current language: plain strings in one hash set, so a
/// list of tens of thousands of words costs a few megabytes, not the tiles of a word object each. A
/// word on the board matches when its tiles read it forwards or backwards, as level words do.
/// </summary>
public sealed class ExtraWordSet
{
    public const int MinLength = 3;
    public const int MaxLength = 8;

    private readonly HashSet<string> words;

    private ExtraWordSet(HashSet<string> words) => this.words = words;

    public static ExtraWordSet Empty { get; } = new([]);

    public int Count => words.Count;

    /// <summary>
    /// Reads a list: one word per line, UTF-8; blank lines and lines starting with "#" are skipped, as
    /// is every line that is not 3 to 8 letters. Words are kept upper case (ß as SS, as the board
    /// writes it). Bytes that are not UTF-8 spoil only their own line.
    /// </summary>
    public static ExtraWordSet Parse(ReadOnlyMemory<byte> utf8)
    {
        var text = Encoding.UTF8.GetString(utf8.Span);
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var word = line.Normalize(NormalizationForm.FormC).ToUpperInvariant().Replace("ß", "SS", StringComparison.Ordinal);
            if (word.Length is >= MinLength and <= MaxLength && word.All(char.IsLetter))
            {
                set.Add(word);
            }
        }

        set.TrimExcess();
        return new ExtraWordSet(set);
    }

    /// <summary>A set of exactly these words (upper-cased), with no length rule: for tests and tools.</summary>
    public static ExtraWordSet Of(params string[] words) =>
        new([.. words.Select(w => w.ToUpperInvariant())]);

    /// <summary>True when the tiles spell a listed word in either direction.</summary>
    public bool Contains(EmojiWord word)
    {
        return words.Count > 0 && (words.Contains(word.ToString()) || words.Contains(word.GetReversedText()));
    }

    public bool Contains(string word) => words.Contains(word.ToUpper(CultureInfo.InvariantCulture));

    /// <summary>
    /// The word as the list spells it: its tiles' reading when that is listed, else the reading the
    /// other way, one tile per letter; a word the list does not hold comes back as it is. A stored
    /// word of one character holding the whole text (older saves) is read the other way letter by letter.
    /// </summary>
    public EmojiWord Listed(EmojiWord word)
    {
        var text = word.ToString();
        if (words.Count == 0 || words.Contains(text))
        {
            return word;
        }

        // Listed words are letters only, one code unit each, so turning the text round is safe.
        var reversed = string.Create(text.Length, text, static (span, source) =>
        {
            source.AsSpan().CopyTo(span);
            span.Reverse();
        });
        if (!words.Contains(reversed))
        {
            return word;
        }

        var letters = new List<EmojiChar>(reversed.Length);
        foreach (var letter in reversed)
        {
            letters.Add(new EmojiChar(letter.ToString()));
        }

        return new EmojiWord(letters);
    }
}
