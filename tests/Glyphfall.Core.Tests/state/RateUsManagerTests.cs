using Glyphfall.Engine;
using Glyphfall.Platform.Headless;
using Glyphfall.State;

namespace Glyphfall.Tests.State;

public sealed class RateUsManagerTests
{
    private static RateUsManager Start(Runtime runtime, object? level)
    {
        runtime.Database().Set(RateUsManager.DatabasePath, level);
        var rate = RateUsManager.Instance;
        rate.Init();
        runtime.Tick(0.1);
        return rate;
    }

    [Fact]
    public void Every_fifth_level_start_asks_for_a_rating_and_the_count_starts_over()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var rate = Start(runtime, 5L);

        var answers = Enumerable.Range(0, 6).Select(_ => rate.CheckForRating()).ToList();

        Assert.Equal([false, false, false, false, true, false], answers);
        Assert.Equal(1, rate.RateUsCounter);
        Assert.Equal(1, runtime.Store.GetInt(RateUsManager.CounterKey));
    }

    [Fact]
    public void Until_the_threshold_arrives_every_level_start_asks()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var rate = Start(runtime, null);

        Assert.True(rate.CheckForRating());
        Assert.True(rate.CheckForRating());
        Assert.Equal(0, rate.RateUsLevel);
    }

    [Fact]
    public void The_count_survives_a_restart()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "glyphfall-rate-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var device = new HeadlessDevice(dataDir))
            using (var first = Runtime.StartHeadless(seed: 1, device))
            {
                var rate = Start(first, 5L);
                rate.CheckForRating();
                rate.CheckForRating();
                rate.CheckForRating();
            }

            using var again = new HeadlessDevice(dataDir);
            using var second = Runtime.StartHeadless(seed: 1, again);
            var restarted = Start(second, 5L);
            Assert.Equal(3, restarted.RateUsCounter);
            Assert.False(restarted.CheckForRating());
            Assert.True(restarted.CheckForRating());
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Once_the_game_is_rated_it_never_asks_and_the_count_stays()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        runtime.Store.SetInt(RateUsManager.CounterKey, 4);
        runtime.Store.SetInt(RateUsManager.RatedKey, 1);
        var rate = Start(runtime, 1L);

        Assert.False(rate.CheckForRating());
        Assert.False(rate.CheckForRating());
        Assert.Equal(4, runtime.Store.GetInt(RateUsManager.CounterKey));
    }

    [Fact]
    public void A_threshold_of_another_kind_or_an_error_leaves_it_unchanged()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var db = runtime.Database();
        var rate = Start(runtime, 8L);

        db.Set(RateUsManager.DatabasePath, "eight");
        db.SetError(RateUsManager.DatabasePath, "offline");
        runtime.Tick(0.1);

        Assert.Equal(8, rate.RateUsLevel);
        Assert.Single(runtime.Errors());
    }

    [Fact]
    public void The_privacy_link_follows_its_remote_text()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var db = runtime.Database();
        db.Set(PrivacyPolicyManager.DatabasePath, "https://glyphfall.example/privacy");
        var privacy = PrivacyPolicyManager.Instance;
        privacy.Init();
        runtime.Tick(0.1);
        Assert.Equal("https://glyphfall.example/privacy", privacy.PrivacyPolicyUrl);

        db.Set(PrivacyPolicyManager.DatabasePath, 12L);
        runtime.Tick(0.1);
        Assert.Equal("https://glyphfall.example/privacy", privacy.PrivacyPolicyUrl);
        Assert.Single(runtime.Errors());

        db.Set(PrivacyPolicyManager.DatabasePath, null);
        runtime.Tick(0.1);
        Assert.Null(privacy.PrivacyPolicyUrl);
    }
}
