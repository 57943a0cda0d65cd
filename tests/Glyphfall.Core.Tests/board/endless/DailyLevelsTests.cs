using System.Text;
using Glyphfall.Board.Endless;
using Glyphfall.Content;
using Glyphfall.Testing;

namespace Glyphfall.Tests.Board.Endless;

public sealed class DailyLevelsTests
{
    private static readonly WordMaterial Fixture = EndlessMaterial.Material();
    private static readonly DateOnly Monday = new(2027, 1, 4);

    private static IEnumerable<DateOnly> Days(int count) => Enumerable.Range(0, count).Select(Monday.AddDays);

    [Fact]
    public void The_same_date_and_language_give_the_same_level_on_two_runs()
    {
        using var file = new MemoryStream();
        Fixture.Write(file);
        var copy = WordMaterial.Parse(file.ToArray());

        var first = Days(40).Select(d => DailyLevels.Generate(Fixture, d).ToReadable()).ToList();
        var parallel = new string[40];
        Parallel.For(0, 40, i => parallel[i] = DailyLevels.Generate(copy, Monday.AddDays(39 - i)).ToReadable());

        Assert.Equal(first, parallel.Reverse());

        // The fingerprint of these forty dailies, written down once: anything random per process or
        // read from the clock would change it on the next run. A deliberate change of the dailies
        // raises DailyLevels.Version and writes the new fingerprint here.
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(string.Join('\n', first)))
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        Assert.Equal((1, 7750324790604283167UL), (DailyLevels.Version, hash));
    }

    [Fact]
    public void Days_and_languages_differ_and_no_daily_is_an_endless_level()
    {
        var dailies = Days(120).Select(d => DailyLevels.Generate(Fixture, d).ToReadable()).ToList();
        var endless = Enumerable.Range(0, 3000).Select(n => EndlessLevels.Generate(Fixture, n).ToReadable()).ToHashSet();
        var german = DailyLevels.Generate(EndlessMaterial.Material("de"), Monday).ToReadable();

        Assert.Equal(dailies.Count, dailies.Distinct().Count());
        Assert.DoesNotContain(dailies, endless.Contains);
        Assert.NotEqual(dailies[0], german);

        // The days before's likely themes go last: two days running rarely share one.
        var themes = Days(120).Select(d => DailyLevels.Generate(Fixture, d).ThemeId).ToList();
        var repeats = themes.Zip(themes.Skip(1)).Count(p => p.First == p.Second);
        Assert.True(repeats <= 3, $"{repeats} days took the theme of the day before");
    }

    [Fact]
    public void Most_days_are_word_blocks_some_pictures_and_the_weekend_a_little_harder()
    {
        var levels = Days(280).Select(d => (Day: d, Level: DailyLevels.Generate(Fixture, d))).ToList();
        var pictures = levels.Count(l => l.Level.Kind == LevelType.Question);
        var words = levels.Where(l => l.Level.Kind == LevelType.Emoji).ToList();
        static bool Weekend(DateOnly d) => d.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday;

        Assert.InRange(pictures, 28, 84);
        Assert.All(words, l => Assert.NotNull(l.Level.Board));
        Assert.DoesNotContain(levels, l => Weekend(l.Day) && l.Level.Kind == LevelType.Question);
        var weekend = words.Where(l => Weekend(l.Day)).Average(l => l.Level.Spelled.Count);
        var weekday = words.Where(l => !Weekend(l.Day)).Average(l => l.Level.Spelled.Count);
        Assert.True(weekend > weekday + 1, $"weekend {weekend:F1} words, weekdays {weekday:F1}");
    }
}
