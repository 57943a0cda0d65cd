using FortuneWheel;
using Glyphfall.Engine;
using Glyphfall.Tests.State;

namespace Glyphfall.Tests.Rewards;

public sealed class FortuneWheelTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(3, 6, 0, -2385f, -225f)]
    [InlineData(3, 6, 1, -2385f, -225f)]
    [InlineData(6, 5, 2, -2160f, 0f)]
    [InlineData(7, 7, 0, -2565f, -45f)]
    [InlineData(0, 5, 1, -1890f, -90f)]
    public void A_spin_eases_over_five_seconds_onto_its_target_and_pays_that_sector(int target, int turns, int easing, float final, float rest)
    {
        using var run = RewardsRun.Start(data.Path);
        run.OpenRoulette();
        var coins = run.Game.NumCoins;
        var claimed = 0;

        Assert.True(run.Wheel.TurnWheel(() => claimed++, new SpinPlan(easing, turns, target)));
        Assert.Equal(final, run.Wheel.finalAngle);
        run.Run(2.5);
        var midway = run.Wheel.wheelParent.Rotation;
        // Each step sets the angle for the spin's clock before it adds the step.
        var shown = (run.Wheel.currentLerpRotationTime - (1f / 60f)) / 5f;
        Assert.Equal(GameController.Ease(easing, shown) * final, midway, 1f);
        run.Run(2.6);

        Assert.False(run.Wheel.isStarted);
        Assert.Equal(rest, run.Wheel.startAngle);
        Assert.Equal(target, run.Wheel.rewardIndex);
        run.Run(0.2);
        run.Tap(run.Wheel.popupPanel.ClaimButton);
        Assert.Equal(coins + (10 * (target + 1)), run.Game.NumCoins);
        Assert.Equal(1, claimed);
    }

    [Fact]
    public void Enter_on_the_prize_claims_it_and_never_starts_the_doubling_advert()
    {
        using var run = RewardsRun.Start(data.Path);
        run.OpenRoulette();
        var coins = run.Game.NumCoins;
        var claimed = 0;
        Assert.True(run.Wheel.TurnWheel(() => claimed++, new SpinPlan(0, 5, 2)));
        run.Run(5.4);

        run.Runtime.Stage.Input.PressKey(Glyphfall.Engine.KeyCode.Enter);
        run.Run(1);

        Assert.Equal(coins + 30, run.Game.NumCoins);
        Assert.Equal(1, claimed);
    }

    [Fact]
    public void The_two_easings_start_and_end_together_and_differ_between()
    {
        Assert.Equal((0f, 1f), (GameController.Ease(0, 0f), GameController.Ease(0, 1f)));
        Assert.Equal((0f, 1f), (GameController.Ease(1, 0f), GameController.Ease(2, 1f)));
        Assert.Equal(0.75f, GameController.Ease(0, 0.5f), 4);
        Assert.Equal(0.5f, GameController.Ease(1, 0.5f), 4);
        Assert.Equal(0.0579f, GameController.Ease(2, 0.2f), 3);
    }

    [Fact]
    public void The_next_spin_starts_where_the_last_one_rested()
    {
        using var run = RewardsRun.Start(data.Path);
        run.OpenRoulette();
        run.Wheel.TurnWheel(null, new SpinPlan(0, 6, 3));
        run.LandAndClaim();

        run.Wheel.TurnWheel(null, new SpinPlan(0, 5, 1));
        run.Run(0.02);

        Assert.InRange(run.Wheel.wheelParent.Rotation, -240f, -225f);
        run.LandAndClaim();
        Assert.Equal(-135f, run.Wheel.startAngle);
    }

    [Theory]
    [InlineData(new[] { 100, 100, 100, 100, 100, 100, 100, 100 }, new[] { 0, 50, 99 }, new[] { 0, 0, 0 })]
    [InlineData(new[] { 10, 30, 60, 100 }, new[] { 0, 10, 11, 30, 31, 60, 61, 99 }, new[] { 0, 0, 1, 1, 2, 2, 3, 3 })]
    // A threshold that does not rise is never chosen.
    [InlineData(new[] { 50, 40, 100 }, new[] { 40, 45, 51 }, new[] { 0, 0, 2 })]
    public void The_chance_table_picks_the_first_sector_whose_threshold_reaches_the_draw(int[] chances, int[] draws, int[] expected)
    {
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(sectors: chances.Length, chances: chances));
        run.OpenRoulette();

        var chosen = draws.Select(a =>
        {
            run.Runtime.UseRandom(new FixedDraw(a));
            return run.Wheel.GetRewardIndex();
        }).ToList();

        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void Thresholds_all_below_the_draw_repeat_the_previous_choice()
    {
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(sectors: 4, chances: [10, 20, 30, 40]));
        run.OpenRoulette();
        run.Runtime.UseRandom(new FixedDraw(25));
        Assert.Equal(2, run.Wheel.GetRewardIndex());

        run.Runtime.UseRandom(new FixedDraw(90));

        Assert.Equal(2, run.Wheel.GetRewardIndex());
    }

    [Fact]
    public void Over_a_hundred_thousand_seeded_draws_each_sector_lands_as_often_as_its_thresholds_say()
    {
        int[] thresholds = [25, 45, 60, 72, 82, 90, 96, 100];
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(chances: thresholds));
        run.OpenRoulette();
        run.Runtime.Seed(20261225);
        var counts = new int[8];
        const int Draws = 100_000;

        for (var i = 0; i < Draws; i++)
        {
            var plan = run.Wheel.PlanSpin();
            counts[plan!.Value.Target]++;
        }

        var expected = Glyphfall.Rewards.RouletteOdds.Chances(thresholds);
        for (var i = 0; i < 8; i++)
        {
            Assert.InRange(counts[i] / (double)Draws, expected[i] - 0.01, expected[i] + 0.01);
        }
    }

    [Fact]
    public void A_prize_doubled_by_an_advert_is_paid_once_and_the_roulette_hears_of_it_once()
    {
        using var run = RewardsRun.Start(data.Path, RewardsRun.Tuned(price: 10));
        run.Adverts.Loaded = true;
        run.Game.Wallet.Restore(100);
        run.OpenRoulette();
        run.Wheel.TurnWheel(null, new SpinPlan(1, 5, 4));
        run.Land();
        Assert.True(run.Wheel.popupPanel.DoubleButton.ActiveInHierarchy);
        var before = run.Game.NumCoins;

        run.Tap(run.Wheel.popupPanel.DoubleButton);
        run.Adverts.Watch();
        run.Run(2);

        Assert.Equal(before + 100, run.Game.NumCoins);
        Assert.False(run.Wheel.popupPanel.Active);
        Assert.True(run.Roulette.SpinButton.Interactable);
        Assert.Equal(1, run.Wheel.rewardMultiplier);
        Assert.Contains(run.Runtime.Log.Entries, e => e.Message == "Rewards multiplier setted as 2");
    }

    [Fact]
    public void The_roulette_callback_runs_once_when_the_advert_closes_after_granting()
    {
        using var run = RewardsRun.Start(data.Path);
        run.Adverts.Loaded = true;
        run.OpenRoulette();
        var calls = 0;
        run.Wheel.TurnWheel(() => calls++, new SpinPlan(0, 5, 0));
        run.Land();
        var before = run.Game.NumCoins;

        run.Wheel.CallRewardedAd();
        run.Adverts.Watch(close: false);
        run.Adverts.Close();
        run.Wheel.ClaimReward();

        Assert.Equal(1, calls);
        Assert.Equal(before + 20, run.Game.NumCoins);
    }

    [Fact]
    public void An_advert_closed_without_its_reward_pays_the_plain_prize()
    {
        using var run = RewardsRun.Start(data.Path);
        run.Adverts.Loaded = true;
        run.OpenRoulette();
        run.Wheel.TurnWheel(null, new SpinPlan(0, 5, 2));
        run.Land();
        var before = run.Game.NumCoins;

        run.Wheel.CallRewardedAd();
        run.Adverts.Close();

        Assert.Equal(before + 30, run.Game.NumCoins);
        Assert.False(run.Wheel.PrizePending);
    }

    [Fact]
    public void A_gem_sector_pays_no_coins_and_only_its_own_counter_grows_and_is_stored()
    {
        using var run = RewardsRun.Start(data.Path);
        run.OpenRoulette();
        run.Wheel.PiecesOfWheel[5].rewardCategory = RewardEnum.Gem2;
        var before = run.Game.NumCoins;
        var gems = run.Wheel.TotalOf(RewardEnum.Gem2);

        run.Wheel.TurnWheel(null, new SpinPlan(0, 5, 5));
        run.LandAndClaim();
        run.Run(1);

        Assert.Equal(before, run.Game.NumCoins);
        Assert.Equal(gems + 60, run.Wheel.TotalOf(RewardEnum.Gem2));
        Assert.Equal(gems + 60, run.Runtime.Store.GetInt("totalGem2"));
        Assert.Equal((gems + 60).ToString(System.Globalization.CultureInfo.InvariantCulture), run.Wheel.counterTexts[5].Text);
    }

    [Fact]
    public void The_gold_counter_follows_the_balance_though_coins_came_from_elsewhere_during_the_spin()
    {
        using var run = RewardsRun.Start(data.Path);
        run.OpenRoulette();
        var changes = new List<Glyphfall.State.CoinChange>();
        run.Game.Wallet.Changed += changes.Add;
        run.Wheel.TurnWheel(null, new SpinPlan(0, 5, 2));

        // An advert pays while the wheel turns; the wheel was told the balance before it.
        run.Game.AddCoins(50, false, "reward_ad");
        run.LandAndClaim();
        run.Run(1);

        Assert.Equal([Glyphfall.State.CoinSource.Advert, Glyphfall.State.CoinSource.WheelPrize], changes.Select(c => c.Source));
        Assert.Equal(run.Game.NumCoins, run.Wheel.totalGold);
        Assert.Equal(run.Game.NumCoins, run.Runtime.Store.GetInt("totalGold"));
    }

    [Fact]
    public void The_counters_count_up_over_half_a_second_and_are_kept_across_runs()
    {
        using (var run = RewardsRun.Start(data.Path))
        {
            run.OpenRoulette();
            Assert.Equal(0, run.Runtime.Store.GetInt("totalGem1", -1));
            run.Wheel.PiecesOfWheel[0].rewardCategory = RewardEnum.Gem1;
            run.Wheel.TurnWheel(null, new SpinPlan(0, 5, 0));
            run.Land();
            run.Wheel.ClaimReward();
            run.Run(0.15);
            var during = int.Parse(run.Wheel.counterTexts[4].Text, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(during, 1, 9);
            run.Run(0.5);
            Assert.Equal("10", run.Wheel.counterTexts[4].Text);
        }

        using var again = RewardsRun.Start(data.Path);
        Assert.Equal(10, again.Wheel.TotalOf(RewardEnum.Gem1));
    }

    [Fact]
    public void The_pointer_ticks_once_for_each_pin_that_passes_and_the_header_follows_the_sectors()
    {
        using var run = RewardsRun.Start(data.Path);
        run.OpenRoulette();
        var ticks = run.Wheel.stopper.Ticks;

        run.Wheel.TurnWheel(null, new SpinPlan(0, 5, 0));
        run.Run(1.0);
        Assert.True(run.Wheel.header.Active);
        run.Run(4.5);

        // From 0 to −1890°: a pin is under the pointer at −22.5, −67.5, … −1867.5: 42 of them.
        Assert.Equal(42, run.Wheel.stopper.Ticks - ticks);
        Assert.False(run.Wheel.stopper.IsPlay);
        Assert.Equal("10", run.Wheel.rewardTextHeader.Text);
    }

    [Fact]
    public void A_resting_angle_outside_the_table_pays_nothing_and_leaves_the_spin_button_off()
    {
        using var run = RewardsRun.Start(data.Path);
        run.OpenRoulette();
        var calls = 0;
        run.Wheel.TurnWheel(() => calls++, new SpinPlan(0, 5, 0));
        run.Run(5.2);
        run.Wheel.startAngle = -100f;

        run.Wheel.GiveAwardByAngle();
        run.Run(0.5);

        Assert.Equal(GameController.NoRewardMessage, run.Runtime.Log.Entries[^1].Message);
        Assert.Equal(0, calls);
        Assert.False(run.Roulette.SpinButton.Interactable);
    }

    /// <summary>A generator whose every integer draw is one value (clamped into the asked range).</summary>
    internal sealed class FixedDraw(int value) : Random
    {
        public override int Next(int minValue, int maxValue) => Math.Clamp(value, minValue, maxValue - 1);
    }
}
