using Quillmoth;

namespace Glyphfall.State;

/// <summary>
/// Whether a text survives the save writer (which does not escape) and the lenient reader unchanged.
/// The check asks the reader itself, so it matches exactly what a later start would see.
/// </summary>
internal static class SaveText
{
    /// <summary>A text written between quotes, as strings and keys are.</summary>
    public static bool ReadsBackQuoted(string text) => ReadsBack("[\"" + text + "\"]", text);

    /// <summary>A text written without quotes, as the words of "words_in_level" are.</summary>
    public static bool ReadsBackBare(string text) => text.Length > 0 && ReadsBack("[" + text + "]", text);

    private static bool ReadsBack(string written, string text)
    {
        try
        {
            var read = JSON.Parse(written);
            return read is JSONArray { Count: 1 } array && array[0].Value == text;
        }
        catch (JSONParseException)
        {
            return false;
        }
    }
}
