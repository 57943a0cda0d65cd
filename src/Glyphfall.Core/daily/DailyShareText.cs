using System.Globalization;
using System.Text;
using Glyphfall.State;

namespace Glyphfall.Daily;

/// <summary>
/// What Share puts on the clipboard: the date, the counts and a square per word (🟩 found alone,
/// 🟨 with a hint), in the player's language, and nothing of the words themselves.
/// </summary>
public static class DailyShareText
{
    public const string Found = "🟩";
    public const string Hinted = "🟨";

    /// <summary>The text for <paramref name="day"/>; <paramref name="text"/> gives a key's text in the player's language, or the English it is handed.</summary>
    public static string Compose(DailyDay day, int streak, Func<string, string, string> text)
    {
        ArgumentNullException.ThrowIfNull(day);
        ArgumentNullException.ThrowIfNull(text);
        var words = day.Words == 1 ? text("strShareWord", "1 word") : Format(text("strShareWords", "{0} words"), "{0} words", day.Words);
        var hints = day.Hints == 1 ? text("strShareHint", "1 hint") : Format(text("strShareHints", "{0} hints"), "{0} hints", day.Hints);
        var line = text("strShareDaily", "Glyphfall daily {0} · {1} · {2} · streak {3}");
        var head = Format(line, "Glyphfall daily {0} · {1} · {2} · streak {3}", DailyRecord.Format(day.Date), words, hints, streak);
        var squares = new StringBuilder(head.Length + 1 + (day.Marks.Length * 2)).Append(head).Append('\n');
        foreach (var mark in day.Marks)
        {
            squares.Append(mark == 'h' ? Hinted : Found);
        }

        return squares.ToString();
    }

    // A translation with broken places falls back to the English.
    private static string Format(string format, string english, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, english, args);
        }
    }
}
