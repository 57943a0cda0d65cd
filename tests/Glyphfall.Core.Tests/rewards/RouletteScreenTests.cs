using System.Globalization;
using Glyphfall.Engine;
using Glyphfall.Rewards;
using Glyphfall.Tests.State;

namespace Glyphfall.Tests.Rewards;

public sealed class RouletteScreenTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void A_paid_spin_is_charged_as_a_spin_and_its_prize_paid_as_a_wheel_prize_one_change_each()
    {
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 100));
        run.Game.Wallet.Restore(400);
        run.OpenRoulette();
        var changes = new List<Glyphfall.State.CoinChange>();
        run.Game.Wallet.Changed += changes.Add;

        run.Roulette.OnSpinButtonClick();
        var charge = Assert.Single(changes);
        run.LandAndClaim();

        Assert.Equal(new Glyphfall.State.CoinChange(-100, Glyphfall.State.CoinSource.Spin, 300, "roulette"), charge);
        var prize = changes[1];
        Assert.Equal((Glyphfall.State.CoinSource.WheelPrize, (string?)null, run.Game.NumCoins), (prize.Source, prize.Place, prize.NewBalance));
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void Paid_spins_take_the_price_and_raise_it_and_a_spin_the_player_cannot_pay_is_refused_with_a_plain_reason()
    {
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 100, multiplier: 1.5f));
        run.Game.Wallet.Restore(400);
        run.OpenRoulette();
        Assert.Equal("100", run.Wheel.turnCostText.Text);

        // Prizes are left aside: each test spin's prize is taken back out of the balance.
        var spent = new List<int>();
        foreach (var expected in (int[])[100, 150])
        {
            var before = run.Game.NumCoins;
            run.Roulette.OnSpinButtonClick();
            spent.Add(before - run.Game.NumCoins);
            Assert.True(run.Wheel.isStarted);
            run.LandAndClaim();
            run.Game.Wallet.Restore(before - expected);
        }

        Assert.Equal([100, 150], spent);
        Assert.Equal(150, run.Game.NumCoins);
        Assert.Equal("225", run.Wheel.turnCostText.Text);

        run.Tap(run.Roulette.SpinButton);
        Assert.False(run.Wheel.isStarted);
        Assert.Equal(150, run.Game.NumCoins);
        Assert.Contains("A spin costs 225 coins and you have 150.", run.Roulette.StatusText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_player_short_of_coins_is_pointed_to_the_advert_button_when_an_advert_is_ready()
    {
        using var run = RewardsRun.Start(data.Path);
        run.Adverts.Load();
        run.Game.Wallet.Restore(10);
        run.OpenRoulette();

        run.Tap(run.Roulette.SpinButton);

        Assert.True(run.Roulette.AdvertButton.IsShown);
        Assert.Contains("Watch an advert for 100 coins", run.Roulette.StatusText.Text, StringComparison.Ordinal);
        run.Tap(run.Roulette.AdvertButton.Button);
        run.Adverts.Watch();
        run.Run();
        Assert.Equal(110, run.Game.NumCoins);
        Assert.Contains(run.Scene.RewardAdGranted, run.Scene.Popups.activePopups);
    }

    [Fact]
    public void Spin_looks_off_with_the_reason_while_the_player_cannot_pay_and_follows_the_coins()
    {
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 50));
        run.Game.Wallet.Restore(30);
        run.OpenRoulette();

        // Said before any press; the button still takes one, and a press charges nothing.
        Assert.True(run.Roulette.SpinButton.LooksDisabled);
        Assert.True(run.Roulette.SpinButton.IsInteractive);
        Assert.StartsWith("A spin costs 50 coins and you have 30.", run.Roulette.StatusText.Text, StringComparison.Ordinal);
        run.Tap(run.Roulette.SpinButton);
        Assert.False(run.Wheel.isStarted);
        Assert.Equal(30, run.Game.NumCoins);

        // Coins from elsewhere: the reason follows them, and enough of them put Spin back.
        run.Game.Wallet.Restore(40);
        run.Run(0.1);
        Assert.StartsWith("A spin costs 50 coins and you have 40.", run.Roulette.StatusText.Text, StringComparison.Ordinal);
        run.Game.Wallet.Restore(50);
        run.Run(0.1);
        Assert.False(run.Roulette.SpinButton.LooksDisabled);
        Assert.Equal(string.Empty, run.Roulette.StatusText.Text);

        // After paying, the next price is out of reach: off again once the prize is claimed, not mid-spin.
        run.Tap(run.Roulette.SpinButton, 0.1);
        Assert.True(run.Wheel.isStarted);
        Assert.False(run.Roulette.SpinButton.LooksDisabled);
        run.LandAndClaim();
        run.Game.Wallet.Restore(0);
        run.Run(0.1);
        Assert.True(run.Roulette.SpinButton.LooksDisabled);
        Assert.StartsWith("A spin costs 75 coins and you have 0.", run.Roulette.StatusText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_line_under_the_price_says_how_it_rises_and_when_it_comes_back_down()
    {
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 50, multiplier: 1.5f, coolDown: 600));
        run.Game.Wallet.Restore(1000);
        run.OpenRoulette();
        var atBase = run.Roulette.PriceLine.Text;
        Assert.Contains("50", atBase, StringComparison.Ordinal);
        Assert.Contains("10 min", atBase, StringComparison.Ordinal);

        run.Roulette.OnSpinButtonClick();
        run.LandAndClaim();
        Assert.Matches(@"^Price back to 50 in 9:[45]\d$", run.Roulette.PriceLine.Text);

        Advance(run, 600);
        Assert.Equal(atBase, run.Roulette.PriceLine.Text);
    }

    [Fact]
    public void The_check_uses_the_rounded_price_that_is_charged()
    {
        // 675 × 1.5 = 1012.5, shown and charged as 1012 (halves to even): 1012 coins pay for it.
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 675, multiplier: 1.5f));
        run.Game.Wallet.Restore(675);
        run.OpenRoulette();
        run.Roulette.OnSpinButtonClick();
        run.LandAndClaim();
        Assert.Equal(1012.5f, run.Roulette.PriceOfSpin);
        Assert.Equal("1012", run.Wheel.turnCostText.Text);

        run.Game.Wallet.Restore(1012);
        run.Roulette.OnSpinButtonClick();

        Assert.True(run.Wheel.isStarted);
        Assert.Equal(0, run.Game.NumCoins);
    }

    [Fact]
    public void The_cool_down_starts_with_the_first_paid_spin_and_later_spins_do_not_extend_it()
    {
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 10, multiplier: 2f, coolDown: 600));
        run.Game.Wallet.Restore(10_000);
        run.OpenRoulette();

        run.Roulette.OnSpinButtonClick();
        run.LandAndClaim();
        Advance(run, 100 - 6.3);
        run.Roulette.OnSpinButtonClick();
        run.LandAndClaim();
        Advance(run, 100 - 6.3);
        run.Roulette.OnSpinButtonClick();
        Assert.Equal(80f, run.Roulette.PriceOfSpin);
        Assert.InRange(run.Roulette.Timer.Remaining, 380, 400);

        Advance(run, 410);

        Assert.False(run.Roulette.Timer.IsRunning);
        Assert.Equal(10f, run.Roulette.PriceOfSpin);
        Assert.False(run.Runtime.Store.HasKey(RouletteScreen.PriceKey));
    }

    [Fact]
    public void A_cool_down_runs_on_while_the_game_is_closed_and_a_fresh_one_starts_with_the_next_spin()
    {
        var clock = 1_800_000_000_000d;
        using (var first = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 50, coolDown: 600), wallClock: clock))
        {
            first.Game.Wallet.Restore(500);
            first.OpenRoulette();
            first.Roulette.OnSpinButtonClick();
            first.LandAndClaim();
            Advance(first, 300 - first.Roulette.Timer.ElapsedTime);
            Assert.Equal(75f, first.Roulette.PriceOfSpin);
            clock += 300_000;
            first.Device.UtcNowMilliseconds = clock;
        }

        // Reopened 400 s later: 700 s of 600 have passed.
        using var again = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 50, coolDown: 600), wallClock: clock + 400_000);
        again.OpenRoulette();
        Assert.Equal(50f, again.Roulette.PriceOfSpin);
        Assert.False(again.Roulette.Timer.IsRunning);

        again.Game.Wallet.Restore(500);
        again.Roulette.OnSpinButtonClick();
        Assert.True(again.Roulette.Timer.IsRunning);
        Assert.Equal(600f, again.Roulette.Timer.FinalTime);
    }

    [Fact]
    public void A_cool_down_left_with_time_to_run_comes_back_running_with_the_raised_price()
    {
        var clock = 1_800_000_000_000d;
        using (var first = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 50, coolDown: 600), wallClock: clock))
        {
            first.Game.Wallet.Restore(500);
            first.OpenRoulette();
            first.Roulette.OnSpinButtonClick();
            first.LandAndClaim();
        }

        using var again = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 50, coolDown: 600), wallClock: clock + 200_000);
        again.OpenRoulette();
        Assert.Equal(75f, again.Roulette.PriceOfSpin);
        Assert.True(again.Roulette.Timer.IsRunning);
        Assert.InRange(again.Roulette.Timer.Remaining, 380, 400);
    }

    [Fact]
    public void A_raised_price_below_a_base_that_went_up_since_charges_the_base()
    {
        using (var first = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 50, coolDown: 600)))
        {
            first.Game.Wallet.Restore(500);
            first.OpenRoulette();
            first.Roulette.OnSpinButtonClick();
            first.LandAndClaim();
        }

        using var again = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 100, coolDown: 600));
        again.OpenRoulette();
        Assert.Equal(100f, again.Roulette.PriceOfSpin);
        var coins = again.Game.NumCoins;

        again.Roulette.OnSpinButtonClick();

        Assert.Equal(coins - 100, again.Game.NumCoins);
    }

    [Fact]
    public void A_game_killed_after_a_spin_keeps_the_raised_price_and_its_cool_down_on_disk()
    {
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 50, coolDown: 600));
        run.Game.Wallet.Restore(500);
        run.OpenRoulette();

        run.Roulette.OnSpinButtonClick();

        // What a new process would read, without the closing save.
        var onDisk = new KeyValueStore(Path.Combine(data.Path, KeyValueStore.FileName), new Log(), null, Glyphfall.Platform.LocalDataFiles.Instance);
        Assert.Equal(75f, onDisk.GetFloat(RouletteScreen.PriceKey));
        Assert.Equal(600f, onDisk.GetFloat(PriceCoolDownTimer.FinalKey));
        Assert.NotNull(PriceCoolDownTimer.ReadTimestamp(onDisk.GetString(PriceCoolDownTimer.TimestampKey)));
    }

    [Fact]
    public void The_cool_down_resets_the_live_screen_after_the_scene_was_built_again()
    {
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 50, coolDown: 60));
        run.Game.Wallet.Restore(500);
        run.OpenRoulette();
        run.Roulette.OnSpinButtonClick();
        run.LandAndClaim();
        var oldScreen = run.Roulette;

        // A language or catalogue change builds Main again; the timer lives on.
        var loader = Glyphfall.Startup.GameSceneLoader.Instance;
        loader.LoadDummy(loader.LoadMain);
        run.Run(0.5);
        var live = run.Roulette;
        Assert.NotSame(oldScreen, live);
        live.tuning = run.Tuning;
        Assert.Equal(75f, live.PriceOfSpin);

        Advance(run, 70);

        Assert.Equal(50f, live.PriceOfSpin);
        Assert.Equal("50", live._fortuneWheel.turnCostText.Text);
    }

    [Fact]
    public void The_free_spin_is_offered_after_the_given_spins_while_an_advert_is_loaded_and_costs_nothing()
    {
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 10, multiplier: 1f, showAfter: 3));
        run.Adverts.Loaded = true;
        run.Game.Wallet.Restore(1000);
        run.OpenRoulette();

        var offered = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            run.Roulette.OnSpinButtonClick();
            run.LandAndClaim();
            offered.Add(run.Roulette._freeSpinButtonRoot.Active);
        }

        Assert.Equal([false, false, true], offered);
        var coins = run.Game.NumCoins;
        run.Tap(run.Roulette._freeSpinButton);
        run.Adverts.Watch();
        Assert.True(run.Wheel.isStarted);
        Assert.False(run.Roulette._freeSpinButtonRoot.Active);
        Assert.Equal(coins, run.Game.NumCoins);
        Assert.Equal(10f, run.Roulette.PriceOfSpin);

        // The free spin counts as the first of the next three.
        run.LandAndClaim();
        for (var i = 0; i < 2; i++)
        {
            run.Adverts.Loaded = true;
            Assert.False(run.Roulette._freeSpinButtonRoot.Active);
            run.Roulette.OnSpinButtonClick();
            run.LandAndClaim();
        }

        Assert.True(run.Roulette._freeSpinButtonRoot.Active);
    }

    [Fact]
    public void A_free_spin_advert_closed_before_its_reward_gives_nothing()
    {
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(showAfter: 0));
        run.Adverts.Loaded = true;
        run.OpenRoulette();

        run.Roulette.OnFreeSpinButtonClick();
        run.Adverts.Close();

        Assert.False(run.Wheel.isStarted);
    }

    [Fact]
    public void Six_remote_sectors_cut_the_wheel_to_six_and_eight_bring_two_pieces_copied_from_the_template()
    {
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(sectors: 6));
        run.OpenRoulette();
        Assert.Equal(6, run.Wheel.PiecesOfWheel.Count);
        Assert.Equal(6, run.Wheel.Pieces.Count);
        Assert.Equal(["10", "20", "30", "40", "50", "60"], run.Wheel.Pieces.Select(p => p.rewardAmount.Text));

        run.Roulette.tuning = RewardsRun.Tuned(sectors: 8);
        run.Roulette.UpdateWheel();

        Assert.Equal(8, run.Wheel.Pieces.Count);
        var added = run.Wheel.PiecesOfWheel.Skip(6).ToList();
        Assert.All(added, p => Assert.Equal(run.Roulette._initPiece.rewardCategory, p.rewardCategory));
        Assert.All(added, p => Assert.Equal(255, p.backgroundColor.A));
        Assert.Equal([70, 80], added.Select(p => p.rewardAmount));
        Assert.Equal(["Piece 7", "Piece 8"], run.Wheel.Pieces.Skip(6).Select(p => p.Name));
    }

    [Fact]
    public void A_sector_whose_coin_picture_is_unknown_shows_no_picture_and_more_than_eight_sectors_are_cut()
    {
        var tuning = RewardsRun.Tuned(sectors: 10);
        tuning.Sectors[1] = new SectorBalance(20, 30, "no_such_picture");
        using var run = RewardsRun.Start(data.Path, tuning);
        run.OpenRoulette();

        Assert.Equal(8, run.Wheel.Pieces.Count);
        Assert.Null(run.Wheel.PiecesOfWheel[1].backgroundSprite);
        Assert.Equal("🪙", run.Wheel.Pieces[0].rewardIcon.Text);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(3, 5)]
    public void A_spin_that_cannot_land_is_refused_before_any_coin_is_taken(int sectors, int? staleChoice)
    {
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(sectors: Math.Max(sectors, 1)));
        run.OpenRoulette();
        run.Roulette.tuning = RewardsRun.Tuned(sectors: sectors, chances: [.. Enumerable.Repeat(-1, sectors)]);
        run.Roulette.UpdateWheel();
        if (staleChoice is { } stale)
        {
            // An earlier, longer wheel's choice that this one's thresholds never replace.
            run.Wheel.selectedRewardIndex = stale;
        }

        run.Game.Wallet.Restore(500);
        run.Roulette.OnSpinButtonClick();

        Assert.Equal(500, run.Game.NumCoins);
        Assert.False(run.Wheel.isStarted);
        Assert.Equal(100f, run.Roulette.PriceOfSpin);
        Assert.False(run.Roulette.Timer.IsRunning);
        Assert.Single(run.Main.Errors, e => e.StartsWith("[FortuneWheel]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_odds_panel_shows_the_chances_the_wheel_really_draws_with()
    {
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(chances: [25, 45, 60, 72, 82, 90, 96, 100]));
        run.OpenRoulette();

        run.Tap(run.Roulette.OddsButton);

        Assert.True(run.Roulette.Odds.ActiveInHierarchy);
        Assert.Equal([0.26, 0.20, 0.15, 0.12, 0.10, 0.08, 0.06, 0.03], run.Roulette.Odds.Chances.Select(c => Math.Round(c, 2)));
        Assert.Equal("26 %", run.Roulette.Odds.Percents[0].Text);
    }

    // Game time in one-second frames: the cool-down only needs the clock.
    private static void Advance(RewardsRun run, double seconds)
    {
        for (var t = 0.0; t < seconds; t += 1.0)
        {
            run.Runtime.Tick(Math.Min(1.0, seconds - t));
        }
    }
}
