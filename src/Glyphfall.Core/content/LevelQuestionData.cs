using System.Globalization;
using Glyphfall.Engine;

namespace Glyphfall.Content;

/// <summary>
/// A picture-question level. Lines by index: 0 hint, 1 picture path, 2 answer, 3 offered letters,
/// 4 coin reward; the last line is the "true" type flag and lines between 4 and it are not read.
/// </summary>
public sealed class LevelQuestionData : AbstractLevelData
{
    public const string ImageFolder = "word_images/";
    public const int MinLineCount = 5;

    /// <summary>
    /// Throws <see cref="ArgumentException"/> for fewer than five lines and <see cref="FormatException"/>
    /// when line 4 is not a decimal integer; the catalogue decides what to do with such a level.
    /// </summary>
    public LevelQuestionData(int levelNumber, IReadOnlyList<string?> data)
        : base(LevelType.Question, levelNumber)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Count < MinLineCount)
        {
            throw new ArgumentException(
                $"A question level needs at least {MinLineCount} lines (hint, picture, answer, letters, coins); level {levelNumber} has {data.Count}.",
                nameof(data));
        }

        // Parse before anything else so a malformed level starts no picture download.
        var coinsLine = data[4] ?? string.Empty;
        if (!int.TryParse(coinsLine, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins))
        {
            throw new FormatException($"Question level {levelNumber}: the coin reward on line 4 is not an integer: \"{coinsLine}\".");
        }

        Hint = data[0] ?? string.Empty;
        RealCorrectWord = data[2] ?? string.Empty;
        CorrectWord = RealCorrectWord.Replace(" ", string.Empty, StringComparison.Ordinal);
        Letters = data[3] ?? string.Empty;
        // A negative reward would take coins away for a right answer.
        CoinsToWin = Math.Max(0, coins);
        Image = new ImageLoader();
        Image.UpdateImagePath(data[1] ?? string.Empty, ImageFolder);
    }

    /// <summary>The answer without spaces.</summary>
    public string CorrectWord { get; }

    /// <summary>The answer as written in the level data, spaces included.</summary>
    public string RealCorrectWord { get; }

    /// <summary>The letters offered on the question board.</summary>
    public string Letters { get; }

    /// <summary>The answer's coin reward; never below 0.</summary>
    public int CoinsToWin { get; }

    public ImageLoader Image { get; }
}
