using Glyphfall.Engine;
using Glyphfall.Startup;
using Glyphfall.State;

namespace Glyphfall.Tests.Startup;

public sealed class TuningValuesTests
{
    private static string Sectors(int count) =>
        string.Join(",", Enumerable.Range(1, count).Select(i => $$"""{"reward-amount": {{i * 10}}, "reward-chance": {{i}}, "reward-coin-name": "coins{{i}}"}"""));

    [Fact]
    public void Roulette_values_are_read_and_a_missing_sector_list_gives_no_sectors()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var roulette = RouletteManager.Instance;
        Assert.Equal(0, roulette.PriceToSpin);
        runtime.Database().Set(RouletteManager.DatabasePath, TestContent.Value("""
            {"price-cooldown-in-seconds": 600, "price-multiplier": 1.5, "price-to-spin": 50, "show-watch-ad-button-after-spin": 3}
            """));

        roulette.Init();
        runtime.Tick(0.1);

        Assert.Equal(600, roulette.PriceCoolDownInSeconds);
        Assert.Equal(1.5f, roulette.PriceMultiplier);
        Assert.Equal(50, roulette.PriceToSpin);
        Assert.Equal(3, roulette.ShowButtonAfterSpin);
        Assert.Empty(roulette.SectorBalances);
    }

    [Theory]
    [InlineData("0.5")]
    [InlineData("-2")]
    [InlineData("1e39")]
    public void A_price_multiplier_below_1_or_not_finite_reads_as_1_with_a_warning(string multiplier)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var roulette = RouletteManager.Instance;
        runtime.Database().Set(RouletteManager.DatabasePath, TestContent.Value($$"""{"price-multiplier": {{multiplier}}, "price-to-spin": 50}"""));

        roulette.Init();
        runtime.Tick(0.1);

        Assert.Equal(1f, roulette.PriceMultiplier);
        Assert.Single(runtime.Warnings(), w => w.Contains("\"price-multiplier\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_delivery_replaces_the_sectors_and_missing_keys_read_as_zero()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var db = runtime.Database();
        var roulette = RouletteManager.Instance;
        db.Set(RouletteManager.DatabasePath, TestContent.Value($$"""{"price-to-spin": 50, "sector-balance": [{{Sectors(6)}}]}"""));
        roulette.Init();
        runtime.Tick(0.1);
        Assert.Equal(6, roulette.SectorBalances.Count);

        db.Set(RouletteManager.DatabasePath, TestContent.Value($$"""{"sector-balance": [{{Sectors(2)}}]}"""));
        runtime.Tick(0.1);

        Assert.Equal([(10, 1, "coins1"), (20, 2, "coins2")], roulette.SectorBalances.Select(s => (s.RewardAmount, s.RewardChance, s.RewardCoinName)));
        Assert.Equal(0, roulette.PriceToSpin);
    }

    [Fact]
    public void Roulette_errors_and_non_objects_keep_the_values_and_an_empty_path_only_clears_the_sectors()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var db = runtime.Database();
        var roulette = RouletteManager.Instance;
        db.Set(RouletteManager.DatabasePath, TestContent.Value($$"""{"price-to-spin": 50, "sector-balance": [{{Sectors(3)}}]}"""));
        roulette.Init();
        runtime.Tick(0.1);

        db.SetError(RouletteManager.DatabasePath, "offline");
        runtime.Tick(0.1);
        db.SetError(RouletteManager.DatabasePath, null);
        db.Set(RouletteManager.DatabasePath, 7L);
        runtime.Tick(0.1);
        Assert.Equal(50, roulette.PriceToSpin);
        Assert.Equal(3, roulette.SectorBalances.Count);
        Assert.Equal(2, runtime.Errors().Count);

        db.Set(RouletteManager.DatabasePath, null);
        runtime.Tick(0.1);
        Assert.Equal(50, roulette.PriceToSpin);
        Assert.Empty(roulette.SectorBalances);
    }

    [Theory]
    [InlineData(100L, 0, true)]
    [InlineData(100L, 99, true)]
    [InlineData(0L, 0, false)]
    [InlineData(30L, 29, true)]
    [InlineData(30L, 30, false)]
    public void The_word_bonus_chance_is_a_percentage_of_draws_from_0_to_99(long chance, int draw, bool pays)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        runtime.Database().Set(CoinsPerWordManager.ChancePath, chance);
        var coins = CoinsPerWordManager.Instance;
        coins.Init();
        runtime.Tick(0.1);

        Assert.Equal(pays, coins.PaysCoins(draw));
    }

    [Fact]
    public void Word_bonus_values_take_whole_numbers_only_and_errors_change_nothing()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var db = runtime.Database();
        db.Set(CoinsPerWordManager.CoinsPerWordPath, 2L);
        db.Set(CoinsPerWordManager.ChancePath, 30.0);
        var coins = CoinsPerWordManager.Instance;
        coins.Init();
        runtime.Tick(0.1);
        Assert.Equal(2, coins.CoinsPerWordValue);
        Assert.Equal(30, coins.ChanceToGetCoins);

        db.Set(CoinsPerWordManager.CoinsPerWordPath, 2.5);
        db.Set(CoinsPerWordManager.ChancePath, "lots");
        db.SetError(CoinsPerWordManager.CoinsPerWordPath, "offline");
        runtime.Tick(0.1);

        Assert.Equal(2, coins.CoinsPerWordValue);
        Assert.Equal(30, coins.ChanceToGetCoins);
        Assert.Contains("offline", Assert.Single(runtime.Errors()), StringComparison.Ordinal);
    }
}
