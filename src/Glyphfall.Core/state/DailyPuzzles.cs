using System.Globalization;
using Glyphfall.Board.Endless;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Quillmoth;

namespace Glyphfall.State;

/// <summary>
/// The daily puzzles of the main scene: the record (<see cref="DailyRecord"/>: days solved,
/// streak, freezes) and the daily being played, kept in the save's "daily_puzzle" block apart from
/// the catalogue's progress. A daily is built off the main thread from the date and the language,
/// played on the normal level screens through <see cref="GameManager.StartDailyLevel"/>, and paid
/// through the wallet when it is solved. The day is the player's local date, taken when the daily
/// starts: a day that turns during play counts for the day it was started on.
/// </summary>
/// <remarks>Main thread only. Follow <see cref="Record"/>'s events for what was solved and the streak.</remarks>
public sealed class DailyPuzzles : SingletonComponent<DailyPuzzles>, ISaveable
{
    public const string SaveBlockId = "daily_puzzle";

    /// <summary>The number a daily carries as a level: no catalogue level has it.</summary>
    public const int LevelNumber = 0;

    public const string EventDailyStart = "daily_start";
    public const string EventDailyComplete = "daily_complete";
    public const string EventStreakBroken = "daily_streak_broken";
    public const string EventShare = "daily_share";

    private readonly GameManager game;
    private Session? session;
    private SavedSession? saved;
    private bool created;
    private bool building;
    private int changes;

    public DailyPuzzles(GameManager game, string name = "daily_puzzles")
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(game);
        this.game = game;
        Record.StreakBroken += length => Analytics.LogEvent(EventStreakBroken, AnalyticsParameter.Of("streak", length));
        Record.StreakChanged += (_, _) => changes++;
    }

    public string SaveId => SaveBlockId;

    /// <inheritdoc/>
    public int ChangeCount => changes;

    public DailyRecord Record { get; } = new();

    /// <summary>The player's local date now.</summary>
    public DateOnly Today => DailyRecord.LocalDate(Runtime.WallClock);

    /// <summary>The date of the daily being played, or null.</summary>
    public DateOnly? Playing => session?.Date;

    /// <summary>The last daily solved in this run: what Share tells.</summary>
    public DailyDay? LastSolved { get; private set; }

    /// <summary>The coins the last solved daily paid.</summary>
    public DailyReward LastReward { get; private set; }

    /// <summary>A daily was solved and paid; the screens refresh.</summary>
    public event Action<DailyDay>? Solved;

    /// <summary>A daily could not be started: there is no word material for the language (yet), or it failed to build.</summary>
    public event Action<DateOnly>? Unavailable;

    private IAnalytics Analytics => Runtime.Backends.Analytics;

    private Log Log => Runtime.Log;

    /// <summary>True when today's daily is solved.</summary>
    public bool TodaySolved() => Record.IsSolved(Today);

    /// <summary>
    /// Starts the daily of <paramref name="date"/> (today's, or a missed day of the calendar): built
    /// on a worker, then played on its level screen. False when that day cannot be played now.
    /// </summary>
    public bool Play(DateOnly date)
    {
        var today = Today;
        if (building || !Record.CanPlay(date, today))
        {
            return false;
        }

        if (session is { } current && current.Date == date)
        {
            // Left and come back to in this run: the same level and progress.
            game.StartDailyLevel(current.Level, current.Progress, Title(date));
            return true;
        }

        if (game.EndlessMaterial is not { } material)
        {
            Log.Warning($"[DailyPuzzles] No word material for the daily of {DailyRecord.Format(date)} yet");
            Unavailable?.Invoke(date);
            return false;
        }

        // A daily resumed from the save still counts for the day it was started on.
        var resumed = saved is { } kept && kept.Date == date ? kept : null;
        var startedOn = resumed?.StartedOn ?? today;
        if (resumed is null)
        {
            Record.Started(today);
        }

        changes++;
        building = true;
        Runtime.RunOffMainThread(
            () => DailyLevels.Generate(material, date),
            level =>
            {
                building = false;
                if (IsDestroyed)
                {
                    return;
                }

                Begin(date, startedOn, level, resumed);
            },
            e =>
            {
                building = false;
                Log.Error($"[DailyPuzzles] The daily of {DailyRecord.Format(date)} could not be built: {e.Message}");
                Unavailable?.Invoke(date);
            });
        return true;
    }

    /// <summary>Puts the text telling how <paramref name="day"/> went on the clipboard; false when the clipboard refused it.</summary>
    public bool Share(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var copied = Runtime.Device.CopyToClipboard(text);
        Analytics.LogEvent(EventShare, AnalyticsParameter.Of("copied", copied ? 1 : 0));
        return copied;
    }

    public Dictionary<string, object> Save()
    {
        var block = Record.Write();
        if (session is { } playing)
        {
            block["playing"] = WriteSession(playing.Date, playing.StartedOn, playing.Seconds, playing.Hints, playing.Progress);
        }
        else if (saved is { } kept)
        {
            // Not resumed in this run: kept as it was read.
            block["playing"] = WriteSession(kept.Date, kept.StartedOn, kept.Seconds, kept.Hints, kept.Progress);
        }

        return block;
    }

    public bool LoadSave()
    {
        var block = TryFind<SaveManager>(out var saves) ? saves.LoadSave(this) : null;
        if (block is not JSONObject)
        {
            return false;
        }

        var entries = block["days"] is JSONArray list ? list.Select(item => item.Value).ToList() : [];
        Record.Read(
            block["streak"].AsInt,
            block["best"].AsInt,
            block["freezes"].AsInt,
            block.HasKey("last_credited") ? block["last_credited"].Value : null,
            block.HasKey("last_played") ? block["last_played"].Value : null,
            entries,
            entry => Log.Warning($"[DailyPuzzles] A solved day does not read and is dropped: {entry}"));
        if (block["playing"] is JSONObject playing && DailyRecord.Parse(playing["date"].Value) is { } date
            && DailyRecord.Parse(playing["started_on"].Value) is { } startedOn && playing["level"] is JSONObject entry)
        {
            SaveDataAbstract progress = entry["question"].AsBool
                ? LevelSaveEntries.ReadQuestion(entry)
                : LevelSaveEntries.ReadEmotion(entry, reason => Log.Warning($"[DailyPuzzles] {reason}"));
            saved = new SavedSession(date, startedOn, Math.Max(0, playing["seconds"].AsInt), Math.Max(0, playing["hints"].AsInt), progress);
        }

        return true;
    }

    protected internal override void OnEnable()
    {
        if (created)
        {
            return;
        }

        created = true;
        Find<SaveManager>()?.Register(this);
        LoadSave();
        Record.Refresh(Today);
        game.DailyLevelCompleted += OnDailyLevelCompleted;
        game.HintUsed += OnHintUsed;
    }

    protected internal override void Update()
    {
        // Play time of the daily, while its level is the one being played.
        if (session is { } playing && game.PlayingDaily && Stage is { } stage)
        {
            playing.Seconds += stage.Clock.DeltaTime;
        }
    }

    protected internal override void OnDestroy()
    {
        game.DailyLevelCompleted -= OnDailyLevelCompleted;
        game.HintUsed -= OnHintUsed;
        base.OnDestroy();
    }

    private static string Title(DateOnly date) => "DAILY " + DailyRecord.Format(date);

    private void Begin(DateOnly date, DateOnly startedOn, EndlessLevel level, SavedSession? resumed)
    {
        var data = level.ToLevelData(LevelNumber);
        if (ReferenceEquals(saved, resumed))
        {
            saved = null;
        }

        var progress = Progress(data, level, resumed?.Progress);
        var playing = new Session(date, startedOn, data, progress)
        {
            Seconds = resumed?.Seconds ?? 0,
            Hints = resumed?.Hints ?? 0,
        };
        session = playing;
        progress.Changed += () => changes++;
        changes++;
        game.StartDailyLevel(data, progress, Title(date));
        Analytics.LogEvent(
            EventDailyStart,
            AnalyticsParameter.Of("date", DailyRecord.Format(date)),
            AnalyticsParameter.Of("today", date == startedOn ? 1 : 0),
            AnalyticsParameter.Of("resumed", resumed is null ? 0 : 1));
    }

    // The saved progress when it was made for this very level, else a fresh one with the proven board.
    private static SaveDataAbstract Progress(AbstractLevelData data, EndlessLevel level, SaveDataAbstract? kept)
    {
        if (data is LevelEmotionData emotion)
        {
            if (kept is SaveDataLevelEmotion read && read.boardData is not null
                && read.wordsInLevel.Count == emotion.Words.Count && read.wordsInLevel.TrueForAll(w => emotion.Words.Exists(w.Equals)))
            {
                return read;
            }

            var fresh = new SaveDataLevelEmotion { wordsInLevel = emotion.Words.ToList() };
            if (level.Board is { } board)
            {
                // Play changes the board: the level keeps its own.
                fresh.boardData = new BoardData { rows = board.rows, cols = board.cols, board = board.board.ConvertAll(row => row.ToList()) };
            }

            return fresh;
        }

        return kept as SaveDataLevelQuestion ?? new SaveDataLevelQuestion();
    }

    private static Dictionary<string, object> WriteSession(DateOnly date, DateOnly startedOn, double seconds, int hints, SaveDataAbstract progress) => new()
    {
        ["date"] = DailyRecord.Format(date),
        ["started_on"] = DailyRecord.Format(startedOn),
        ["seconds"] = (int)seconds,
        ["hints"] = hints,
        ["level"] = progress switch
        {
            SaveDataLevelEmotion emotion => LevelSaveEntries.Write(LevelNumber, emotion),
            SaveDataLevelQuestion question => LevelSaveEntries.Write(LevelNumber, question),
            _ => new Dictionary<string, object>(),
        },
    };

    private void OnHintUsed(string hintId)
    {
        if (session is { } playing && game.PlayingDaily)
        {
            playing.Hints++;
            changes++;
        }
    }

    private void OnDailyLevelCompleted(AbstractLevelData level)
    {
        if (session is not { } playing || !ReferenceEquals(level, playing.Level))
        {
            return;
        }

        session = null;
        var reward = Record.Complete(playing.Date, playing.StartedOn, (int)playing.Seconds, playing.Hints, Hinted(playing));
        changes++;
        if (reward.Coins > 0)
        {
            game.AddCoins(reward.Coins, reward.Source, "daily", true);
        }

        LastReward = reward;
        LastSolved = Record.Days.GetValueOrDefault(playing.Date);
        Analytics.LogEvent(
            EventDailyComplete,
            AnalyticsParameter.Of("date", DailyRecord.Format(playing.Date)),
            AnalyticsParameter.Of("seconds", (int)playing.Seconds),
            AnalyticsParameter.Of("hints", playing.Hints),
            AnalyticsParameter.Of("streak", Record.Current),
            AnalyticsParameter.Of("credited", reward.Credited ? 1 : 0));
        if (LastSolved is { } day)
        {
            Solved?.Invoke(day);
        }
    }

    // For each of the level's words, whether a hint helped find it.
    private static List<bool> Hinted(Session playing)
    {
        switch (playing.Progress)
        {
            case SaveDataLevelEmotion emotion:
                return ((LevelEmotionData)playing.Level).Words
                    .Where(w => w.Count > 0)
                    .Select(w => emotion.letterHints.ContainsKey(w) || emotion.tileHints.ContainsKey(w))
                    .ToList();
            case SaveDataLevelQuestion question:
                return [question.letterHints.Count > 0];
            default:
                return [];
        }
    }

    private sealed class Session(DateOnly date, DateOnly startedOn, AbstractLevelData level, SaveDataAbstract progress)
    {
        public DateOnly Date { get; } = date;

        public DateOnly StartedOn { get; } = startedOn;

        public AbstractLevelData Level { get; } = level;

        public SaveDataAbstract Progress { get; } = progress;

        public double Seconds { get; set; }

        public int Hints { get; set; }
    }

    private sealed record SavedSession(DateOnly Date, DateOnly StartedOn, int Seconds, int Hints, SaveDataAbstract Progress);
}
