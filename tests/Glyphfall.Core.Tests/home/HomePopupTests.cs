using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Home;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
using Glyphfall.State;
using Glyphfall.Tests.Startup;
using Glyphfall.Tests.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.Home;

public sealed class HomePopupTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    private static RecordingRatingService Rating(MainRun run) => (RecordingRatingService)run.Runtime.Backends.Rating;

    [Fact]
    public void A_rating_request_opens_the_rate_popup_where_Rate_accepts_and_Later_only_closes()
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        var popups = run.Scene.Popups;
        var rate = run.Scene.RateUs;

        Rating(run).RequestRating();
        run.Run();
        Assert.Equal([rate], popups.activePopups);
        Assert.Equal(("Enjoying Glyphfall?", "Rate", "Later"), (rate.TitleText.Text, MainRun.Caption(rate.RateButton), MainRun.Caption(rate.LaterButton)));
        run.Tap(rate.RateButton);
        Assert.Equal(1, Rating(run).Accepts);
        Assert.Empty(popups.activePopups);

        Rating(run).RequestRating();
        run.Run();
        run.Tap(rate.LaterButton);
        Assert.Empty(popups.activePopups);

        Rating(run).RequestRating();
        run.Run();
        run.Runtime.Stage.Input.Back();
        run.Run();
        Assert.Empty(popups.activePopups);
        Assert.Equal(1, Rating(run).Accepts);
        Assert.Equal(GameIds.MainScreenId, run.Scene.Screens.CurrentScreenId);
    }

    [Fact]
    public void A_level_start_that_asks_for_a_rating_shows_the_popup_over_the_level_and_a_reloaded_scene_still_answers_once()
    {
        using var run = MainRun.Start(data.Path, runtime => runtime.Database().SetTuned(RateUsManager.DatabasePath, 1L));
        var game = run.Scene.Game;
        run.Complete([.. game.PackInfos[0].LevelDatas.Select(l => l.LevelNumber)]);

        // With the first pack done, one level start is enough; it asks above the level.
        game.StartNextLevel();
        run.Run();
        Assert.Equal(GameIds.GameScreenId, run.Scene.Screens.CurrentScreenId);
        Assert.Equal([run.Scene.RateUs], run.Scene.Popups.activePopups);
        run.Tap(run.Scene.RateUs.LaterButton);

        LevelsManager.Instance.Change("de");
        run.Run(2);
        Rating(run).RequestRating();
        run.Run();

        Assert.Equal([run.Scene.RateUs], run.Scene.Popups.activePopups);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_hint_that_cannot_be_paid_opens_not_enough_coins_and_charges_nothing()
    {
        using var run = MainRun.Start(data.Path);
        var game = run.Scene.Game;
        var popup = run.Scene.NotEnoughCoins;
        game.HintStock.Restore(HintIds.Letter, 0);
        game.Wallet.Restore(24);

        game.UseHint(HintIds.Letter);
        run.Run();

        Assert.Equal([popup], run.Scene.Popups.activePopups);
        Assert.Equal(("Not enough coins", "OK"), (popup.TitleText.Text, MainRun.Caption(popup.OkButton)));
        // No advert is loaded in this run: the advert button waits hidden in its slot.
        var advert = Assert.IsType<Glyphfall.Rewards.RewardAdButtonNoCoinsPopup>(Assert.Single(popup.RewardedAdSlot.Children));
        Assert.False(advert.IsShown);
        Assert.Equal(24, game.NumCoins);
        run.Tap(popup.OkButton);
        Assert.Empty(run.Scene.Popups.activePopups);

        // Affordable, and a controller that applies it: charged, and the counter follows.
        var controller = new FakeController("applies");
        run.Scene.AddChild(controller);
        game.gameController = controller;
        game.Wallet.Restore(25);
        game.UseHint(HintIds.Letter);
        Assert.Equal(["letter"], controller.HintsAsked);
        Assert.Equal(0, game.NumCoins);
        run.Run(0.05);
        Assert.Equal("0", run.Home.Coins.CoinsText.Text);
        Assert.Empty(run.Scene.Popups.activePopups);
    }
}
