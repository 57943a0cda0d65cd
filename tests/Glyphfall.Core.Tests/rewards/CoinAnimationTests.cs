using System.Globalization;
using Glyphfall.Engine;
using Glyphfall.Tests.State;

namespace Glyphfall.Tests.Rewards;

public sealed class CoinAnimationTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void Coins_burst_out_fly_to_the_counter_and_the_counter_counts_up_as_they_land()
    {
        using var run = RewardsRun.Start(data.Path);
        run.Main.GoHome();
        var coins = run.Scene.CoinAnimation;
        coins.amountPerCoin = 10;
        var start = run.Game.NumCoins;
        var from = new RectF(500, 900, 80, 80);

        run.Game.AddCoinsAnimate(50, from, 0f);

        Assert.Equal(5, coins.NumCoinsAnimating);
        Assert.Equal(start + 50, run.Game.NumCoins);
        var seen = new List<int>();
        for (var frame = 0; frame < 120; frame++)
        {
            run.Runtime.Tick(1.0 / 60);
            var shown = int.Parse(run.Scene.Home.Coins.CoinsText.Text, CultureInfo.InvariantCulture);
            if (seen.Count == 0 || seen[^1] != shown)
            {
                seen.Add(shown);
            }
        }

        // Counted up step by step, never past the balance, ending on it.
        Assert.Equal(start, seen[0]);
        Assert.Equal(start + 50, seen[^1]);
        Assert.True(seen.Count >= 3, string.Join(",", seen));
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(0, coins.NumCoinsAnimating);
        Assert.Equal(0, coins.CoinPool.CountActive);
    }

    [Fact]
    public void A_flying_coin_starts_at_the_award_and_lands_on_the_counter_s_coin()
    {
        using var run = RewardsRun.Start(data.Path);
        run.Main.GoHome();
        var coins = run.Scene.CoinAnimation;
        var from = new RectF(500, 900, 80, 80);

        run.Game.AddCoinsAnimate(1, from, 0f);
        run.Runtime.Tick(1.0 / 60);
        var coin = Assert.Single(coins.AnimationContainer.Children, c => c is ImageElement { ActiveInHierarchy: true });
        var startAt = Stage.LocalToScreen(coin, coin.LocalRect.Center);
        Assert.InRange(Vector2Distance(startAt, new System.Numerics.Vector2(540, 940)), 0, 40);

        ImageElement? last = null;
        System.Numerics.Vector2 lastAt = default;
        for (var frame = 0; frame < 90 && coins.NumCoinsAnimating > 0; frame++)
        {
            last = (ImageElement)coin;
            lastAt = Stage.LocalToScreen(coin, coin.LocalRect.Center);
            run.Runtime.Tick(1.0 / 60);
        }

        var target = Stage.LocalToScreen(run.Scene.Home.Coins.Coin, run.Scene.Home.Coins.Coin.LocalRect.Center);
        Assert.NotNull(last);
        Assert.InRange(Vector2Distance(lastAt, target), 0, 60);
    }

    [Fact]
    public void An_award_of_one_coin_flies_one_coin_and_the_counter_ends_on_the_balance()
    {
        using var run = RewardsRun.Start(data.Path);
        run.Main.GoHome();
        run.Scene.CoinAnimation.amountPerCoin = 10;

        run.Game.AddCoinsAnimate(1, new RectF(500, 900, 80, 80), 0f);

        Assert.Equal(1, run.Scene.CoinAnimation.NumCoinsAnimating);
        run.Run(2);
        Assert.Equal(run.Game.NumCoins.ToString(CultureInfo.InvariantCulture), run.Scene.Home.Coins.CoinsText.Text);
    }

    [Fact]
    public void Two_overlapping_awards_share_the_count_and_the_counter_reaches_the_balance_with_the_last_coin_of_both()
    {
        using var run = RewardsRun.Start(data.Path);
        run.Main.GoHome();
        var coins = run.Scene.CoinAnimation;
        coins.amountPerCoin = 10;
        var start = run.Game.NumCoins;

        run.Game.AddCoinsAnimate(30, new RectF(100, 1500, 80, 80), 0f);
        run.Run(0.3);
        run.Game.AddCoinsAnimate(40, new RectF(800, 1500, 80, 80), 0.2f);
        Assert.Equal(7, coins.NumCoinsAnimating);

        var finalSeenWhileFlying = false;
        var landedCounts = new List<int>();
        while (coins.NumCoinsAnimating > 0)
        {
            run.Runtime.Tick(1.0 / 60);
            landedCounts.Add(coins.NumCoinsAnimating);
            if (coins.NumCoinsAnimating > 0 && coins.ShownCoins == start + 70)
            {
                finalSeenWhileFlying = true;
            }
        }

        Assert.False(finalSeenWhileFlying);
        Assert.Equal(start + 70, coins.ShownCoins);
        Assert.Equal(0, coins.CoinPool.CountActive);
    }

    [Fact]
    public void Extra_word_coins_start_at_the_extra_words_button()
    {
        using var run = RewardsRun.Start(data.Path);
        var coins = run.Scene.CoinAnimation;
        Assert.Same(run.Scene.LevelScreen.ExtraWordsButton, coins.extraWordsMarker);
        var start = run.Game.NumCoins;

        run.Game.NumExtraWordLettersFound = run.Game.extraWordsAmount - 1;
        run.Game.ExtraWordFound(Glyphfall.Content.EmojiWord.FromSerializeString("a(b"));

        Assert.True(coins.NumCoinsAnimating > 0);
        run.Run(2);
        Assert.Equal(start + run.Game.extraWordsReward, coins.ShownCoins);
    }

    private static float Vector2Distance(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b);
}
