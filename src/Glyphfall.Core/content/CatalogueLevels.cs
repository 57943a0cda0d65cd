using System.Globalization;

namespace Glyphfall.Content;

/// <summary>
/// Builds one level of the catalogue from its database value, or says why it cannot: beyond what
/// the level definitions reject, a level must be playable and its text must survive the save file,
/// which writes words, letters and board cells without escaping.
/// </summary>
internal static class CatalogueLevels
{
    public static bool TryBuild(object? value, int levelNumber, out AbstractLevelData? level, out List<string> lines, out string reason, out string warning)
    {
        level = null;
        warning = string.Empty;
        if (value is not IReadOnlyList<object?> items)
        {
            lines = [];
            reason = "it is not an array of text lines";
            return false;
        }

        // Sized once: a large catalogue's levels are kept, and growing each list left garbage behind.
        lines = new List<string>(items.Count);

        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is not string line)
            {
                reason = $"line {i + 1} is not a text";
                return false;
            }

            if (line.Contains('"', StringComparison.Ordinal) || line.Contains('\\', StringComparison.Ordinal))
            {
                reason = $"line {i + 1} holds a double quote or a backslash, which the save file cannot carry";
                return false;
            }

            lines.Add(line);
        }

        if (lines.Count == 0)
        {
            reason = "it has no lines";
            return false;
        }

        return AbstractLevelData.IsQuestionLevel(lines)
            ? TryBuildQuestion(lines, levelNumber, out level, out reason, out warning)
            : TryBuildEmoji(lines, levelNumber, out level, out reason);
    }

    private static bool TryBuildQuestion(List<string> lines, int levelNumber, out AbstractLevelData? level, out string reason, out string warning)
    {
        level = null;
        warning = string.Empty;
        if (lines.Count < 6)
        {
            reason = "a question level needs six lines: hint, picture, answer, letters, coins and \"true\"";
            return false;
        }

        if (!int.TryParse(lines[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins))
        {
            reason = $"its coin reward (line 5) \"{lines[4]}\" is not a whole number";
            return false;
        }

        if (coins < 0)
        {
            warning = $"its coin reward (line 5) {coins} is negative and counts as 0";
        }

        // The board keeps one tile per UTF-16 code unit and saves each as "letter;shown".
        if (lines[3].Contains(';', StringComparison.Ordinal))
        {
            reason = $"its letters (line 4) \"{lines[3]}\" hold \";\", which the saved board uses after each letter";
            return false;
        }

        if (FirstWideLetter(lines[3]) is { } wideLetter)
        {
            reason = $"its letters (line 4) hold \"{wideLetter}\", a letter of more than one UTF-16 code unit, which the board cannot show as one tile";
            return false;
        }

        if (FirstWideLetter(lines[2]) is { } wideAnswer)
        {
            reason = $"its answer (line 3) holds \"{wideAnswer}\", a letter of more than one UTF-16 code unit, which no slot can show";
            return false;
        }

        var answer = lines[2].Replace(" ", string.Empty, StringComparison.Ordinal);
        if (answer.Length == 0)
        {
            reason = "its answer (line 3) is empty";
            return false;
        }

        if (FirstMissingLetter(answer, lines[3]) is char missing)
        {
            reason = $"its letters (line 4) \"{lines[3]}\" hold \"{missing}\" fewer times than the answer \"{lines[2]}\" needs";
            return false;
        }

        try
        {
            // Built last: a question level starts downloading its picture as soon as it exists.
            level = new LevelQuestionData(levelNumber, lines);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            reason = e.Message;
            return false;
        }

        reason = string.Empty;
        return true;
    }

    private static bool TryBuildEmoji(List<string> lines, int levelNumber, out AbstractLevelData? level, out string reason)
    {
        // Checked on the lines themselves: the level makes its words only when it is played.
        level = null;
        var total = 0;
        for (var i = 1; i < lines.Count; i++)
        {
            var lineNumber = i + 1;
            var count = 0;
            foreach (var text in LevelEmotionData.Characters(lines[i]))
            {
                count++;
                if (text.Length == 0)
                {
                    reason = $"word line {lineNumber} has an empty character (\";\" twice in a row or at an end), which the board takes for no tile";
                    return false;
                }

                if (text is "-")
                {
                    reason = $"word line {lineNumber} has the character \"-\", which the save file reads back as an empty cell";
                    return false;
                }

                if (text.Contains(','))
                {
                    reason = $"word line {lineNumber} holds a comma, which the save file uses between found words";
                    return false;
                }

                if (text.Contains('('))
                {
                    reason = $"word line {lineNumber} holds \"(\", which the save file uses between the characters of a word";
                    return false;
                }
            }

            // A word lies in one row or stands in one column, so no board could ever hold it.
            if (count > BoardData.MaxSide)
            {
                reason = $"word line {lineNumber} has {count} characters, more than the {BoardData.MaxSide} a board's row or column holds";
                return false;
            }

            total += count;
        }

        if (total == 0)
        {
            reason = "it has no words";
            return false;
        }

        if (total > BoardData.MaxSide * BoardData.MaxSide)
        {
            reason = $"its words have {total} characters, more than the {BoardData.MaxSide * BoardData.MaxSide} cells of the largest board";
            return false;
        }

        level = new LevelEmotionData(levelNumber, lines);
        reason = string.Empty;
        return true;
    }

    /// <summary>The first text element of <paramref name="text"/> that spans more than one UTF-16 code unit (an emoji, a letter with a combining accent), if any.</summary>
    private static string? FirstWideLetter(string text)
    {
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            var length = StringInfo.GetNextTextElementLength(rest);
            if (length > 1)
            {
                return rest[..length].ToString();
            }

            rest = rest[length..];
        }

        return null;
    }

    /// <summary>A letter of <paramref name="answer"/> that <paramref name="letters"/> holds fewer times than the answer uses it, if any.</summary>
    private static char? FirstMissingLetter(string answer, string letters)
    {
        // Answers are a few letters: counting in place makes nothing for each of thousands of levels.
        if (answer.Length <= 64)
        {
            for (var i = 0; i < answer.Length; i++)
            {
                var c = answer[i];
                if (answer.AsSpan(0, i + 1).Count(c) > letters.AsSpan().Count(c))
                {
                    return c;
                }
            }

            return null;
        }

        var available = new Dictionary<char, int>();
        foreach (var c in letters)
        {
            available[c] = available.GetValueOrDefault(c) + 1;
        }

        foreach (var c in answer)
        {
            var left = available.GetValueOrDefault(c);
            if (left == 0)
            {
                return c;
            }

            available[c] = left - 1;
        }

        return null;
    }
}
