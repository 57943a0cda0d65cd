using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
using Glyphfall.State;

namespace Glyphfall.Tests.State;

public sealed class InterstitialPacingTests : IDisposable
{
    private const double Second = 1000;

    private readonly TempDirectory dir = new();
    private readonly FakeAdvertising ads = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_new_game_takes_the_remote_interval_and_needs_that_many_level_starts_and_the_time_gap_between_adverts()
    {
        using var run = Start();
        var game = run.Game;
        Assert.Equal(2, game.NumLevelsTillNextAd);

        Database(run).Set(GameManager.InterstitialIntervalPath, 4L);
        run.Runtime.Tick(0.016);
        Assert.Equal(4, game.NumLevelsTillNextAd);

        StartLevels(game, 4);
        Assert.False(game.TryShowInterstitialAd(null));
        run.Device.AdvanceWallClock(60 * Second);
        var finished = 0;
        Assert.True(game.TryShowInterstitialAd(() => finished++));
        Assert.True(game.IsAdShowedRecent);
        Assert.Equal(4, game.NumLevelsTillNextAd);
        Assert.Equal(run.Device.UtcNowMilliseconds + (60 * Second), game.NextAdAt);
        Assert.Equal([(AnalyticsNames.EventAdImpression, new[] { AnalyticsParameter.Of("type", "interstitial") })],
            run.Analytics.Events.Where(e => e.Name == AnalyticsNames.EventAdImpression).Select(e => (e.Name, e.Parameters)));
        ads.Close();
        Assert.Equal(1, finished);

        StartLevels(game, 3);
        run.Device.AdvanceWallClock(60 * Second);
        Assert.False(game.TryShowInterstitialAd(null));
        Assert.False(game.IsAdShowedRecent);
        StartLevels(game, 1);
        Assert.True(game.TryShowInterstitialAd(null));
        Assert.Equal(2, ads.Shown);
    }

    [Fact]
    public void Below_zero_the_counter_waits_for_the_time_gap_alone()
    {
        using var run = Start();
        var game = run.Game;
        game.NumLevelsTillNextAd = -2;
        game.NextAdAt = run.Device.UtcNowMilliseconds + (10 * Second);

        Assert.False(game.TryShowInterstitialAd(null));
        Assert.False(game.IsAdShowedRecent);
        run.Device.AdvanceWallClock(10 * Second);
        Assert.True(game.TryShowInterstitialAd(null));
    }

    [Fact]
    public void Without_a_loaded_advert_nothing_changes_so_the_next_transition_tries_again()
    {
        using var run = Start();
        var game = run.Game;
        game.NumLevelsTillNextAd = 0;
        run.Device.AdvanceWallClock(60 * Second);
        Assert.True(game.TryShowInterstitialAd(null));
        game.NumLevelsTillNextAd = 0;
        run.Device.AdvanceWallClock(60 * Second);
        var nextAdAt = game.NextAdAt;
        ads.Loaded = false;

        Assert.False(game.TryShowInterstitialAd(null));

        Assert.Equal((0L, nextAdAt, true), (game.NumLevelsTillNextAd, game.NextAdAt, game.IsAdShowedRecent));
        ads.Loaded = true;
        Assert.True(game.TryShowInterstitialAd(null));
    }

    [Fact]
    public void With_a_remote_interval_of_zero_only_the_time_gap_spaces_adverts()
    {
        using var run = Start();
        var game = run.Game;
        Database(run).Set(GameManager.InterstitialIntervalPath, 0L);
        run.Runtime.Tick(0.016);

        for (var i = 0; i < 3; i++)
        {
            Assert.False(game.TryShowInterstitialAd(null));
            run.Device.AdvanceWallClock(60 * Second);
            Assert.True(game.TryShowInterstitialAd(null));
            Assert.Equal(0, game.NumLevelsTillNextAd);
        }
    }

    [Fact]
    public void A_saved_game_keeps_its_counter_and_later_remote_values_change_only_the_interval()
    {
        File.WriteAllText(dir.File("save.json"), "{\"game_manager\":{\"etc_languages\":{\"en\":{\"completed_levels\":[],\"hint_amounts\":[],\"level_save_data\":[],\"total_levels_amount\":6}},\"num_coins\":5,\"num_levels_till_next_ad\":1,\"extra_letters\":0}}");
        using var run = Start();
        var game = run.Game;
        Assert.True(game.IsInitNumLevelsTillNextAd);

        Database(run).Set(GameManager.InterstitialIntervalPath, 6L);
        run.Runtime.Tick(0.016);

        Assert.Equal(1, game.NumLevelsTillNextAd);
        Assert.Equal(6, game.minLevelsTillNextAd);
    }

    [Theory]
    [InlineData("five")]
    [InlineData(2.5)]
    public void A_remote_error_is_logged_and_a_value_that_is_not_a_whole_number_is_ignored(object value)
    {
        using var run = Start();
        var database = Database(run);
        database.SetError(GameManager.InterstitialIntervalPath, "permission denied");
        run.Runtime.Tick(0.016);
        database.SetError(GameManager.InterstitialIntervalPath, null);
        database.Set(GameManager.InterstitialIntervalPath, value);
        run.Runtime.Tick(0.016);

        Assert.Contains("[GameManager] interstitial_round_interval: permission denied", run.Errors);
        Assert.Equal(4, run.Game.minLevelsTillNextAd);
        Assert.Equal(2, run.Game.NumLevelsTillNextAd);
        Assert.False(run.Game.IsInitNumLevelsTillNextAd);
    }

    [Fact]
    public void No_interstitial_shows_before_the_player_has_completed_the_levels_the_tuning_asks_for()
    {
        using var run = Start(completedLevelsForAds: 3);
        var game = run.Game;
        Due(run);

        Assert.False(game.TryShowInterstitialAd(null));
        game.LevelCompleted(game.LevelDatas[0][0]);
        game.LevelCompleted(game.LevelDatas[0][1]);
        Assert.False(game.TryShowInterstitialAd(null));
        Assert.False(game.IsAdShowedRecent);
        Assert.Equal(0, ads.Shown);

        game.LevelCompleted(game.LevelDatas[0][2]);
        Assert.True(game.TryShowInterstitialAd(null));
        Assert.Equal(1, ads.Shown);
    }

    [Fact]
    public void No_interstitial_follows_a_replay_and_a_replay_does_not_count_as_a_level_start()
    {
        using var run = Start();
        var game = run.Game;
        var (first, second, third) = (game.LevelDatas[0][0], game.LevelDatas[0][1], game.LevelDatas[0][2]);
        game.LevelCompleted(first);
        game.LevelCompleted(second);

        // Playing level 1 again: its start leaves the count alone, its end shows nothing however due.
        var count = game.NumLevelsTillNextAd;
        game.StartLevel(game.PackInfos[0], first);
        Assert.Equal(count, game.NumLevelsTillNextAd);
        game.StartLevel(game.PackInfos[0], third);
        Assert.Equal(count - 1, game.NumLevelsTillNextAd);
        game.LevelCompleted(first);
        Due(run);
        Assert.False(game.TryShowInterstitialAd(null));

        // A level finished for the first time opens the way again.
        game.LevelCompleted(third);
        Assert.True(game.TryShowInterstitialAd(null));
        Assert.Equal(1, ads.Shown);
    }

    [Fact]
    public void No_rating_is_asked_for_on_the_level_start_right_after_an_interstitial()
    {
        // Until its remote threshold arrives, the rating counter asks at every level start (once the first pack is done).
        using var run = Start();
        var game = run.Game;
        foreach (var level in game.LevelDatas[0])
        {
            game.LevelCompleted(level);
        }

        game.NumLevelsTillNextAd = 0;
        run.Device.AdvanceWallClock(60 * Second);
        var before = run.RatingRequests;

        Assert.True(game.TryShowInterstitialAd(null));
        game.StartLevel(0, 1);
        Assert.Equal(before, run.RatingRequests);

        Assert.False(game.TryShowInterstitialAd(null));
        game.StartLevel(0, 2);
        Assert.Equal(before + 1, run.RatingRequests);
    }

    [Fact]
    public void The_rating_is_asked_for_only_once_the_first_pack_is_finished()
    {
        using var run = Start();
        var game = run.Game;
        var firstPack = game.LevelDatas[0];

        foreach (var level in firstPack)
        {
            game.StartLevel(game.PackInfos[0], level);
            Assert.Equal(0, run.RatingRequests);
            game.LevelCompleted(level);
        }

        game.StartLevel(1, 0);
        Assert.Equal(1, run.RatingRequests);
    }

    [Fact]
    public void While_an_interstitial_opens_a_transparent_overlay_fades_in_and_takes_every_press()
    {
        using var run = Start();
        var game = run.Game;
        var button = run.Root.AddChild(new Button("play"));
        button.Stretch();
        run.Runtime.Tick(0.016);
        var overlay = run.Overlay;
        var intercept = Assert.IsType<ImageElement>(overlay.Intercept);
        Assert.False(intercept.Active);
        Assert.Same(button, run.Runtime.Stage.HitTest(Centre));

        ads.RaiseShowing();
        Assert.True(intercept.Active);
        Assert.Equal(Color.Transparent, intercept.Color);
        Assert.Same(intercept, run.Runtime.Stage.HitTest(Centre));
        Assert.Equal(0f, overlay.OpacityInHierarchy);
        run.Runtime.Tick(0.1);
        Assert.Equal(0.5f, overlay.OpacityInHierarchy, 0.01f);
        run.Runtime.Tick(0.1);
        Assert.Equal(1f, overlay.OpacityInHierarchy);

        ads.RaiseShown();
        Assert.False(intercept.Active);
        Assert.Same(button, run.Runtime.Stage.HitTest(Centre));

        game.Destroy();
        Assert.Equal(0, ads.Subscribers);
    }

    private static readonly Vector2 Centre = new(Stage.ReferenceWidth / 2, Stage.ReferenceHeight / 2);

    // The counting rules alone: no completed levels needed, and the gap these cases were written for.
    private GameWorld Start(int completedLevelsForAds = 0)
    {
        var run = GameWorld.Start(dir.Path, "en", Packs.Standard(), game =>
        {
            Runtime.Current.Backends.Advertising = ads;
            game.timeBetweenAds = 60;
            game.minCompletedLevelsForAds = completedLevelsForAds;
        });
        run.Runtime.Tick(0.016);
        return run;
    }

    private static void Due(GameWorld run)
    {
        run.Game.NumLevelsTillNextAd = 0;
        run.Game.NextAdAt = run.Device.UtcNowMilliseconds;
    }

    private static MemoryDatabase Database(GameWorld run) => (MemoryDatabase)run.Runtime.Backends.Database;

    private static void StartLevels(GameManager game, int count)
    {
        for (var i = 0; i < count; i++)
        {
            game.StartLevel(0, 0);
        }
    }

    /// <summary>An advert manager whose interstitial shows whenever it is loaded.</summary>
    private sealed class FakeAdvertising : IAdvertising
    {
        private Action? showing;
        private Action? shown;
        private Action? onFinished;

        public bool Loaded { get; set; } = true;

        public int Shown { get; private set; }

        public int Subscribers => (showing?.GetInvocationList().Length ?? 0) + (shown?.GetInvocationList().Length ?? 0);

        public AdState InterstitialAdState => Loaded ? AdState.Loaded : AdState.NotLoaded;

        public AdState RewardAdState => AdState.NotLoaded;

        public bool IsBannerVisible => false;

        public event Action? OnInterstitialAdShowing { add => showing += value; remove => showing -= value; }

        public event Action? OnInterstitialAdShown { add => shown += value; remove => shown -= value; }

        public event Action? OnRewardAdLoaded { add { } remove { } }

        public bool ShowInterstitialAd(Action? onFinished)
        {
            if (!Loaded)
            {
                return false;
            }

            Shown++;
            this.onFinished = onFinished;
            return true;
        }

        public void RaiseShowing() => showing?.Invoke();

        public void RaiseShown() => shown?.Invoke();

        public void Close() => onFinished?.Invoke();

        public bool ShowRewardAd(Action? onClosed, Action<string, double>? onRewardGranted) => false;

        public void ShowBanner()
        {
        }

        public void HideBanner()
        {
        }
    }
}
