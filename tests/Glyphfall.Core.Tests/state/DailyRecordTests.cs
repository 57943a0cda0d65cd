using Glyphfall.Platform;
using Glyphfall.State;

namespace Glyphfall.Tests.State;

public sealed class DailyRecordTests
{
    private static readonly DateOnly Day0 = new(2027, 1, 4);

    /// <summary>
    /// Each case plays dailies as "date@today": the daily of day <c>date</c> solved by a player whose
    /// wall clock (a fake) read day <c>today</c> when it was started ("5" alone: today's). Then the
    /// streak, best, freezes, and the last solve's coins and credit.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int, bool> ClockCases() => new()
    {
        { "first daily", "0", 1, 1, 0, 20, true },
        { "same day twice pays once", "0 0", 1, 1, 0, 0, false },
        { "next day", "0 1", 2, 2, 0, 25, true },
        { "a skipped day without a freeze starts again", "0 1 3", 1, 2, 0, 20, true },
        { "a seventh day earns a freeze", "0 1 2 3 4 5 6", 7, 7, 1, 50, true },
        { "a skipped day with a freeze keeps the streak", "0 1 2 3 4 5 6 8", 8, 8, 0, 55, true },
        { "two skipped days with one freeze start again", "0 1 2 3 4 5 6 9", 1, 7, 0, 20, true },
        { "the reward stops growing", "0 1 2 3 4 5 6 7 8 9 10 11", 12, 12, 1, 60, true },
        { "clock back: an earlier day gives no credit", "5 3", 1, 1, 0, 10, false },
        { "clock back to the day before a solved one, then forward again", "5 4 6", 2, 2, 0, 25, true },
        { "clock forward a year breaks the streak", "0 1 366", 1, 2, 0, 20, true },
        { "back from a year ahead: nothing until that date", "0 366 1", 1, 1, 0, 10, false },
        { "a day that turns during play counts for the day it was started", "0 1@1 2", 3, 3, 0, 30, true },
        { "the daily started yesterday and finished after midnight", "0 1@1", 2, 2, 0, 25, true },
        { "a missed day of the calendar pays less and credits nothing", "0 1 -1@1", 2, 2, 0, 10, false },
        { "a missed day never joins the streak later", "0 -1@0 1", 2, 2, 0, 25, true },
    };

    [Theory]
    [MemberData(nameof(ClockCases))]
    public void The_streak_follows_the_days_played_and_nothing_can_be_farmed(string name, string plays, int current, int best, int freezes, int coins, bool credited)
    {
        var clock = new FakeClock();
        var record = new DailyRecord();
        DailyReward last = default;
        foreach (var play in plays.Split(' '))
        {
            var parts = play.Split('@');
            var date = Day0.AddDays(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
            var startDay = parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);

            // Started a minute before midnight: finished in the next day, it still counts for this one.
            clock.At(Day0.AddDays(startDay), hour: 23.98);
            var startedOn = DailyRecord.LocalDate(clock);
            record.Started(startedOn);
            clock.At(Day0.AddDays(startDay + 1), hour: 0.05);
            last = record.Complete(date, startedOn, 60, 0, [false, false]);
        }

        Assert.True((current, best, freezes, coins, credited) == (record.Current, record.Best, record.Freezes, last.Coins, last.Credited),
            $"{name}: expected streak {current}, best {best}, freezes {freezes}, {coins} coins (credited {credited}); got {record.Current}, {record.Best}, {record.Freezes}, {last.Coins} ({last.Credited})");
    }

    [Fact]
    public void Looking_after_missed_days_breaks_the_streak_once_and_says_how_long_it_was()
    {
        var record = new DailyRecord();
        var broken = new List<int>();
        var changed = new List<(int, int)>();
        record.StreakBroken += broken.Add;
        record.StreakChanged += (c, b) => changed.Add((c, b));
        record.Complete(Day0, Day0, 10, 0, [false]);
        record.Complete(Day0.AddDays(1), Day0.AddDays(1), 10, 0, [false]);

        record.Refresh(Day0.AddDays(2));
        Assert.Empty(broken);
        record.Refresh(Day0.AddDays(3));
        record.Refresh(Day0.AddDays(4));

        Assert.Equal([2], broken);
        Assert.Equal([(1, 1), (2, 2), (0, 2)], changed);
        Assert.Equal(0, record.Current);
    }

    [Fact]
    public void The_calendar_plays_the_last_thirty_days_up_to_today_and_not_a_solved_one()
    {
        var record = new DailyRecord();
        record.Complete(Day0.AddDays(-3), Day0, 10, 0, [false]);

        Assert.True(record.CanPlay(Day0, Day0));
        Assert.True(record.CanPlay(Day0.AddDays(-29), Day0));
        Assert.False(record.CanPlay(Day0.AddDays(-30), Day0));
        Assert.False(record.CanPlay(Day0.AddDays(1), Day0));
        Assert.False(record.CanPlay(Day0.AddDays(-3), Day0));
    }

    [Theory]
    // 23:30 UTC is already the next day two hours east, still the same day five hours west.
    [InlineData(2.0, "2027-01-05")]
    [InlineData(-5.0, "2027-01-04")]
    [InlineData(0.0, "2027-01-04")]
    public void The_day_is_the_players_local_date(double offsetHours, string expected)
    {
        var clock = new FakeClock { Offset = TimeSpan.FromHours(offsetHours) };
        clock.At(Day0, hour: 23.5);

        Assert.Equal(expected, DailyRecord.Format(DailyRecord.LocalDate(clock)));
    }

    [Fact]
    public void The_record_reads_back_what_it_wrote_and_skips_an_entry_that_does_not_read()
    {
        var record = new DailyRecord();
        for (var d = 0; d < 8; d++)
        {
            record.Complete(Day0.AddDays(d), Day0.AddDays(d), 61 + d, d % 2, [d % 2 == 1, false, false]);
        }

        var block = record.Write();
        var copy = new DailyRecord();
        var warnings = new List<string>();
        var days = ((List<string>)block["days"]).Append("2027-13-01,1,1,1,ww").Append("2027-01-01,x,0,1,w");
        copy.Read((int)block["streak"], (int)block["best"], (int)block["freezes"], (string)block["last_credited"], (string)block["last_played"], days, warnings.Add);

        Assert.Equal((8, 8, 1), (copy.Current, copy.Best, copy.Freezes));
        Assert.Equal(record.Days.Values, copy.Days.Values);
        Assert.Equal(2, warnings.Count);
        Assert.Equal(new DailyDay(Day0.AddDays(1), 62, 1, 3, true, "hww"), copy.Days[Day0.AddDays(1)]);
    }

    private sealed class FakeClock : IWallClock
    {
        public double UtcNowMilliseconds { get; set; }

        public TimeSpan Offset { get; set; }

        public void At(DateOnly day, double hour) =>
            UtcNowMilliseconds = (day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalMilliseconds + (hour * 3_600_000);

        public TimeSpan LocalOffset(DateTime utc) => Offset;
    }
}
