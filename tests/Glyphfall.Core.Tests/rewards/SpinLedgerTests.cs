using FortuneWheel;
using Glyphfall.Engine;
using Glyphfall.Rewards;
using Glyphfall.State;
using Glyphfall.Tests.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.Rewards;

/// <summary>
/// A roulette prize outlives the run that won it: the game ends (killed, closed, or Main built
/// again) between the spin and the claim, and the next start offers the prize; it is paid once.
/// </summary>
public sealed class SpinLedgerTests : IDisposable
{
    // With every draw 70 a spin lands on sector 5: 60 coins in the test sectors (100 in the starter content's).
    private const int Draw = 70;
    private const int Sector = 5;
    private const int Prize = 60;

    private readonly List<TempDirectory> folders = [new()];

    public enum Moment
    {
        Turning,
        PrizeShown,
        FreeSpinTurning,
    }

    public enum Ending
    {
        /// <summary>The files as they are this instant, without the closing save.</summary>
        Killed,

        /// <summary>The window closed: the closing save.</summary>
        Closed,

        /// <summary>Main built again behind the cover (a language switch, a catalogue edit), in the same run.</summary>
        Reloaded,
    }

    public void Dispose()
    {
        foreach (var folder in folders)
        {
            folder.Dispose();
        }
    }

    [Theory]
    [InlineData(Moment.Turning, Ending.Killed)]
    [InlineData(Moment.Turning, Ending.Closed)]
    [InlineData(Moment.Turning, Ending.Reloaded)]
    [InlineData(Moment.PrizeShown, Ending.Killed)]
    [InlineData(Moment.PrizeShown, Ending.Closed)]
    [InlineData(Moment.PrizeShown, Ending.Reloaded)]
    [InlineData(Moment.FreeSpinTurning, Ending.Killed)]
    public void A_prize_not_claimed_when_the_game_ends_is_offered_at_every_start_until_it_is_paid_once(Moment moment, Ending ending)
    {
        var run = Spin(folders[0].Path, moment, out var balance);
        var folder = End(run, folders[0].Path, ending);

        // Two starts closed without claiming: the prize waits each time, its charge taken once.
        for (var start = 0; start < 2; start++)
        {
            using var again = RewardsRun.Start(folder);
            AssertOffered(again);
            Assert.Equal(balance, again.Game.NumCoins);
            Assert.Empty(again.Main.Errors);
        }

        using (var claim = RewardsRun.Start(folder))
        {
            claim.Tap(claim.Wheel.popupPanel.ClaimButton);
            Assert.Equal(balance + Prize, claim.Game.NumCoins);
            Assert.True(claim.Roulette.SpinButton.Interactable);
        }

        using var after = RewardsRun.Start(folder);
        Assert.Equal(after.Scene.Home.id, after.Scene.Screens.CurrentScreenId);
        Assert.Equal(balance + Prize, after.Game.NumCoins);
        after.OpenRoulette();
        Assert.False(after.Wheel.PrizePending);
    }

    [Fact]
    public void A_game_killed_in_the_claims_own_frame_offers_the_prize_again_and_one_killed_a_frame_later_does_not()
    {
        var run = Spin(folders[0].Path, Moment.PrizeShown, out var balance);

        // The claim's save is written in the next frame: killed before it, the file still holds the spin.
        run.Wheel.ClaimReward();
        Assert.Equal(balance + Prize, run.Game.NumCoins);
        var folder = End(run, folders[0].Path, Ending.Killed);

        var again = RewardsRun.Start(folder);
        AssertOffered(again);
        Assert.Equal(balance, again.Game.NumCoins);
        again.Tap(again.Wheel.popupPanel.ClaimButton, seconds: 0.05);
        folder = End(again, folder, Ending.Killed);

        using var last = RewardsRun.Start(folder);
        Assert.Equal(last.Scene.Home.id, last.Scene.Screens.CurrentScreenId);
        Assert.Equal(balance + Prize, last.Game.NumCoins);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_prize_offered_again_offers_its_doubling_only_while_an_advert_is_loaded(bool advertLoaded)
    {
        var run = Spin(folders[0].Path, Moment.PrizeShown, out var balance);
        var folder = End(run, folders[0].Path, Ending.Killed);

        using (var again = RewardsRun.Start(folder, advertLoaded: advertLoaded))
        {
            AssertOffered(again);
            Assert.Equal(advertLoaded, again.Wheel.popupPanel.DoubleButton.ActiveInHierarchy);
            if (advertLoaded)
            {
                again.Tap(again.Wheel.popupPanel.DoubleButton);
                again.Adverts.Watch();
                again.Run();
            }
            else
            {
                again.Tap(again.Wheel.popupPanel.ClaimButton);
            }

            Assert.Equal(balance + (advertLoaded ? 2 * Prize : Prize), again.Game.NumCoins);
        }

        using var after = RewardsRun.Start(folder);
        Assert.Equal(balance + (advertLoaded ? 2 * Prize : Prize), after.Game.NumCoins);
    }

    [Fact]
    public void On_a_new_day_the_prize_offered_again_comes_first_and_the_daily_gift_after_its_claim()
    {
        var run = Spin(folders[0].Path, Moment.PrizeShown, out _);
        var folder = End(run, folders[0].Path, Ending.Killed);

        using var again = RewardsRun.Start(folder, wallClock: run.Device.UtcNowMilliseconds + (2 * 86_400_000d));
        AssertOffered(again);
        Assert.DoesNotContain(again.Scene.DailyGift, again.Scene.Popups.activePopups);

        again.Tap(again.Wheel.popupPanel.ClaimButton);

        Assert.Contains(again.Scene.DailyGift, again.Scene.Popups.activePopups);
    }

    [Fact]
    public void The_prize_paid_is_the_one_recorded_at_the_spin_though_the_sectors_change_before_the_claim()
    {
        var run = Spin(folders[0].Path, Moment.Turning, out var balance);
        using (run)
        {
            // New remote amounts arrive and the wheel is rebuilt (as the price cool-down's end does) mid-spin.
            var tenfold = new FixedRouletteTuning { PriceToSpin = 100 };
            tenfold.Sectors.AddRange(RewardsRun.Tuned().Sectors.Select(s => s with { RewardAmount = s.RewardAmount * 10 }));
            run.Roulette.tuning = tenfold;
            run.Roulette.UpdateWheel();
            run.LandAndClaim();

            Assert.Equal(balance + Prize, run.Game.NumCoins);
        }
    }

    [Theory]
    [InlineData("\"price\":100,\"sector\":8,\"kind\":\"Gold\",\"amount\":60,\"claimed\":false")]
    [InlineData("\"price\":100,\"sector\":5,\"kind\":\"Gold\",\"amount\":-60,\"claimed\":false")]
    [InlineData("\"price\":100,\"sector\":5,\"kind\":\"Gold\",\"amount\":\"60\",\"claimed\":false")]
    [InlineData("\"price\":100,\"sector\":5,\"kind\":\"Diamonds\",\"amount\":60,\"claimed\":false")]
    [InlineData("\"price\":100,\"sector\":5,\"kind\":\"1\",\"amount\":60,\"claimed\":false")]
    public void A_saved_spin_that_does_not_read_is_dropped_with_a_warning_and_the_rest_of_the_save_is_kept(string block)
    {
        using (var first = RewardsRun.Start(folders[0].Path))
        {
            first.Game.Wallet.Restore(321);
        }

        var save = folders[0].File(SaveManager.FileName);
        var text = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(save), "\"roulette_spin\":\\{[^}]*\\},?", string.Empty);
        File.WriteAllText(save, "{\"roulette_spin\":{" + block + "}," + text[1..]);

        using var again = RewardsRun.Start(folders[0].Path);
        Assert.Equal(again.Scene.Home.id, again.Scene.Screens.CurrentScreenId);
        Assert.Equal(321, again.Game.NumCoins);
        Assert.Single(again.Runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[SpinLedger] The saved roulette spin cannot be read", StringComparison.Ordinal));
        Assert.Empty(again.Main.Errors);
    }

    // 500 coins, the roulette open, a spin (paid at 100, or the advert's free one) that lands on sector 5.
    private static RewardsRun Spin(string folder, Moment moment, out int balance)
    {
        var run = RewardsRun.Start(folder);
        run.Game.Wallet.Restore(500);
        run.OpenRoulette();
        run.Runtime.UseRandom(new FortuneWheelTests.FixedDraw(Draw));
        if (moment == Moment.FreeSpinTurning)
        {
            run.Roulette.OnAdSuccess("coins", 1);
        }
        else
        {
            run.Roulette.OnSpinButtonClick();
        }

        Assert.True(run.Wheel.isStarted);
        Assert.Equal(Sector, GameController.SectorAtAngle(run.Wheel.finalAngle % 360f));
        Assert.Equal(Prize, run.Wheel.PiecesOfWheel[Sector].rewardAmount);
        balance = run.Game.NumCoins;
        Assert.Equal(moment == Moment.FreeSpinTurning ? 500 : 400, balance);
        if (moment == Moment.PrizeShown)
        {
            run.Land();
        }
        else
        {
            run.Run(1);
        }

        return run;
    }

    // The folder the next start reads: a copy of the files this instant for a kill, else the same.
    private string End(RewardsRun run, string folder, Ending ending)
    {
        switch (ending)
        {
            case Ending.Killed:
                var copy = new TempDirectory();
                folders.Add(copy);
                foreach (var file in Directory.GetFiles(folder))
                {
                    File.Copy(file, Path.Combine(copy.Path, Path.GetFileName(file)));
                }

                run.Dispose();
                return copy.Path;
            case Ending.Reloaded:
                var loader = Glyphfall.Startup.GameSceneLoader.Instance;
                loader.LoadDummy(loader.LoadMain);
                run.Run(0.5);
                AssertOffered(run);
                run.Dispose();
                return folder;
            default:
                run.Dispose();
                return folder;
        }
    }

    private static void AssertOffered(RewardsRun run)
    {
        Assert.Equal(GameIds.RouletteScreenId, run.Scene.Screens.CurrentScreenId);
        Assert.True(run.Wheel.PrizePending, "the prize is not offered");
        Assert.True(run.Wheel.popupPanel.ActiveInHierarchy);
        Assert.Equal(Prize.ToString(System.Globalization.CultureInfo.InvariantCulture), run.Wheel.popupPanel.RewardText.Text);
        Assert.Equal(Sector, GameController.SectorAtAngle(run.Wheel.startAngle));
        Assert.False(run.Roulette.SpinButton.Interactable);
    }
}
