using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Rewards;
using Glyphfall.UI;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

/// <summary>
/// The roulette, the daily gift, the advert offer and the coin flight as the player sees them, on the
/// real scene rendered offscreen. Each state is also written as a PNG when GLYPHFALL_SCREENSHOTS names
/// a folder.
/// </summary>
[Collection(GameScreenCollection.Name)]
public sealed class RewardsRenderingTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly GameScreenRun run;
    private readonly ReadyAdverts adverts = new();

    public RewardsRenderingTests(RendererFixture fixture)
    {
        run = GameScreenRun.Start(fixture);
        run.Runtime.Backends.Advertising = adverts;
        run.CloseWelcome();
    }

    private RouletteScreen Roulette => run.Scene.Roulette;

    private FortuneWheel.GameController Wheel => Roulette._fortuneWheel;

    public void Dispose() => run.Dispose();

    [Fact]
    public void TheWheelShowsEverySectorInItsColourTurnsUnderThePointerAndOpensItsPrize()
    {
        run.Game.Wallet.Restore(500);
        OpenRoulette();
        using (var idle = Render("rewards_01_wheel_idle"))
        {
            AssertSectorColours(idle);
        }

        run.Tap(Roulette.SpinButton);
        run.Tick(2.4);
        Assert.True(Wheel.isStarted);
        using (var spinning = Render("rewards_02_wheel_mid_spin"))
        {
            AssertSectorColours(spinning);
        }

        run.Tick(3.0);
        Assert.True(Wheel.PrizePending);
        run.Tick(0.3);
        using (var prize = Render("rewards_03_prize_popup"))
        {
            var card = Wheel.popupPanel.Card;
            AssertMostly(prize, GameScreenRun.PixelRect(card, Width, 0.12f), c => c.Alpha == 255 && Pixels.Distance(c, Sk(ThemeColour(ThemeIds.Panel))) <= 14, "the prize card", 0.5);
            Assert.True(Wheel.popupPanel.DoubleButton.ActiveInHierarchy);
        }

        run.Tap(Wheel.popupPanel.ClaimButton);
        run.Tick(0.5);
        Assert.True(run.Scene.CoinAnimation.NumCoinsAnimating > 0);
        using (var flight = Render("rewards_04_coins_in_flight"))
        {
            // Gold coins in the air between the prize and the counter.
            Assert.True(Pixels.Count(flight, c => Pixels.Distance(c, new SKColor(0xF6, 0xC3, 0x3B)) <= 20) > 200, "no flying coin drawn");
        }

        run.Tick(2);
        Assert.Equal(run.Game.NumCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), Roulette.Coins.CoinsText.Text);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheOddsPanelListsTheRealChances()
    {
        OpenRoulette();
        run.Tap(Roulette.OddsButton);
        run.Tick(0.2);
        using var bmp = Render("rewards_05_odds");
        var odds = Roulette.Odds;
        Assert.Equal("26 %", odds.Percents[0].Text);

        // The numbers stand in columns: each column's digits end at the same pixel on every row.
        var panel = Sk(ThemeColour(ThemeIds.Panel));
        foreach (var column in (IReadOnlyList<TextElement>[])[odds.Amounts, odds.Percents])
        {
            var ends = column.Where(t => t.ActiveInHierarchy).Select(t => RightmostInk(bmp, GameScreenRun.PixelRect(t, Width), panel)).ToList();
            Assert.Equal(8, ends.Count);
            Assert.True(ends.Max() - ends.Min() <= 1, $"the column's right edges: {string.Join(", ", ends)}");
        }

        // And it has a way out of its own.
        Assert.True(odds.CloseButton.ActiveInHierarchy);
        AssertMostly(bmp, GameScreenRun.PixelRect(odds.CloseButton, Width, 0.3f), c => Pixels.Distance(c, Sk(ThemeColour(ThemeIds.ButtonPrimary))) <= 14, "the close button", 0.4);
        run.Tap(odds.CloseButton);
        Assert.False(odds.ActiveInHierarchy);
    }

    private static int RightmostInk(SKBitmap bmp, SKRectI area, SKColor background)
    {
        for (var x = Math.Min(area.Right, bmp.Width) - 1; x >= Math.Max(0, area.Left); x--)
        {
            for (var y = Math.Max(0, area.Top); y < Math.Min(area.Bottom, bmp.Height); y++)
            {
                if (Pixels.Distance(bmp.GetPixel(x, y), background) > 60)
                {
                    return x;
                }
            }
        }

        return -1;
    }

    [Fact]
    public void TheDailyGiftShowsClosedBoxesAndTheChosenOneOpensInTheMiddle()
    {
        run.Scene.Gifts.lastGiftTimestamp = "20000101";
        run.Scene.Screens.Home();
        run.Tick(1);
        Assert.True(run.Scene.Gifts.ShowIfDue());
        run.Tick(0.5);
        using (var closed = Render("rewards_06_daily_gift_closed"))
        {
            foreach (var box in run.Scene.DailyGift.giftBoxes)
            {
                AssertMostly(closed, GameScreenRun.PixelRect(box.giftBase, Width, 0.3f), Pixels.IsSaturated, "a gift box", 0.5);
            }
        }

        run.Tap(run.Scene.DailyGift.giftBoxes[1]);
        run.Tick(2.3);
        using var opened = Render("rewards_07_daily_gift_opened");
        var chosen = run.Scene.DailyGift.ChosenBox!;
        Assert.NotEqual(string.Empty, chosen.giftImage.Text);

        // The chosen box stands in the middle of the card, larger than before.
        var centre = GameScreenRun.PixelRect(chosen.giftBase, Width);
        Assert.InRange(centre.MidX, (Width / 2) - 20, (Width / 2) + 20);
        Assert.True(chosen.Scale.X > 1.2f);
    }

    [Fact]
    public void NotEnoughCoinsOffersTheAdvertAndTheRoulette()
    {
        adverts.Loaded = true;
        run.Scene.Screens.Home();
        run.Tick(1);
        run.Scene.Popups.Show(GameIds.NotEnoughCoinsPopupId);
        run.Tick(0.5);
        using var bmp = Render("rewards_08_not_enough_coins");

        var advert = run.Scene.NotEnoughCoinsAdvert;
        Assert.True(advert.IsShown);
        AssertMostly(bmp, GameScreenRun.PixelRect(advert.Button, Width, 0.3f), c => Pixels.Distance(c, Sk(ThemeColour(ThemeIds.ButtonPrimary))) <= 14, "the advert button", 0.4);
        Assert.True(run.Scene.NotEnoughCoins.RouletteButton.ActiveInHierarchy);
    }

    [Fact]
    public void TheHomeScreenHasAWayToTheRoulette()
    {
        run.Scene.Screens.Home();
        run.Tick(1);
        using var bmp = Render("rewards_09_home");
        run.Tap(run.Scene.Home.WheelButton);
        run.Tick(1);
        Assert.Equal(GameIds.RouletteScreenId, run.Scene.Screens.CurrentScreenId);
    }

    private static SKColor Sk(Color c) => new(c.R, c.G, c.B, c.A);

    private Color ThemeColour(string id)
    {
        Assert.True(run.Scene.ThemeManager.GetThemeItem(id, out var item, out _), $"no theme item {id}");
        return item.color;
    }

    private static void AssertMostly(SKBitmap bmp, SKRectI area, Func<SKColor, bool> predicate, string what, double share)
    {
        var total = Math.Max(1, area.Width * area.Height);
        var hits = Pixels.Count(bmp, area, predicate);
        Assert.True(hits >= share * total, $"{what}: {hits} of {total} pixels");
    }

    private void OpenRoulette()
    {
        run.Scene.Screens.Home();
        run.Tick(1);
        run.Tap(run.Scene.Home.WheelButton);
        run.Tick(1);
        Assert.Equal(GameIds.RouletteScreenId, run.Scene.Screens.CurrentScreenId);
    }

    // Near the rim, off each sector's middle where its picture and amount stand: the sector's own colour.
    private void AssertSectorColours(SKBitmap bmp)
    {
        var scale = Width / Stage.ReferenceWidth;
        for (var i = 0; i < Wheel.Pieces.Count; i++)
        {
            var angle = (180f + (45f * i) + 14f) * MathF.PI / 180f;
            var local = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 360f;
            var screen = Stage.LocalToScreen(Wheel.wheelParent, local) * scale;
            var expected = Sk(Wheel.PiecesOfWheel[i].backgroundColor);
            var patch = new SKRectI((int)screen.X - 3, (int)screen.Y - 3, (int)screen.X + 3, (int)screen.Y + 3);
            AssertMostly(bmp, patch, c => Pixels.Distance(c, expected) <= 24, $"sector {i}", 0.6);
        }
    }

    private SKBitmap Render(string name)
    {
        var bmp = run.Render(Width, Height);
        GameScreenRun.Save(bmp, name);
        return bmp;
    }

    /// <summary>A rewarded advert that is always loaded when asked, and pays at once.</summary>
    private sealed class ReadyAdverts : IAdvertising
    {
        public bool Loaded { get; set; } = true;

        public AdState InterstitialAdState => AdState.NotLoaded;

        public AdState RewardAdState => Loaded ? AdState.Loaded : AdState.NotLoaded;

        public bool IsBannerVisible => false;

        public event Action? OnInterstitialAdShowing { add { } remove { } }

        public event Action? OnInterstitialAdShown { add { } remove { } }

        public event Action? OnRewardAdLoaded { add { } remove { } }

        public bool ShowInterstitialAd(Action? onFinished) => false;

        public bool ShowRewardAd(Action? onClosed, Action<string, double>? onRewardGranted)
        {
            onRewardGranted?.Invoke("coins", 1);
            onClosed?.Invoke();
            return true;
        }

        public void ShowBanner()
        {
        }

        public void HideBanner()
        {
        }
    }
}
