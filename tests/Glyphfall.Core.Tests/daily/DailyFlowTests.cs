using Glyphfall.Board.Endless;
using Glyphfall.Content;
using Glyphfall.Daily;
using Glyphfall.Engine;
using Glyphfall.Platform.Headless;
using Glyphfall.State;
using Glyphfall.Testing;
using Glyphfall.UI;

namespace Glyphfall.Tests.Daily;

public sealed class DailyFlowTests : IDisposable
{
    private static readonly WordMaterial Material = EndlessMaterial.Material();

    // The first date from 2027-01-04 whose daily, and the one two days before it, are word-block levels.
    private static readonly DateOnly Today = Enumerable.Range(0, 60).Select(new DateOnly(2027, 1, 4).AddDays)
        .First(d => DailyLevels.Generate(Material, d).Kind == LevelType.Emoji && DailyLevels.Generate(Material, d.AddDays(-2)).Kind == LevelType.Emoji);

    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    private MainRun Start(DateOnly today, double hour = 12)
    {
        var run = MainRun.Start(data.Path, rt => ((HeadlessDevice)rt.Device).UtcNowMilliseconds =
            (today.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalMilliseconds + (hour * 3_600_000));
        run.Scene.Game.EndlessMaterial = Material;
        run.GoHome();
        return run;
    }

    private static DailyScreen OpenDaily(MainRun run)
    {
        run.Tap(run.Home.DailyButton);
        Assert.Equal(GameIds.DailyScreenId, run.Scene.Screens.CurrentScreenId);
        return run.Scene.Screens.Get<DailyScreen>(GameIds.DailyScreenId);
    }

    [Fact]
    public void Todays_daily_plays_on_the_level_screen_pays_the_streak_and_leads_back_to_its_calendar_not_the_catalogue()
    {
        using var run = Start(Today);
        var game = run.Scene.Game;
        var changes = new List<CoinChange>();
        game.Wallet.Changed += changes.Add;
        Assert.Equal("●", run.Home.DailyBadge.Text);
        var catalogue = game.CompletedLevels.ToList();
        var daily = OpenDaily(run);

        run.Tap(daily.PlayButton);
        Assert.Equal(GameIds.GameScreenId, run.Scene.Screens.CurrentScreenId);
        Assert.True(game.PlayingDaily);
        Assert.Equal("DAILY " + DailyRecord.Format(Today), run.Scene.LevelScreen.LevelNumberText.Text);
        var bot = new LevelBot(run.Runtime, run.Scene.LevelScreen);
        bot.PlayLevel();
        bot.Continue();

        Assert.Equal(GameIds.DailyScreenId, run.Scene.Screens.CurrentScreenId);
        Assert.Equal(catalogue, game.CompletedLevels);
        Assert.DoesNotContain(DailyPuzzles.LevelNumber, game.levelSaveDatas.Keys);
        Assert.Contains(new CoinChange(DailyRecord.StreakBaseCoins, CoinSource.DailyStreak, game.NumCoins, "daily"), changes);
        Assert.Equal("🔥 1", daily.StreakText.Text);
        Assert.Equal((1, 1, 1), (game.Statistics.DailySolved, game.Statistics.CurrentStreak, game.Statistics.BestStreak));
        Assert.Equal("✓", daily.DayButtons[^1].Find("mark") is TextElement mark ? mark.Text : null);
        Assert.Contains("Share", daily.PlayButton.Label.Text, StringComparison.Ordinal);

        run.Tap(daily.PlayButton);
        var words = DailyLevels.Generate(Material, Today).Spelled.Count;
        Assert.Equal(
            $"Glyphfall daily {DailyRecord.Format(Today)} · {words} words · 0 hints · streak 1\n{string.Concat(Enumerable.Repeat("🟩", words))}",
            run.Device.ClipboardText);
        var events = run.Runtime.Backends.Analytics is RecordingAnalytics analytics ? analytics.Events.Select(e => e.Name).ToList() : [];
        Assert.Equal(
            [DailyPuzzles.EventDailyStart, DailyPuzzles.EventDailyComplete, DailyPuzzles.EventShare],
            events.Where(e => e.StartsWith("daily_", StringComparison.Ordinal)));

        run.GoHome();
        Assert.Equal("✓", run.Home.DailyBadge.Text);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_daily_left_midway_comes_back_from_the_save_and_its_record_outlives_the_run()
    {
        using (var run = Start(Today))
        {
            run.Tap(OpenDaily(run).PlayButton);
            var bot = new LevelBot(run.Runtime, run.Scene.LevelScreen);
            bot.Settle();
            var word = run.Scene.LevelScreen.Controller.SelectableWords[0];
            bot.Drag([.. Enumerable.Range(0, word.word.Count).Select(word.GetCell)]);
            bot.Settle();
            Assert.Single(((SaveDataLevelEmotion)run.Scene.Game.ActiveSaveDataLevelEmotion!).foundLevelWords);
            run.Run(0.2);
        }

        using (var run = Start(Today))
        {
            Assert.Contains("\"daily_puzzle\"", File.ReadAllText(Path.Combine(data.Path, "save.json")), StringComparison.Ordinal);
            run.Tap(OpenDaily(run).PlayButton);
            var progress = Assert.IsType<SaveDataLevelEmotion>(run.Scene.Game.ActiveSaveDataLevelEmotion);
            Assert.Single(progress.foundLevelWords);
            new LevelBot(run.Runtime, run.Scene.LevelScreen).PlayLevel();
            run.Run(0.2);
        }

        using (var run = Start(Today.AddDays(1)))
        {
            var record = run.Scene.Daily.Record;
            Assert.True(record.IsSolved(Today));
            Assert.Equal((1, 1), (record.Current, record.Best));
            Assert.Equal("●", run.Home.DailyBadge.Text);
            Assert.Empty(run.Errors);
        }
    }

    [Fact]
    public void A_missed_day_of_the_calendar_pays_less_and_gives_no_streak_credit()
    {
        using var run = Start(Today);
        var game = run.Scene.Game;
        var changes = new List<CoinChange>();
        game.Wallet.Changed += changes.Add;
        var daily = OpenDaily(run);
        Assert.Equal(Today.AddDays(-2), daily.DateOf(daily.DayButtons.Count - 3));

        run.Tap(daily.DayButtons[^3]);
        var bot = new LevelBot(run.Runtime, run.Scene.LevelScreen);
        bot.PlayLevel();
        bot.Continue();

        Assert.Equal(GameIds.DailyScreenId, run.Scene.Screens.CurrentScreenId);
        Assert.Contains(changes, c => c is { Amount: DailyRecord.MissedDayCoins, Source: CoinSource.DailyPuzzle });
        Assert.Equal(0, run.Scene.Daily.Record.Current);
        Assert.Equal("🔥 0", daily.StreakText.Text);
        Assert.Equal("✓", daily.DayButtons[^3].Find("mark") is TextElement mark ? mark.Text : null);
        Assert.Empty(run.Errors);
    }
}
