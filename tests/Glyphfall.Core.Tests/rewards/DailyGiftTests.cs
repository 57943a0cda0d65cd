using System.Globalization;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Rewards;
using Glyphfall.State;
using Glyphfall.Tests.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.Rewards;

public sealed class DailyGiftTests : IDisposable
{
    private const double Day = 86_400_000;

    // 2027-03-10 12:00 UTC.
    private static readonly double Noon = (new DateTime(2027, 3, 10, 12, 0, 0, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalMilliseconds;

    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void A_first_installation_gets_no_gift_that_day_and_the_popup_comes_on_the_next_UTC_day()
    {
        using (var first = RewardsRun.Start(data.Path, wallClock: Noon))
        {
            Assert.DoesNotContain(first.Scene.DailyGift, first.Scene.Popups.activePopups);
            Assert.Equal("20270310", first.Scene.Gifts.lastGiftTimestamp);
        }

        // Later the same UTC day: still none.
        using (var sameDay = RewardsRun.Start(data.Path, wallClock: Noon + (11.9 * 3_600_000)))
        {
            Assert.DoesNotContain(sameDay.Scene.DailyGift, sameDay.Scene.Popups.activePopups);
        }

        using var nextDay = RewardsRun.Start(data.Path, wallClock: Noon + (12.1 * 3_600_000));
        Assert.Contains(nextDay.Scene.DailyGift, nextDay.Scene.Popups.activePopups);
    }

    [Theory]
    [InlineData("claim")]
    [InlineData("back key")]
    public void A_chosen_box_grants_its_gift_before_opening_and_the_popup_stays_until_the_player_takes_it(string take)
    {
        using var run = RewardsRun.Start(data.Path, wallClock: Noon);
        var gifts = run.Scene.Gifts;
        gifts.giftInfos = [new GiftInfo { giftId = GiftInfo.CoinGiftId, giftAmount = 40 }];
        gifts.lastGiftTimestamp = "20270301";
        Assert.True(gifts.ShowIfDue());
        run.Run();
        var popup = run.Scene.DailyGift;
        var coins = run.Game.NumCoins;
        var shown = run.Scene.CoinAnimation.ShownCoins;

        run.Main.Tap(popup.giftBoxes[1], 0.05);

        Assert.Equal(coins + 40, run.Game.NumCoins);
        Assert.Equal("20270310", gifts.lastGiftTimestamp);
        Assert.Equal(shown, run.Scene.CoinAnimation.ShownCoins);
        Assert.All(popup.giftBoxes, b => Assert.False(b.Button.Interactable));
        Assert.Same(popup.giftAnimMarker, popup.ChosenBox!.Parent);

        // Moved and opened: the gift shows, with a button to take it, for as long as the player likes.
        run.Run(2);
        Assert.Equal("x40", popup.ChosenBox.giftAmountText.Text);
        Assert.True(popup.ClaimButton.Active);
        Assert.False(popup.LaterButton.Active);
        run.Run(30);
        Assert.Contains(popup, run.Scene.Popups.activePopups);
        Assert.Equal(0, run.Scene.CoinAnimation.NumCoinsAnimating);

        // Taken: the coins fly from the box as the popup goes.
        if (take == "claim")
        {
            run.Main.Tap(popup.ClaimButton, 0.05);
        }
        else
        {
            run.Runtime.Stage.Input.PressKey(KeyCode.Escape);
            run.Run(0.05);
        }

        Assert.True(run.Scene.CoinAnimation.NumCoinsAnimating > 0);
        Assert.DoesNotContain(popup, run.Scene.Popups.activePopups);
        run.Run(2);
        Assert.Equal(coins + 40, run.Game.NumCoins);
        Assert.Equal(coins + 40, run.Scene.CoinAnimation.ShownCoins);
        Assert.False(gifts.CheckTimestamp());
    }

    [Fact]
    public void The_opening_lid_stays_below_the_instruction_text()
    {
        using var run = RewardsRun.Start(data.Path, wallClock: Noon);
        run.Scene.Gifts.lastGiftTimestamp = "20270301";
        run.Scene.Gifts.ShowIfDue();
        run.Run();
        var popup = run.Scene.DailyGift;
        run.Main.Tap(popup.giftBoxes[0], 0.05);

        // Screen y grows downwards: the lid's bow, its highest part, never rises into the body text's box.
        var body = CoinAnimationManager.ScreenRect(popup.BodyText);
        var bodyBottom = body.Y + body.Height;
        var highest = float.MaxValue;
        for (var frame = 0; frame < 180; frame++)
        {
            run.Runtime.Tick(1.0 / 60);
            var lid = popup.ChosenBox!.giftTop;
            if (lid.Group is not { Opacity: <= 0.05f })
            {
                highest = Math.Min(highest, CoinAnimationManager.ScreenRect(lid.Find("bow")!).Y);
            }
        }

        Assert.True(highest > bodyBottom, $"the lid reached y {highest}, over the text ending at {bodyBottom}");
    }

    [Fact]
    public void A_hint_gift_adds_to_the_stock_and_asks_for_a_save_that_keeps_it()
    {
        int before;
        using (var run = RewardsRun.Start(data.Path, wallClock: Noon))
        {
            run.Scene.Gifts.giftInfos = [new GiftInfo { giftId = HintIds.Tile, giftAmount = 3 }];
            before = run.Game.HintAmounts[HintIds.Tile];
            run.Scene.Gifts.PickGift();
            run.Run(0.1);

            // Written within the frame, not only when the game closes.
            var saved = File.ReadAllText(Path.Combine(data.Path, SaveManager.FileName));
            Assert.Contains("20270310", saved, StringComparison.Ordinal);
            Assert.Equal(before + 3, run.Game.HintAmounts[HintIds.Tile]);
        }

        using var again = RewardsRun.Start(data.Path, wallClock: Noon);
        Assert.Equal(before + 3, again.Game.HintAmounts[HintIds.Tile]);
    }

    [Theory]
    // Written now: a real date.
    [InlineData("20271231", "2028-01-01", "2027-12-31", true)]
    [InlineData("20270310", "2027-03-10", "2027-03-10", false)]
    // The old form, no year: the latest date up to today with that month and day.
    [InlineData("YYYY1231", "2028-01-01", "2027-12-31", true)]
    [InlineData("YYYY1231", "2027-12-31", "2027-12-31", false)]
    [InlineData("YYYY0310", "2027-03-11", "2027-03-10", true)]
    [InlineData("YYYY0229", "2027-03-01", "2024-02-29", true)]
    [InlineData("YYYY0229", "2028-02-29", "2028-02-29", false)]
    // A day after today counts as today within a day of slack, and as yesterday beyond it (a start
    // with the clock far ahead must not block the gift until that date).
    [InlineData("20270311", "2027-03-10", "2027-03-10", false)]
    [InlineData("20270312", "2027-03-10", "2027-03-09", true)]
    [InlineData("20290101", "2027-03-10", "2027-03-09", true)]
    public void A_stored_gift_day_reads_as_a_real_date(string stored, string today, string read, bool due)
    {
        var now = DateTime.Parse(today, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

        Assert.Equal(DateTime.Parse(read, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal), DailyGiftManager.ReadDay(stored, now));
        Assert.Equal(due, (now - DailyGiftManager.ReadDay(stored, now)!.Value).TotalDays >= 1);
    }

    [Fact]
    public void A_start_with_the_clock_ten_years_ahead_does_not_block_the_gift_at_the_real_date()
    {
        var tenYearsOn = (new DateTime(2037, 3, 10, 12, 0, 0, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalMilliseconds;
        using (var ahead = RewardsRun.Start(data.Path, wallClock: tenYearsOn))
        {
            Assert.Equal("20370310", ahead.Scene.Gifts.lastGiftTimestamp);
        }

        using (var real = RewardsRun.Start(data.Path, wallClock: Noon))
        {
            Assert.Contains(real.Scene.DailyGift, real.Scene.Popups.activePopups);
            Assert.Single(real.Runtime.Warnings(), w => w.Contains("20370310 is after today", StringComparison.Ordinal));
            real.Scene.Gifts.PickGift();
            Assert.Equal("20270310", real.Scene.Gifts.lastGiftTimestamp);
        }

        // Taken at the real date, the gift waits for the next real day as ever.
        using (var sameDay = RewardsRun.Start(data.Path, wallClock: Noon + 3_600_000))
        {
            Assert.DoesNotContain(sameDay.Scene.DailyGift, sameDay.Scene.Popups.activePopups);
        }

        using var nextDay = RewardsRun.Start(data.Path, wallClock: Noon + Day);
        Assert.Contains(nextDay.Scene.DailyGift, nextDay.Scene.Popups.activePopups);
    }

    [Fact]
    public void A_gift_taken_on_the_last_day_of_the_year_is_written_with_its_year_and_the_next_day_offers_another()
    {
        var newYearsEve = (new DateTime(2027, 12, 31, 23, 0, 0, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalMilliseconds;
        using (var run = RewardsRun.Start(data.Path, wallClock: newYearsEve))
        {
            run.Scene.Gifts.PickGift();
            Assert.Equal("20271231", run.Scene.Gifts.lastGiftTimestamp);
        }

        using var newYear = RewardsRun.Start(data.Path, wallClock: newYearsEve + (2 * 3_600_000));
        Assert.Contains(newYear.Scene.DailyGift, newYear.Scene.Popups.activePopups);
    }

    [Theory]
    [InlineData("")]
    [InlineData("YYYY1399")]
    [InlineData("yesterday")]
    public void An_unreadable_gift_day_offers_the_gift_with_a_warning(string stored)
    {
        using var run = RewardsRun.Start(data.Path, wallClock: Noon);
        run.Scene.Gifts.lastGiftTimestamp = stored;

        Assert.True(run.Scene.Gifts.CheckTimestamp());
        Assert.Contains(run.Runtime.Log.Entries, e => e.Message.StartsWith("[DailyGiftManager]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_later_button_closes_without_a_gift_and_the_same_day_offers_it_again()
    {
        using var run = RewardsRun.Start(data.Path, wallClock: Noon);
        run.Scene.Gifts.lastGiftTimestamp = "20270301";
        run.Scene.Gifts.ShowIfDue();
        run.Run();
        var coins = run.Game.NumCoins;

        run.Tap(run.Scene.DailyGift.LaterButton);

        Assert.Equal(coins, run.Game.NumCoins);
        Assert.True(run.Scene.Gifts.CheckTimestamp());
    }
}
