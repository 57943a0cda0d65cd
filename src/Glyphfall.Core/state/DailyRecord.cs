using System.Globalization;
using System.Text;
using Glyphfall.Platform;

namespace Glyphfall.State;

/// <summary>One solved daily: how long it took, the hints it took, its words and a mark per word (true: found with a hint).</summary>
public sealed record DailyDay(DateOnly Date, int Seconds, int Hints, int Words, bool Credited, string Marks);

/// <summary>What solving a daily paid.</summary>
public readonly record struct DailyReward(int Coins, CoinSource Source, bool Credited);

/// <summary>
/// The daily puzzles' record: the days solved, the current and best streak and the streak freezes.
/// Pure: every answer depends on the dates it is given, so a fake wall clock tests it. The rules,
/// which nothing can farm:
/// a date is paid once; only today's daily (the day it was started on) credits the streak, and only
/// when that day is after every day played before (a clock set back gives nothing); a missed day
/// of the calendar pays <see cref="MissedDayCoins"/> without credit; a gap of missed days is bridged
/// by as many freezes, else the streak starts again (a clock jump forward is such a gap).
/// </summary>
public sealed class DailyRecord
{
    /// <summary>Days back the calendar shows and lets the player catch up on, today included.</summary>
    public const int CalendarDays = 30;

    /// <summary>Days of solved history kept (a year and a little): older ones fall off the save.</summary>
    public const int KeptDays = 400;

    public const int StreakBaseCoins = 20;
    public const int StreakStepCoins = 5;
    public const int StreakMaxCoins = 60;
    public const int MissedDayCoins = 10;

    /// <summary>A freeze is earned every so many days of streak.</summary>
    public const int FreezeEvery = 7;

    /// <summary>Freezes held at most: a long streak must not bank months of absence.</summary>
    public const int MaxFreezes = 2;

    public const string DateFormat = "yyyy-MM-dd";

    private readonly SortedDictionary<DateOnly, DailyDay> days = [];

    public int Current { get; private set; }

    public int Best { get; private set; }

    public int Freezes { get; private set; }

    /// <summary>The last day that credited the streak.</summary>
    public DateOnly? LastCredited { get; private set; }

    /// <summary>The latest "today" a daily was started or solved on; earlier days give no credit.</summary>
    public DateOnly? LastPlayed { get; private set; }

    public IReadOnlyDictionary<DateOnly, DailyDay> Days => days;

    /// <summary>A daily was solved: date, seconds, hints, words.</summary>
    public event Action<DateOnly, int, int, int>? DailyCompleted;

    /// <summary>The streak changed: current, best.</summary>
    public event Action<int, int>? StreakChanged;

    /// <summary>A streak ended by missed days; its length.</summary>
    public event Action<int>? StreakBroken;

    /// <summary>Coins the streak's day pays: growing by <see cref="StreakStepCoins"/> a day, capped.</summary>
    public static int StreakCoins(int streak) => Math.Min(StreakMaxCoins, StreakBaseCoins + (StreakStepCoins * Math.Max(0, streak - 1)));

    /// <summary>The player's local date at the wall clock's time.</summary>
    public static DateOnly LocalDate(IWallClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var utc = DateTime.UnixEpoch.AddMilliseconds(clock.UtcNowMilliseconds);
        return DateOnly.FromDateTime(utc + clock.LocalOffset(utc));
    }

    public static string Format(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static DateOnly? Parse(string? text) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;

    public bool IsSolved(DateOnly date) => days.ContainsKey(date);

    /// <summary>True for an unsolved day of the calendar up to today.</summary>
    public bool CanPlay(DateOnly date, DateOnly today) =>
        !IsSolved(date) && date <= today && today.DayNumber - date.DayNumber < CalendarDays;

    /// <summary>The player played (or looked) on <paramref name="today"/>: a streak that missed more days than its freezes cover ends.</summary>
    public void Refresh(DateOnly today)
    {
        if (Current > 0 && LastCredited is { } last && Gap(last, today) > Freezes)
        {
            Break();
        }
    }

    /// <summary>A daily was started today: later credit needs a later day.</summary>
    public void Started(DateOnly today)
    {
        Refresh(today);
        if (LastPlayed is null || today > LastPlayed)
        {
            LastPlayed = today;
        }
    }

    /// <summary>
    /// Records <paramref name="date"/>'s daily as solved, started on <paramref name="startedOn"/>;
    /// what it pays (nothing for a day already solved).
    /// </summary>
    public DailyReward Complete(DateOnly date, DateOnly startedOn, int seconds, int hints, IReadOnlyList<bool> hinted)
    {
        ArgumentNullException.ThrowIfNull(hinted);
        if (IsSolved(date))
        {
            return default;
        }

        Refresh(startedOn);
        var credited = date == startedOn
            && (LastPlayed is not { } played || date >= played)
            && (LastCredited is not { } last || date > last);
        var marks = new StringBuilder(hinted.Count);
        foreach (var h in hinted)
        {
            marks.Append(h ? 'h' : 'w');
        }

        days[date] = new DailyDay(date, Math.Max(0, seconds), Math.Max(0, hints), hinted.Count, credited, marks.ToString());
        while (days.Count > KeptDays)
        {
            days.Remove(days.Keys.First());
        }

        if (LastPlayed is null || startedOn > LastPlayed)
        {
            LastPlayed = startedOn;
        }

        DailyReward reward;
        if (credited)
        {
            var gap = LastCredited is { } previous ? Gap(previous, date) : 0;
            if (Current > 0 && gap > 0)
            {
                // Refresh kept the streak, so the freezes cover the gap.
                Freezes -= gap;
            }

            Current = Current > 0 ? Current + 1 : 1;
            Best = Math.Max(Best, Current);
            LastCredited = date;
            if (Current % FreezeEvery == 0)
            {
                Freezes = Math.Min(MaxFreezes, Freezes + 1);
            }

            reward = new DailyReward(StreakCoins(Current), CoinSource.DailyStreak, true);
        }
        else
        {
            reward = new DailyReward(MissedDayCoins, CoinSource.DailyPuzzle, false);
        }

        DailyCompleted?.Invoke(date, days[date].Seconds, days[date].Hints, hinted.Count);
        if (credited)
        {
            StreakChanged?.Invoke(Current, Best);
        }

        return reward;
    }

    /// <summary>The record as the save keeps it.</summary>
    public Dictionary<string, object> Write()
    {
        var list = new List<string>(days.Count);
        foreach (var day in days.Values)
        {
            list.Add(string.Create(CultureInfo.InvariantCulture, $"{Format(day.Date)},{day.Seconds},{day.Hints},{(day.Credited ? 1 : 0)},{day.Marks}"));
        }

        var block = new Dictionary<string, object>
        {
            ["streak"] = Current,
            ["best"] = Best,
            ["freezes"] = Freezes,
            ["days"] = list,
        };
        if (LastCredited is { } credited)
        {
            block["last_credited"] = Format(credited);
        }

        if (LastPlayed is { } played)
        {
            block["last_played"] = Format(played);
        }

        return block;
    }

    /// <summary>Reads what <see cref="Write"/> wrote; an entry that does not read is skipped and named to <paramref name="warn"/>.</summary>
    public void Read(int streak, int best, int freezes, string? lastCredited, string? lastPlayed, IEnumerable<string> entries, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(warn);
        days.Clear();
        LastCredited = Parse(lastCredited);
        LastPlayed = Parse(lastPlayed);
        Current = LastCredited is null ? 0 : Math.Clamp(streak, 0, StoredNumbersCap);
        Best = Math.Clamp(Math.Max(best, Current), 0, StoredNumbersCap);
        Freezes = Math.Clamp(freezes, 0, MaxFreezes);
        foreach (var entry in entries)
        {
            var parts = entry.Split(',');
            if (parts.Length != 5 || Parse(parts[0]) is not { } date
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
                || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var hints)
                || parts[3] is not ("0" or "1") || parts[4].Any(c => c is not ('h' or 'w')))
            {
                warn(entry);
                continue;
            }

            days[date] = new DailyDay(date, seconds, hints, parts[4].Length, parts[3] == "1", parts[4]);
        }
    }

    private const int StoredNumbersCap = 1_000_000;

    private static int Gap(DateOnly from, DateOnly to) => to.DayNumber - from.DayNumber - 1;

    private void Break()
    {
        var length = Current;
        Current = 0;
        Freezes = 0;
        StreakBroken?.Invoke(length);
        StreakChanged?.Invoke(Current, Best);
    }
}
