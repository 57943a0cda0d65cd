using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.State;

namespace Glyphfall.Tests.State;

public sealed class WalletTests : IDisposable
{
    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    public static TheoryData<string, int, CoinSource, string?> Doors => new()
    {
        { "gift", 40, CoinSource.DailyGift, "gift" },
        { "reward_ad", 25, CoinSource.Advert, "reward_ad" },
        { "roulette", -60, CoinSource.Spin, "roulette" },
        { "theme", -80, CoinSource.Theme, "theme" },
        { "letter", -25, CoinSource.Hint, "letter" },
        { "elsewhere", 5, CoinSource.Other, "elsewhere" },
        { "animate", 15, CoinSource.Other, null },
        { "welcome", 50, CoinSource.Welcome, null },
        { "extra words", 10, CoinSource.ExtraWords, null },
    };

    [Theory]
    [MemberData(nameof(Doors))]
    public void Every_door_for_coins_is_one_wallet_change_with_its_source_and_the_new_balance(string door, int amount, CoinSource source, string? place)
    {
        using var run = StartedRun();
        var game = run.Game;
        var changes = new List<CoinChange>();
        var balances = new List<int>();
        game.Wallet.Changed += changes.Add;
        game.CoinsChanged += balances.Add;
        run.ClearAnalytics();

        switch (door)
        {
            case "animate":
                game.AddCoinsAnimate(amount, new RectF(0, 0, 10, 10), 0f);
                break;
            case "welcome":
                Assert.True(game.PayWelcomeCoins(amount, default, 0f));
                break;
            case "extra words":
                game.NumExtraWordLettersFound = game.ExtraWordsAmount - 1;
                Assert.Equal(amount, game.ExtraWordFound(Words.Of("A")));
                break;
            default:
                game.AddCoins(amount, door);
                break;
        }

        Assert.Equal([new CoinChange(amount, source, 100 + amount, place)], changes);
        Assert.Equal([100 + amount], balances);
        Assert.Equal(100 + amount, game.NumCoins);

        // The analytics hear exactly the changes that name a place.
        Assert.Equal(place is null ? 0 : 1, run.Events.Count);
    }

    [Fact]
    public void A_hint_bought_with_coins_is_a_hint_change_and_the_balance_as_kept_raises_nothing()
    {
        using var run = StartedRun();
        var game = run.Game;
        var changes = new List<CoinChange>();
        game.Wallet.Changed += changes.Add;
        game.HintStock.Restore(HintIds.Letter, 0);

        game.UseHint(HintIds.Letter);
        game.Wallet.Restore(500);

        Assert.Equal([new CoinChange(-25, CoinSource.Hint, 75, HintIds.Letter)], changes);
        Assert.Equal(500, game.NumCoins);
    }

    [Fact]
    public void The_hint_stock_tells_its_changes_and_not_what_it_restores()
    {
        using var run = StartedRun();
        var game = run.Game;
        var told = new List<string>();
        game.OnHintAmountUpdated += told.Add;

        game.AddHint(HintIds.Tile, 2);
        game.HintStock.Restore(HintIds.Shuffle, 9);
        game.UseHint(HintIds.Shuffle);

        Assert.Equal([HintIds.Tile, HintIds.Shuffle], told);
        Assert.Equal((3, 8), (game.HintAmounts[HintIds.Tile], game.HintAmounts[HintIds.Shuffle]));
    }

    private GameWorld StartedRun()
    {
        var run = GameWorld.Start(dir.Path, "en", Packs.Standard());
        run.Runtime.Tick(0.016);
        return run;
    }
}
