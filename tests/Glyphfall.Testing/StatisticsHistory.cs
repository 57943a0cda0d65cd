using Glyphfall.Content;
using Glyphfall.Platform.Headless;
using Glyphfall.State;

namespace Glyphfall.Testing;

/// <summary>
/// A year of play written into the statistics through their own events, one day after another on
/// the fake wall clock: levels and words in a weekly rhythm with days off, some time each day, and
/// coins of several sources in and out. The clock ends on the last day played.
/// </summary>
internal static class StatisticsHistory
{
    /// <summary>Levels played on day <paramref name="day"/> of the year: a rest day each week, busy weekends.</summary>
    public static int LevelsOn(int day) => (day % 7) switch
    {
        2 => 0,
        5 or 6 => 4 + (day % 5),
        _ => 1 + (day % 3),
    };

    public static void FillYear(Statistics stats, HeadlessDevice device, AbstractLevelData level, int days = Statistics.HistoryDays)
    {
        ArgumentNullException.ThrowIfNull(stats);
        ArgumentNullException.ThrowIfNull(device);
        var inPlay = stats.InPlay;
        stats.InPlay = static () => true;
        for (var day = 0; day < days; day++)
        {
            if (day > 0)
            {
                device.AdvanceWallClock(86_400_000);
            }

            var levels = LevelsOn(day);
            for (var i = 0; i < levels; i++)
            {
                for (var w = 0; w < 4; w++)
                {
                    stats.WordFound(extra: false);
                }

                stats.WordFound(extra: true);
                stats.LevelCompleted(level);
                stats.CoinsChanged(new CoinChange(4, CoinSource.Word, 0, null));
            }

            if (levels > 0)
            {
                stats.Step(levels * 170);
                stats.CoinsChanged(new CoinChange(day % 7 == 6 ? 50 : 10, day % 7 == 6 ? CoinSource.PackReward : CoinSource.DailyGift, 0, null));
                stats.CoinsChanged(new CoinChange(-(levels * 3), day % 2 == 0 ? CoinSource.Hint : CoinSource.Spin, 0, null));
                stats.HintUsed(day % 3 == 0 ? HintIds.Letter : HintIds.Shuffle);
            }

            // A save each day folds the day's time into it, as the game's saves do.
            stats.Save();
        }

        stats.InPlay = inPlay;
    }
}
