using Glyphfall.Home;
using Glyphfall.Platform;
using Glyphfall.Rewards;
using Glyphfall.Tests.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.Rewards;

public sealed class RewardAdButtonTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void The_button_in_not_enough_coins_shows_when_an_advert_is_ready_and_a_watched_advert_pays_once_with_a_confirmation()
    {
        using var run = RewardsRun.Start(data.Path);
        var popup = run.Scene.NotEnoughCoins;
        var advert = run.Scene.NotEnoughCoinsAdvert;
        run.Scene.Popups.Show(GameIds.NotEnoughCoinsPopupId);
        run.Run();
        Assert.False(advert.IsShown);
        Assert.Equal(0f, popup.RouletteButton.AnchoredPosition.X);

        run.Adverts.Load();
        run.Run(0.1);
        Assert.True(advert.IsShown);
        Assert.True(popup.AdvertOffered);
        Assert.Equal(200f, popup.RouletteButton.AnchoredPosition.X);
        var coins = run.Game.NumCoins;
        run.Tap(advert.Button);
        Assert.Equal(1, run.Adverts.Shows);
        Assert.Contains(run.Analytics(), e => e.Name == AnalyticsNames.EventAdImpression && e.Parameters.Single() == AnalyticsParameter.Of("type", "rewarded"));

        run.Adverts.Watch();
        run.Run();

        Assert.Equal(coins + advert.coinsToReward, run.Game.NumCoins);
        Assert.False(advert.IsShown);
        var granted = run.Scene.RewardAdGranted;
        Assert.Contains(granted, run.Scene.Popups.activePopups);
        Assert.Equal("x 100", granted.coinsRewardedText.Text);
        Assert.Contains(run.Analytics(), e => e.Name == AnalyticsNames.EventEarnVirtualCurrency && e.Parameters.Contains(AnalyticsParameter.Of("place", "reward_ad")));

        // The coins fly as the confirmation closes.
        var shownBefore = run.Scene.CoinAnimation.ShownCoins;
        run.Tap(granted.ClaimButton, 0.05);
        Assert.True(run.Scene.CoinAnimation.NumCoinsAnimating > 0);
        Assert.Equal(shownBefore, run.Scene.CoinAnimation.ShownCoins);
        run.Run(2);
        Assert.Equal(run.Game.NumCoins, run.Scene.CoinAnimation.ShownCoins);
    }

    [Fact]
    public void An_advert_closed_before_its_reward_pays_nothing_and_the_button_waits_for_the_next_advert()
    {
        using var run = RewardsRun.Start(data.Path);
        var advert = run.Scene.NotEnoughCoinsAdvert;
        run.Scene.Popups.Show(GameIds.NotEnoughCoinsPopupId);
        run.Adverts.Load();
        run.Run();
        var coins = run.Game.NumCoins;

        run.Tap(advert.Button);
        run.Adverts.Close();

        Assert.Equal(coins, run.Game.NumCoins);
        Assert.False(advert.IsShown);
        run.Adverts.Load();
        Assert.True(advert.IsShown);
    }

    [Fact]
    public void A_click_with_no_advert_loaded_hides_the_button_and_logs_it()
    {
        using var run = RewardsRun.Start(data.Path);
        var advert = run.Scene.NotEnoughCoinsAdvert;
        run.Scene.Popups.Show(GameIds.NotEnoughCoinsPopupId);
        run.Adverts.Load();
        run.Run();
        run.Adverts.Loaded = false;

        advert.OnClick();

        Assert.False(advert.IsShown);
        Assert.Contains(RewardAdButton.NoAdvertError, run.Main.Errors);
        Assert.Equal(0, run.Adverts.Shows);
    }

    [Fact]
    public void The_test_switch_pays_without_an_advert_only_in_a_debug_build()
    {
        using var run = RewardsRun.Start(data.Path);
        var advert = run.Scene.NotEnoughCoinsAdvert;
        advert.testMode = true;
        var coins = run.Game.NumCoins;

        advert.OnClick();

#if DEBUG
        Assert.Equal(coins + advert.coinsToReward, run.Game.NumCoins);
#else
        Assert.Equal(coins, run.Game.NumCoins);
        Assert.Contains(RewardAdButton.NoAdvertError, run.Main.Errors);
#endif
    }

    [Fact]
    public void The_roulette_link_of_not_enough_coins_closes_it_and_opens_the_roulette()
    {
        using var run = RewardsRun.Start(data.Path);
        run.Main.GoHome();
        run.Scene.Popups.Show(GameIds.NotEnoughCoinsPopupId);
        run.Run();

        run.Tap(run.Scene.NotEnoughCoins.RouletteButton);

        Assert.Empty(run.Scene.Popups.activePopups);
        Assert.Equal(GameIds.RouletteScreenId, run.Scene.Screens.CurrentScreenId);
    }
}
