using Glyphfall.Content;

namespace Glyphfall.Board.Endless;

/// <summary>
/// The daily puzzle: one level per date and language, made from (material, date,
/// <see cref="Version"/>) alone, so every player sees the same level on the same date. Its seeds
/// live in a domain of their own, so a daily never repeats an endless level by accident. A
/// word-block level most days, a picture on about one weekday in five; a little harder at the
/// weekend, which never has a picture.
/// Pure and thread-safe.
/// </summary>
public static class DailyLevels
{
    /// <summary>Raised whenever a change would make a given date another level.</summary>
    public const int Version = 1;

    // The letters of "DAILY" mixed into every daily seed; the endless sequence mixes in nothing, so
    // a daily never repeats an endless level by accident.
    private const long Domain = 0x4441494c59L << 24;

    /// <summary>The daily level of <paramref name="date"/> in the material's language.</summary>
    public static EndlessLevel Generate(WordMaterial material, DateOnly date)
    {
        ArgumentNullException.ThrowIfNull(material);
        var words = MaterialIndex.Of(material);
        var day = date.DayNumber;
        var rand = new StableRandom(StableRandom.Hash(words.Language, day, Version, Domain));
        var weekend = date.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday;

        // The weekend's is always a word-block level: a picture is the easier kind.
        var picture = rand.Next(5) == 0 && !weekend;
        var curve = weekend
            ? new Curve(LevelType.Emoji, 8, 4, MaterialIndex.MaxLength, 0.25, false)
            : new Curve(LevelType.Emoji, 6, 3, 8, 0.2, false);
        var order = Order(words, ref rand);

        // Both halves of the words: a daily is one level, with no epoch of its own to keep apart.
        var wordClass = rand.Next(2);
        var used = new HashSet<string>(StringComparer.Ordinal);

        // The themes the days before most likely took go last, so two days running rarely share one.
        var recent = new Queue<ThemeWords>();
        for (var back = 1; back <= RecentDays; back++)
        {
            var before = new StableRandom(StableRandom.Hash(words.Language, day - back, Version, Domain));
            before.Next(5);
            recent.Enqueue(Order(words, ref before)[0]);
        }

        var plan = (picture ? EpochPlan.Picture(order, recent, used, wordClass, curve) : null)
            ?? EpochPlan.Words(order, recent, used, wordClass, curve, ref rand)
            ?? EpochPlan.Words(order, recent, used, 1 - wordClass, curve, ref rand)
            ?? EpochPlan.Picture(order, recent, used, wordClass, curve)
            ?? throw new InvalidOperationException($"The word material of \"{words.Language}\" is too small for a daily puzzle.");
        return EndlessLevels.Build(words, day, plan, Domain + (Version << 16));
    }

    private const int RecentDays = 3;

    // The themes in the day's order: drawn right after whether it is a picture day.
    private static List<ThemeWords> Order(MaterialIndex words, ref StableRandom rand)
    {
        var order = new List<ThemeWords>(words.Themes);
        rand.Shuffle(order);
        return order;
    }
}
