using Glyphfall.Engine;
using Glyphfall.Platform.Headless;
using Glyphfall.Scenes;
using Glyphfall.Startup;
using Glyphfall.State;

namespace Glyphfall.Tests.Engine;

public sealed class RemoteTuningTests
{
    // The old keys, as every database has them; the node's values differ so that the source shows.
    private const string OldKeys = """
        {"coins_per_word": 1, "chance_to_get_coins": 30, "privacy_policy_url": "old-url", "rate_us_level": 8, "roulette": {"price-to-spin": 50}}
        """;

    private const string WholeNode = """
        {"coins_per_word": 2, "chance_to_get_coins": 40, "privacy_policy_url": "new-url", "rate_us_level": 9, "roulette": {"price-to-spin": 60}}
        """;

    private static readonly string[] OldPaths = ["privacy_policy_url", "rate_us_level", "roulette", "coins_per_word", "chance_to_get_coins"];

    private static Runtime Start(string? node)
    {
        var runtime = Runtime.StartHeadless(seed: 1);
        var db = runtime.Database();
        TestContent.Serve(db, TestContent.Value(OldKeys));
        if (node is not null)
        {
            db.Set(RemoteTuning.DatabasePath, TestContent.Value(node));
        }

        // As the loader does.
        PrivacyPolicyManager.For(runtime).Init();
        RateUsManager.For(runtime).Init();
        RouletteManager.For(runtime).Init();
        CoinsPerWordManager.For(runtime).Init();
        runtime.Run(0.1);
        return runtime;
    }

    private static (long Coins, long Chance, string? Url, long RateUs, int Spin) Values(Runtime runtime) => (
        CoinsPerWordManager.For(runtime).CoinsPerWordValue,
        CoinsPerWordManager.For(runtime).ChanceToGetCoins,
        PrivacyPolicyManager.For(runtime).PrivacyPolicyUrl,
        RateUsManager.For(runtime).RateUsLevel,
        RouletteManager.For(runtime).PriceToSpin);

    public static TheoryData<string, string?, (long, long, string?, long, int), string[], string?> Cases => new()
    {
        { "present", WholeNode, (2, 40, "new-url", 9, 60), [], null },
        { "absent", null, (1, 30, "old-url", 8, 50), OldPaths, null },
        {
            "partly present",
            """{"coins_per_word": 2, "privacy_policy_url": "new-url"}""",
            (2, 30, "new-url", 8, 50),
            ["rate_us_level", "roulette", "chance_to_get_coins"],
            null
        },
        {
            // A value of the wrong kind in the node is the operator's to fix, as at the old path: logged, the value stays.
            "malformed value",
            """{"coins_per_word": 2, "chance_to_get_coins": 40, "privacy_policy_url": 7, "rate_us_level": 9, "roulette": {"price-to-spin": 60}}""",
            (2, 40, null, 9, 60),
            [],
            "[PrivacyPolicyManager] \"tuning/privacy_policy_url\" is not a text; the link stays as it was"
        },
        { "not an object", "7", (1, 30, "old-url", 8, 50), OldPaths, "[RemoteTuning] \"tuning\" is not an object; the values are read at their own paths" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_node_is_read_first_and_each_value_it_lacks_at_its_old_path(string what, string? node, (long, long, string?, long, int) values, string[] oldPaths, string? error)
    {
        using var runtime = Start(node);

        Assert.True(values == Values(runtime), what);
        Assert.Equal([RemoteTuning.DatabasePath, .. oldPaths], runtime.Database().SubscribedPaths);
        Assert.Equal(error is null ? [] : [error], runtime.Errors());
    }

    [Fact]
    public void The_node_arriving_closes_the_old_streams_and_its_removal_opens_them_again()
    {
        using var runtime = Start(null);
        var db = runtime.Database();
        Assert.Equal(6, db.ActiveSubscriptions);

        db.Set(RemoteTuning.DatabasePath, TestContent.Value(WholeNode));
        runtime.Run(0.1);
        Assert.Equal((2, 40, "new-url", 9, 60), Values(runtime));
        Assert.Equal([RemoteTuning.DatabasePath], db.SubscribedPaths);

        // An edit of the node reaches every value through the one stream.
        db.Set(RemoteTuning.DatabasePath, TestContent.Value(WholeNode.Replace("\"coins_per_word\": 2", "\"coins_per_word\": 5", StringComparison.Ordinal)));
        runtime.Run(0.1);
        Assert.Equal(5, CoinsPerWordManager.For(runtime).CoinsPerWordValue);

        db.Set(RemoteTuning.DatabasePath, null);
        runtime.Run(0.1);
        Assert.Equal((1, 30, "old-url", 8, 50), Values(runtime));
        Assert.Equal([RemoteTuning.DatabasePath, .. OldPaths], db.SubscribedPaths);
    }

    [Fact]
    public void A_node_the_rules_do_not_let_the_game_read_falls_back_to_the_old_paths()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var db = runtime.Database();
        TestContent.Serve(db, TestContent.Value(OldKeys));
        db.SetError(RemoteTuning.DatabasePath, "HTTP 401 Unauthorized: Permission denied");

        CoinsPerWordManager.For(runtime).Init();
        runtime.Run(0.1);

        Assert.Equal(1, CoinsPerWordManager.For(runtime).CoinsPerWordValue);
        Assert.Equal(["tuning", "coins_per_word", "chance_to_get_coins"], db.SubscribedPaths);
        Assert.Equal(["[RemoteTuning] Reading \"tuning\" failed: HTTP 401 Unauthorized: Permission denied; the values are read at their own paths"], runtime.Errors());
    }

    [Fact]
    public void A_database_that_delivers_inside_subscribe_is_heard_too()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var db = new MemoryDatabase();
        runtime.Backends.Database = db;
        db.Set(RemoteTuning.DatabasePath, TestContent.Value("""{"coins_per_word": 2}"""));
        db.Set(CoinsPerWordManager.ChancePath, 30L);

        CoinsPerWordManager.For(runtime).Init();
        runtime.Run(0.1);

        Assert.Equal((2, 30), (CoinsPerWordManager.For(runtime).CoinsPerWordValue, CoinsPerWordManager.For(runtime).ChanceToGetCoins));
    }

    [Fact]
    public void A_player_on_the_shipped_content_opens_three_streams_in_all()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var db = runtime.Database();
        var shipped = (IReadOnlyDictionary<string, object?>)TestContent.StarterDatabase()!;
        TestContent.Serve(db, shipped);
        GameScenes.RegisterAll(runtime);
        runtime.Scenes.LoadSceneAsync(GameScenes.Start);
        runtime.Run(0.5);
        Assert.Equal(GameScenes.Main, runtime.Scenes.CurrentScene);

        // The interval of interstitials joins the node once the game manager is up.
        Assert.Equal(["localizable", "tuning", "localizable_levels/en"], db.SubscribedPaths);
        var node = ((IReadOnlyDictionary<string, object?>)shipped[RemoteTuning.DatabasePath]!).ToDictionary(StringComparer.Ordinal);
        node["interstitial_round_interval"] = 6L;
        db.Set(RemoteTuning.DatabasePath, node);
        runtime.Run(0.1);
        Assert.Equal(6, Assert.IsType<MainScene>(runtime.Scenes.CurrentRoot).Game.minLevelsTillNextAd);
        Assert.Equal(3, db.ActiveSubscriptions);
    }
}
