using Glyphfall.Engine;
using Glyphfall.Home;
using Glyphfall.Scenes;
using Glyphfall.State;
using Glyphfall.Tests.Home;
using Glyphfall.Tests.Startup;
using Glyphfall.Tests.State;

namespace Glyphfall.Tests.Scenes;

public sealed class SceneTuningTests : IDisposable
{
    private const string Tuned = """
        {
          // comments and trailing commas are fine
          "game_manager": {
            "startingCoins": 321,
            "packCompleteReward": 70,
            "extraWordsAmount": 12,
            "extraWordsReward": 15,
            "hintInfos": [
              { "id": "letter", "startAmount": 5, "cost": 30 },
              { "id": "tile", "startAmount": 0, "cost": 60 },
              { "id": "shuffle", "startAmount": 9, "cost": 10 },
            ],
            "timeBetweenAds": 90,
            "minLevelsTillNextAd": 6,
            "numLevelsTillFirstAd": 2,
            "minCompletedLevelsForAds": 7
          },
          "screens": { "main": { "show": 0.5, "hide": 0.4 }, "themes": { "show": 0 } },
          "popups": { "animDuration": 0.1 }
        }
        """;

    private readonly TempDirectory data = new();
    private readonly TempDirectory content = new();

    public void Dispose()
    {
        data.Dispose();
        content.Dispose();
    }

    private static List<LogEntry> Problems(Log log) => log.Entries.Where(e => e.Level != LogLevel.Info).ToList();

    [Fact]
    public void The_scene_takes_its_values_from_the_content_folder_s_tuning_file()
    {
        File.WriteAllText(content.File(SceneTuning.FileName), Tuned);

        using var run = MainRun.Start(data.Path, runtime => runtime.ContentDirectory = content.Path, keepWelcome: true);

        var scene = run.Scene;
        var game = scene.Game;
        Assert.Equal((321, 70, 12, 15, 90, 2, 7), (game.startingCoins, game.packCompleteReward, game.extraWordsAmount, game.extraWordsReward, game.timeBetweenAds, game.numLevelsTillFirstAd, game.minCompletedLevelsForAds));

        // The file's 6 is only the default: the remote "interstitial_round_interval" (4) replaced it.
        Assert.Equal(6, SceneTuning.Parse(Tuned, new Log()).MinLevelsTillNextAd);
        Assert.Equal(4, game.minLevelsTillNextAd);
        Assert.Equal([("letter", 5, 30), ("tile", 0, 60), ("shuffle", 9, 10)], game.hintInfos.Select(h => (h.id, h.startAmount, h.cost)));

        // A fresh install starts from them.
        Assert.Equal(321, game.NumCoins);
        Assert.Equal(5, game.HintAmounts["letter"]);
        Assert.Equal("321", run.Home.Coins.CoinsText.Text);

        Assert.Equal((0.5f, 0.4f), (scene.Home.showTransition.animationDuration, scene.Home.hideTransition.animationDuration));
        Assert.Equal((0f, 0.3f), (scene.Themes.showTransition.animationDuration, scene.Themes.hideTransition.animationDuration));
        Assert.Equal(0.3f, scene.LevelScreen.showTransition.animationDuration);
        Assert.All(scene.Popups.popupInfos, p => Assert.Equal(0.1f, scene.Popups.GetPopupById(p.popupId)!.animDuration));
        Assert.Empty(Problems(run.Runtime.Log));
    }

    [Fact]
    public void The_shipped_tuning_file_reads_without_a_complaint_and_matches_the_built_in_values()
    {
        var log = new Log();
        var shipped = SceneTuning.Load(TestContent.ContentDirectory(), log, Glyphfall.Platform.LocalDataFiles.Instance);
        Assert.Empty(Problems(log));

        using var runtime = Runtime.StartHeadless(seed: 1);
        var game = new GameManager();
        var built = (game.startingCoins, game.packCompleteReward, game.extraWordsAmount, game.extraWordsReward, game.timeBetweenAds, game.minLevelsTillNextAd, game.numLevelsTillFirstAd, game.minCompletedLevelsForAds, Hints(game));
        shipped.ApplyTo(game);
        Assert.Equal(built, (game.startingCoins, game.packCompleteReward, game.extraWordsAmount, game.extraWordsReward, game.timeBetweenAds, game.minLevelsTillNextAd, game.numLevelsTillFirstAd, game.minCompletedLevelsForAds, Hints(game)));

        // Interstitials, where a network offers them: none in the first 15 levels, at most one in five minutes.
        Assert.Equal((300, 15), (shipped.TimeBetweenAds, shipped.MinCompletedLevelsForAds));

        static string Hints(GameManager g) => string.Join(";", g.hintInfos.Select(h => $"{h.id},{h.startAmount},{h.cost}"));
    }

    [Theory]
    [InlineData("""{"game_manager": {"startingCoins": "lots"}}""", "\"game_manager.startingCoins\" must be a whole number of 0 or more, not \"lots\"")]
    [InlineData("""{"game_manager": {"startingCoins": -5}}""", "\"game_manager.startingCoins\" must be a whole number of 0 or more, not -5")]
    [InlineData("""{"game_manager": {"startingCoins": 1.5}}""", "\"game_manager.startingCoins\" must be a whole number")]
    [InlineData("""{"game_manager": {"extraWordsAmount": 0}}""", "\"game_manager.extraWordsAmount\" must be a whole number of 1 or more, not 0")]
    [InlineData("""{"game_manager": {"timeBetweenAds": 3000000000}}""", "\"game_manager.timeBetweenAds\" must be at most 2147483647")]
    [InlineData("""{"game_manager": {"hintInfos": [{"id": "letter", "startAmount": 1, "cost": 5}, {"id": "tile", "cost": 5}]}}""", "game_manager.hintInfos[1] needs a valid \"id\", \"startAmount\" and \"cost\"")]
    [InlineData("""{"game_manager": {"hintInfos": [{"id": "letter", "startAmount": 1, "cost": 5}, {"id": "letter", "startAmount": 2, "cost": 5}]}}""", "the hint id \"letter\" is listed twice")]
    [InlineData("""{"game_manager": {"hintInfos": {"id": "letter"}}}""", "\"game_manager.hintInfos\" must be a list of hint kinds")]
    [InlineData("""{"screens": {"main": {"show": -1}}}""", "\"screens.main.show\" must be a number of seconds from 0 to 5")]
    [InlineData("""{"popups": {"animDuration": 60}}""", "\"popups.animDuration\" must be a number of seconds from 0 to 5")]
    [InlineData("""{"popups": 3}""", "\"popups\" must be an object")]
    [InlineData("""[1, 2]""", "tuning.json is not a JSON object")]
    [InlineData("""{"game_manager": {""", "tuning.json is not valid JSON")]
    public void A_bad_value_is_named_in_an_error_and_the_component_keeps_its_own(string json, string message)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var log = new Log();

        var tuning = SceneTuning.Parse(json, log);

        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(message, StringComparison.Ordinal));
        Assert.StartsWith("[SceneTuning] ", error.Message, StringComparison.Ordinal);
        var game = new GameManager();
        var before = (game.startingCoins, game.extraWordsAmount, game.timeBetweenAds, game.hintInfos.Count, game.hintInfos[0].startAmount);
        var popup = new RateUsPopup();
        var screen = new MainScreen();
        tuning.ApplyTo(game);
        tuning.ApplyTo(popup);
        tuning.ApplyTo(screen);
        Assert.Equal(before, (game.startingCoins, game.extraWordsAmount, game.timeBetweenAds, game.hintInfos.Count, game.hintInfos[0].startAmount));
        Assert.Equal(0.25f, popup.animDuration);
        Assert.Equal(0.3f, screen.showTransition.animationDuration);
    }

    [Fact]
    public void Good_values_next_to_a_bad_or_unknown_one_still_count()
    {
        var log = new Log();

        var tuning = SceneTuning.Parse("""{"game_manager": {"startingCoins": 50, "startingCoin": 7, "extraWordsReward": "x"}, "sounds": {}}""", log);

        Assert.Equal(50, tuning.StartingCoins);
        Assert.Null(tuning.ExtraWordsReward);
        Assert.Equal(
            [
                (LogLevel.Warning, "[SceneTuning] tuning.json: unknown value \"game_manager.startingCoin\" is ignored"),
                (LogLevel.Error, "[SceneTuning] tuning.json: \"game_manager.extraWordsReward\" must be a whole number of 0 or more, not \"x\"; the built-in value stays"),
                (LogLevel.Warning, "[SceneTuning] tuning.json: unknown value \"sounds\" is ignored"),
            ],
            log.Entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void Without_a_content_folder_nothing_is_read_and_a_folder_without_the_file_says_so()
    {
        var log = new Log();

        Assert.Null(SceneTuning.Load(null, log, Glyphfall.Platform.LocalDataFiles.Instance).StartingCoins);
        Assert.Empty(log.Entries);

        Assert.Null(SceneTuning.Load(content.Path, log, Glyphfall.Platform.LocalDataFiles.Instance).StartingCoins);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("the built-in values are used", warning.Message, StringComparison.Ordinal);
    }

    public static TheoryData<byte[], string> UndecodableTuning => new()
    {
        // "é" without its lead byte: a lone continuation byte.
        { System.Text.Encoding.UTF8.GetBytes("{\"game_manager\": {\"startingCoins\": 321}, \"x\": \"\u00e9\"}").Where(b => b != 0xC3).ToArray(), "is not UTF-8 text" },
        { System.Text.Encoding.UTF8.GetBytes("{\"game_manager\": {\"startingCoins\": 321, \"hintInfos\": [{\"id\": \"\\ud800\"}]}}"), "holds text that is not valid Unicode" },
    };

    [Theory]
    [MemberData(nameof(UndecodableTuning))]
    public void A_tuning_file_that_cannot_be_decoded_overrides_nothing_and_says_so_once(byte[] contents, string problem)
    {
        File.WriteAllBytes(content.File(SceneTuning.FileName), contents);
        var log = new Log();

        Assert.Null(SceneTuning.Load(content.Path, log, Glyphfall.Platform.LocalDataFiles.Instance).StartingCoins);
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_tuning_file_with_a_byte_order_mark_is_read()
    {
        File.WriteAllBytes(content.File(SceneTuning.FileName), [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Tuned)]);
        var log = new Log();

        Assert.Equal(321, SceneTuning.Load(content.Path, log, Glyphfall.Platform.LocalDataFiles.Instance).StartingCoins);
        Assert.Empty(log.Entries);
    }
}
