using System.Globalization;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Quillmoth;

namespace Glyphfall.State;

/// <summary>One day of the history: what was played on a local date.</summary>
public readonly record struct StatisticsDay(int Levels, int Words, int Seconds)
{
    /// <summary>Whole minutes played, rounded up, so a short session still shows.</summary>
    public int Minutes => (Seconds + 59) / 60;

    public bool IsEmpty => Levels == 0 && Words == 0 && Seconds == 0;
}

/// <summary>
/// How the player plays, kept in the save's "statistics" block, shared by all languages: levels
/// completed by kind, words and extra words found, hints used by kind, coins earned and spent by
/// source (the wallet's changes), time played, the daily puzzle's counters, and a history of the
/// last <see cref="HistoryDays"/> local days. A save without the block starts counting when it is
/// first written; nothing is estimated from the progress already there.
/// </summary>
/// <remarks>
/// Each count moves at the event itself (a word added to a level's progress, a completion, a paid
/// hint, a coin change), in the same frame as the progress it counts, so the one save file holds both
/// or neither: a restored or killed level never counts a word twice. Time played is the game clock
/// while a level screen is shown and the game is not in the background; it moves the block's change
/// count once a minute, so a kill loses under a minute of it. Main thread only.
/// </remarks>
public sealed class Statistics : ISaveable
{
    private SaveManager? saves;

    public const string SaveBlockId = "statistics";

    /// <summary>Days of history kept, today included.</summary>
    public const int HistoryDays = 365;

    public const string WordBlockKind = "word_block";
    public const string PictureKind = "picture";

    // Stable names in the file, whatever the enum is renamed to later.
    private static readonly string[] SourceNames =
        ["other", "word", "extra_words", "question_answer", "pack_reward", "welcome", "wheel_prize", "daily_gift", "advert", "hint", "spin", "theme", "daily_puzzle", "daily_streak"];

    private readonly Func<IWallClock> clock;
    private readonly Func<Log> log;
    private readonly int[] coinsIn = new int[SourceNames.Length];
    private readonly int[] coinsOut = new int[SourceNames.Length];
    private readonly Dictionary<string, int> levels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> hints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<DateOnly, StatisticsDay> days = [];
    private int changes;
    private double unsavedSeconds;
    private double minuteMark;

    /// <param name="clock">The wall clock that dates the history (read at each event).</param>
    /// <param name="log">Where the warnings of a damaged block go.</param>
    public Statistics(Func<IWallClock> clock, Func<Log> log)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public string SaveId => SaveBlockId;

    public int ChangeCount => changes;

    /// <summary>The first local date counted; null until the block was first made.</summary>
    public DateOnly? Since { get; private set; }

    public int WordsFound { get; private set; }

    public int ExtraWordsFound { get; private set; }

    /// <summary>Whole seconds of play, the part not yet written included.</summary>
    public long SecondsPlayed => playedSeconds + (long)unsavedSeconds;

    /// <summary>Completed daily puzzles; fed by the daily puzzle through <see cref="RecordDaily"/>.</summary>
    public int DailySolved { get; private set; }

    /// <summary>Days in a row with the daily solved, as the daily puzzle last said (<see cref="RecordStreak"/>).</summary>
    public int CurrentStreak { get; private set; }

    public int BestStreak { get; private set; }

    /// <summary>Seconds of the fastest daily solved; 0 while none was.</summary>
    public int FastestDailySeconds { get; private set; }

    /// <summary>True while a level is on screen and the game in front: time played runs then.</summary>
    public Func<bool> InPlay { get; set; } = static () => false;

    /// <summary>Set while the application is in the background; no time is counted.</summary>
    public bool Paused { get; set; }

    private long playedSeconds;

    /// <summary>Levels completed of a kind (<see cref="WordBlockKind"/>, <see cref="PictureKind"/>).</summary>
    public int LevelsCompleted(string kind) => levels.GetValueOrDefault(kind);

    public int LevelsCompletedTotal => levels.Values.Sum();

    /// <summary>Hints used by hint id.</summary>
    public IReadOnlyDictionary<string, int> HintsUsed => hints;

    public int CoinsEarned(CoinSource source) => coinsIn[(int)source];

    public int CoinsSpent(CoinSource source) => coinsOut[(int)source];

    public int CoinsEarnedTotal => coinsIn.Sum();

    public int CoinsSpentTotal => coinsOut.Sum();

    /// <summary>The played days kept, oldest first.</summary>
    public IReadOnlyDictionary<DateOnly, StatisticsDay> Days => days;

    /// <summary>The player's local date now.</summary>
    public DateOnly Today => clock().LocalDate();

    /// <summary>What was played on <paramref name="date"/>; empty when nothing was or it is no longer kept.</summary>
    public StatisticsDay Day(DateOnly date) => days.GetValueOrDefault(date);

    // ---- events -----------------------------------------------------------------------------------

    /// <summary>A level was completed (a replay too: it was played again).</summary>
    public void LevelCompleted(AbstractLevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var kind = level is LevelQuestionData ? PictureKind : WordBlockKind;
        levels[kind] = Add(levels.GetValueOrDefault(kind), 1);

        // A picture level's answer is its one word.
        AddToday(1, level is LevelQuestionData ? 1 : 0, 0);
        if (level is LevelQuestionData)
        {
            WordsFound = Add(WordsFound, 1);
        }

        changes++;
    }

    /// <summary>A word was added to a level's progress: a level word, or an extra word.</summary>
    public void WordFound(bool extra)
    {
        if (extra)
        {
            ExtraWordsFound = Add(ExtraWordsFound, 1);
        }
        else
        {
            WordsFound = Add(WordsFound, 1);
            AddToday(0, 1, 0);
        }

        changes++;
    }

    /// <summary>A hint was applied and paid for.</summary>
    public void HintUsed(string hintId)
    {
        ArgumentNullException.ThrowIfNull(hintId);
        hints[hintId] = Add(hints.GetValueOrDefault(hintId), 1);
        changes++;
    }

    /// <summary>A change of the wallet: earned or spent, by its source.</summary>
    public void CoinsChanged(CoinChange change)
    {
        var source = (int)change.Source;
        if (change.Amount == 0 || source < 0 || source >= SourceNames.Length)
        {
            return;
        }

        if (change.Amount > 0)
        {
            coinsIn[source] = Add(coinsIn[source], change.Amount);
        }
        else
        {
            coinsOut[source] = Add(coinsOut[source], -(long)change.Amount);
        }

        changes++;
    }

    /// <summary>
    /// The daily puzzle was solved in <paramref name="seconds"/>: counts it and keeps the fastest.
    /// The daily puzzle owns its streak and tells it through <see cref="RecordStreak"/>.
    /// </summary>
    public void RecordDaily(int seconds)
    {
        DailySolved = Add(DailySolved, 1);
        if (seconds > 0 && (FastestDailySeconds == 0 || seconds < FastestDailySeconds))
        {
            FastestDailySeconds = seconds;
        }

        changes++;
    }

    /// <summary>The daily puzzle's streak as it stands now; the best never goes down.</summary>
    public void RecordStreak(int current, int best)
    {
        CurrentStreak = Math.Max(0, current);
        BestStreak = Math.Max(BestStreak, Math.Max(CurrentStreak, best));
        changes++;
    }

    /// <summary>Counts <paramref name="seconds"/> of the game clock when a level is in play.</summary>
    public void Step(double seconds)
    {
        if (Paused || !(seconds > 0) || !InPlay())
        {
            return;
        }

        unsavedSeconds += seconds;
        minuteMark += seconds;
        if (minuteMark >= 60)
        {
            minuteMark -= 60;
            changes++;
        }
    }

    // ---- the block --------------------------------------------------------------------------------

    public Dictionary<string, object> Save()
    {
        var today = Today;
        Since ??= today;
        FoldSeconds(today);
        Trim(today);
        var history = new Dictionary<string, object>(days.Count, StringComparer.Ordinal);
        foreach (var (date, day) in days)
        {
            history[DayKey(date)] = new List<int>(3) { day.Levels, day.Words, day.Seconds };
        }

        return new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["since"] = DayKey(Since.Value),
            ["levels"] = Counts(levels),
            ["words"] = WordsFound,
            ["extra_words"] = ExtraWordsFound,
            ["hints"] = Counts(hints),
            ["coins_in"] = BySource(coinsIn),
            ["coins_out"] = BySource(coinsOut),
            ["seconds"] = playedSeconds,
            ["daily"] = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["solved"] = DailySolved,
                ["streak"] = CurrentStreak,
                ["best_streak"] = BestStreak,
                ["fastest_seconds"] = FastestDailySeconds,
            },
            ["days"] = history,
        };
    }

    /// <summary>Reads the block from <paramref name="saves"/>, the save manager it is registered with, and keeps it for later reads.</summary>
    public bool LoadSave(SaveManager saves)
    {
        ArgumentNullException.ThrowIfNull(saves);
        this.saves = saves;
        return LoadSave();
    }

    public bool LoadSave() => saves is { } manager && Load(manager.LoadSave(this));

    /// <summary>Reads a block as <see cref="Save"/> wrote it; false when there is none. Damaged counts read as 0 with a warning.</summary>
    public bool Load(JSONNode block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block is not JSONObject root)
        {
            return false;
        }

        Since = ParseDay(root["since"].Value);
        ReadCounts(root["levels"], levels, "levels");
        WordsFound = Count(root["words"], "words");
        ExtraWordsFound = Count(root["extra_words"], "extra_words");
        ReadCounts(root["hints"], hints, "hints");
        ReadSources(root["coins_in"], coinsIn, "coins_in");
        ReadSources(root["coins_out"], coinsOut, "coins_out");
        playedSeconds = root["seconds"] is JSONNumber seconds && seconds.AsDouble is >= 0 and <= (double)StoredNumbers.MaxCount * 1000
            ? (long)seconds.AsDouble
            : Count(root["seconds"], "seconds");
        var daily = root["daily"];
        DailySolved = Count(daily["solved"], "daily.solved");
        CurrentStreak = Count(daily["streak"], "daily.streak");
        BestStreak = Count(daily["best_streak"], "daily.best_streak");
        FastestDailySeconds = Count(daily["fastest_seconds"], "daily.fastest_seconds");
        days.Clear();
        if (root["days"] is JSONObject history)
        {
            foreach (var (key, value) in history)
            {
                // Three numbers; a later version may add more after them.
                if (ParseDay(key) is not { } date || value is not JSONArray { Count: >= 3 } entry)
                {
                    Log.Warning($"[Statistics] The day \"{key}\" does not read; it is left out");
                    continue;
                }

                var day = new StatisticsDay(Count(entry[0], key), Count(entry[1], key), Count(entry[2], key));
                if (!day.IsEmpty)
                {
                    days[date] = day;
                }
            }
        }

        Trim(Today);
        return true;
    }

    // ---- helpers ----------------------------------------------------------------------------------

    private Log Log => log();

    /// <summary>The file's form of a date: "yyyyMMdd".</summary>
    public static string DayKey(DateOnly date) => date.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    private static DateOnly? ParseDay(string text) =>
        DateOnly.TryParseExact(text, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;

    // Counts never wrap: they stop at the stored maximum.
    private static int Add(int count, long amount) => (int)Math.Clamp(count + amount, 0, StoredNumbers.MaxCount);

    private void AddToday(int levelCount, int words, int seconds)
    {
        var today = Today;
        var day = days.GetValueOrDefault(today);
        days[today] = new StatisticsDay(Add(day.Levels, levelCount), Add(day.Words, words), Add(day.Seconds, seconds));
    }

    // The whole seconds counted since the last save go to the total and to today.
    private void FoldSeconds(DateOnly today)
    {
        var whole = (long)unsavedSeconds;
        if (whole <= 0)
        {
            return;
        }

        unsavedSeconds -= whole;
        playedSeconds = Math.Min(playedSeconds + whole, (long)StoredNumbers.MaxCount * 1000);
        var day = days.GetValueOrDefault(today);
        days[today] = day with { Seconds = Add(day.Seconds, whole) };
    }

    // The window of kept days ends today; a day far ahead of it (a clock once set forward) goes too.
    private void Trim(DateOnly today)
    {
        var first = today.AddDays(-(HistoryDays - 1));
        var last = today.AddDays(1);
        if (days.Count == 0 || (days.First().Key >= first && days.Last().Key <= last))
        {
            return;
        }

        foreach (var date in days.Keys.Where(d => d < first || d > last).ToList())
        {
            days.Remove(date);
        }
    }

    private int Count(JSONNode node, string what)
    {
        if (node.IsNone)
        {
            return 0;
        }

        if (node is not JSONNumber || node.AsDouble is not (>= 0 and <= StoredNumbers.MaxCount) || node.AsDouble != Math.Floor(node.AsDouble))
        {
            Log.Warning($"[Statistics] \"{what}\" {node} is not a count; it reads as 0");
            return 0;
        }

        return (int)node.AsDouble;
    }

    private void ReadCounts(JSONNode node, Dictionary<string, int> into, string what)
    {
        into.Clear();
        if (node is not JSONObject map)
        {
            return;
        }

        foreach (var (key, value) in map)
        {
            if (Count(value, what + "." + key) is > 0 and var count)
            {
                into[key] = count;
            }
        }
    }

    private void ReadSources(JSONNode node, int[] into, string what)
    {
        Array.Clear(into);
        for (var i = 0; i < SourceNames.Length; i++)
        {
            into[i] = Count(node[SourceNames[i]], what + "." + SourceNames[i]);
        }
    }

    private static Dictionary<string, object> Counts(Dictionary<string, int> counts)
    {
        var map = new Dictionary<string, object>(counts.Count, StringComparer.Ordinal);
        foreach (var (key, count) in counts)
        {
            map[key] = count;
        }

        return map;
    }

    // Only the sources that moved, so the block stays small.
    private static Dictionary<string, object> BySource(int[] counts)
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        for (var i = 0; i < counts.Length; i++)
        {
            if (counts[i] > 0)
            {
                map[SourceNames[i]] = counts[i];
            }
        }

        return map;
    }
}
