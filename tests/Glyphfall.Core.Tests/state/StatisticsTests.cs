using System.Text;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform.Headless;
using Glyphfall.State;
using Glyphfall.Testing;
using Glyphfall.UI;
using Quillmoth;

namespace Glyphfall.Tests.State;

/// <summary>
/// The "statistics" block: every event counted once (a replay, a level restored after the game
/// ended mid-level), coins by source adding up to the wallet's own change, time only while a level
/// is on screen, days by the player's local date, an older save read unchanged, and a year of
/// history well inside its size budget.
/// </summary>
public sealed class StatisticsTests : IDisposable
{
    private const double Day = 86_400_000;
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void A_replayed_level_counts_its_second_completion_and_its_words_again_and_nothing_more()
    {
        using var run = MainRun.Start(data.Path);
        var game = run.Scene.Game;
        var bot = new LevelBot(run.Runtime, run.Scene.LevelScreen, run.Scene.QuestionScreen);
        var level = Assert.IsType<LevelEmotionData>(bot.ActiveLevel);
        bot.PlayLevel();
        Assert.True(game.GetPackAndLevel(level.LevelNumber, out var pack, out _));
        game.StartLevel(pack, level);
        bot.PlayLevel();

        var stats = game.Statistics;
        Assert.Equal(2, stats.LevelsCompleted(Statistics.WordBlockKind));
        Assert.Equal(0, stats.LevelsCompleted(Statistics.PictureKind));
        Assert.Equal(2 * level.Words.Count, stats.WordsFound);
        Assert.Equal(new StatisticsDay(2, 2 * level.Words.Count, stats.Day(stats.Today).Seconds), stats.Day(stats.Today));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_level_cut_off_mid_way_and_restored_from_the_file_of_that_moment_counts_each_word_once()
    {
        // The folder as a kill right after the first word leaves it: nothing written after that frame.
        using var killed = new TempDirectory();
        int words;
        using (var first = MainRun.Start(data.Path))
        {
            var bot = new LevelBot(first.Runtime, first.Scene.LevelScreen, first.Scene.QuestionScreen);
            var level = Assert.IsType<LevelEmotionData>(bot.ActiveLevel);
            words = level.Words.Count;
            Assert.True(words >= 2, "the first level needs two words for a restore half way");
            FindOneWord(bot);
            Assert.Equal(1, first.Scene.Game.Statistics.WordsFound);
            foreach (var file in Directory.GetFiles(data.Path))
            {
                File.Copy(file, Path.Combine(killed.Path, Path.GetFileName(file)));
            }
        }

        using var second = MainRun.Start(killed.Path);
        var game = second.Scene.Game;
        Assert.Equal(1, game.Statistics.WordsFound);
        var again = new LevelBot(second.Runtime, second.Scene.LevelScreen, second.Scene.QuestionScreen);
        second.Tap(second.Home.PlayButton);
        Assert.Single(((SaveDataLevelEmotion)game.ActiveSaveDataLevelEmotion!).foundLevelWords);
        again.PlayLevel();

        Assert.Equal(words, game.Statistics.WordsFound);
        Assert.Equal(1, game.Statistics.LevelsCompletedTotal);
        Assert.Equal(words, game.Statistics.Day(game.Statistics.Today).Words);
        Assert.Empty(second.Errors);
    }

    [Fact]
    public void A_word_the_progress_already_holds_is_not_counted_again()
    {
        using var run = MainRun.Start(data.Path);
        var game = run.Scene.Game;
        var level = Assert.IsType<LevelEmotionData>(game.PackInfos[0].LevelDatas[0]);
        var progress = game.GetEmotionLevelSaveData(level);
        progress.WordFound(level.Words[0]);
        progress.WordFound(level.Words[0]);
        progress.ExtraWordFound(level.Words[0]);
        progress.ExtraWordFound(level.Words[0]);

        // Asked for again (a restart of the level), the progress is watched once.
        game.GetEmotionLevelSaveData(level).WordFound(level.Words[0]);
        Assert.Equal((1, 1), (game.Statistics.WordsFound, game.Statistics.ExtraWordsFound));
    }

    [Fact]
    public void Coins_earned_and_spent_by_source_add_up_to_the_wallets_change()
    {
        using var run = MainRun.Start(data.Path);
        var game = run.Scene.Game;
        var stats = game.Statistics;
        var before = game.NumCoins - stats.CoinsEarnedTotal + stats.CoinsSpentTotal;
        var bot = new LevelBot(run.Runtime, run.Scene.LevelScreen, run.Scene.QuestionScreen);
        bot.Settle();
        game.UseHint(HintIds.Shuffle);
        game.UseHint(HintIds.Shuffle);
        game.UseHint(HintIds.Shuffle);
        game.UseHint(HintIds.Shuffle);
        bot.Settle();
        bot.PlayLevel();
        game.AddCoins(-7, "theme");

        Assert.Equal(game.NumCoins - before, stats.CoinsEarnedTotal - stats.CoinsSpentTotal);
        Assert.True(stats.CoinsSpent(CoinSource.Hint) > 0, "the fourth shuffle is paid with coins");
        Assert.Equal(4, stats.HintsUsed[HintIds.Shuffle]);
        Assert.Equal(7, stats.CoinsSpent(CoinSource.Other) + stats.CoinsSpent(CoinSource.Theme));
        Assert.Equal(50, stats.CoinsEarned(CoinSource.Welcome));
    }

    [Fact]
    public void Time_counts_only_while_a_level_is_on_screen_and_the_game_is_in_front()
    {
        using var run = MainRun.Start(data.Path);
        var stats = run.Scene.Game.Statistics;
        run.Run(10);
        var inLevel = stats.SecondsPlayed;
        Assert.InRange(inLevel, 10, 12);

        ApplicationPause.Notify(true);
        run.Run(30);
        ApplicationPause.Notify(false);
        Assert.Equal(inLevel, stats.SecondsPlayed);

        run.GoHome();
        var home = stats.SecondsPlayed;
        run.Run(30);
        Assert.Equal(home, stats.SecondsPlayed);
    }

    [Fact]
    public void Days_turn_at_local_midnight_and_only_the_last_year_is_kept()
    {
        using var run = MainRun.Start(data.Path);
        var stats = run.Scene.Game.Statistics;
        var device = run.Device;

        // 2026-01-01 23:30 UTC is already 2 January an hour east of Greenwich.
        device.UtcNowMilliseconds = HeadlessDevice.DefaultWallClockMilliseconds + (23.5 * 3_600_000);
        device.UtcOffsetMinutes = 60;
        stats.WordFound(extra: false);
        Assert.Equal(1, stats.Day(new DateOnly(2026, 1, 2)).Words);
        Assert.Equal(0, stats.Day(new DateOnly(2026, 1, 1)).Words);

        device.UtcNowMilliseconds += 400 * Day;
        stats.WordFound(extra: false);
        var block = Utilities.ConvertToJsonString(stats.Save(), false);
        Assert.Equal(new[] { Statistics.DayKey(stats.Today) }, Days(block));
        Assert.Equal(2, stats.WordsFound);
    }

    [Fact]
    public void A_save_without_the_block_reads_unchanged_and_counting_starts_then()
    {
        using (var first = MainRun.Start(data.Path))
        {
            first.Complete(1);
        }

        var path = Path.Combine(data.Path, SaveManager.FileName);
        var old = Assert.IsType<JSONObject>(JSON.Parse(File.ReadAllText(path)));
        Assert.True(old.Remove(Statistics.SaveBlockId) is not null);
        File.WriteAllText(path, old.ToString());

        using var second = MainRun.Start(data.Path);
        var game = second.Scene.Game;
        var stats = game.Statistics;
        Assert.Contains(1, game.CompletedLevels);
        Assert.Null(stats.Since);
        Assert.Equal(0, stats.LevelsCompletedTotal);
        second.Complete(2);
        second.Scene.Saves.Save();

        var saved = Assert.IsType<JSONObject>(JSON.Parse(File.ReadAllText(path)));
        Assert.Equal(old[GameManager.SaveBlockId]["num_coins"].AsInt, saved[GameManager.SaveBlockId]["num_coins"].AsInt);
        Assert.Equal(Statistics.DayKey(stats.Today), saved[Statistics.SaveBlockId]["since"].Value);
        Assert.Equal(1, saved[Statistics.SaveBlockId]["levels"].Children.Sum(v => v.AsInt));
        Assert.Empty(second.Errors);
    }

    [Fact]
    public void The_block_reads_back_as_written_and_damaged_counts_read_as_zero_with_a_warning()
    {
        using var run = MainRun.Start(data.Path);
        var stats = run.Scene.Game.Statistics;
        stats.WordFound(extra: true);
        stats.HintUsed("letter");
        stats.CoinsChanged(new CoinChange(-25, CoinSource.Hint, 0, null));
        stats.RecordDaily(95);
        stats.RecordDaily(80);
        stats.RecordStreak(3, 5);
        var text = Utilities.ConvertToJsonString(stats.Save(), false);

        var copy = new Statistics(() => run.Runtime.WallClock, () => run.Runtime.Log);
        Assert.True(copy.Load(JSON.Parse(text)));
        Assert.Equal(text, Utilities.ConvertToJsonString(copy.Save(), false));
        Assert.Equal((1, 1, 25, 2, 80, 3, 5), (copy.ExtraWordsFound, copy.HintsUsed["letter"], copy.CoinsSpent(CoinSource.Hint), copy.DailySolved, copy.FastestDailySeconds, copy.CurrentStreak, copy.BestStreak));

        var damaged = JSON.Parse(text);
        damaged["words"] = -4;
        damaged["hints"]["letter"] = "lots";
        damaged["days"].Add("2026x", new JSONArray());
        damaged["days"].Add("20260101", JSON.Parse("[1, 2, 3, 4]"));
        Assert.True(copy.Load(damaged));
        Assert.Equal(0, copy.WordsFound);

        // A day a later version wrote with more numbers still reads its three.
        Assert.Equal(new StatisticsDay(1, 2, 3), copy.Day(new DateOnly(2026, 1, 1)));
        Assert.False(copy.HintsUsed.ContainsKey("letter"));
        Assert.Equal(3, run.Runtime.Log.Entries.Count(e => e.Message.StartsWith("[Statistics]", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_year_of_daily_play_adds_less_than_twenty_kilobytes_to_the_save()
    {
        using var run = MainRun.Start(data.Path);
        var stats = run.Scene.Game.Statistics;
        var device = run.Device;
        foreach (var id in new[] { "letter", "tile", "shuffle" })
        {
            stats.HintUsed(id);
        }

        for (var source = 0; source <= (int)CoinSource.Theme; source++)
        {
            stats.CoinsChanged(new CoinChange(123_456, (CoinSource)source, 0, null));
            stats.CoinsChanged(new CoinChange(-123_456, (CoinSource)source, 0, null));
        }

        // Every day of a year, busy days: levels, words and hours in every field.
        for (var day = 0; day < Statistics.HistoryDays; day++)
        {
            for (var i = 0; i < 120; i++)
            {
                stats.WordFound(extra: false);
            }

            foreach (var level in run.Scene.Game.PackInfos[0].LevelDatas.Take(12))
            {
                stats.LevelCompleted(level);
            }

            // Three hours of play, folded into the day by its save.
            stats.InPlay = static () => true;
            stats.Step(3 * 3600);
            stats.Save();
            device.UtcNowMilliseconds += Day;
        }

        device.UtcNowMilliseconds -= Day;
        var block = Utilities.ConvertToJsonString(stats.Save(), false);
        Assert.Equal(Statistics.HistoryDays, Days(block).Count);
        Assert.Equal(3 * 3600, stats.Day(stats.Today.AddDays(-100)).Seconds);
        Assert.True(Encoding.UTF8.GetByteCount(block) < 20_000, $"{Encoding.UTF8.GetByteCount(block)} bytes");
    }

    private static List<string> Days(string block) => [.. JSON.Parse(block)["days"].Keys];

    private static void FindOneWord(LevelBot bot)
    {
        bot.ClosePopups();
        bot.Settle();
        var word = bot.Controller.SelectableWords[0];
        bot.Drag([.. Enumerable.Range(0, word.word.Count).Select(word.GetCell)]);
        bot.Settle();
    }
}
