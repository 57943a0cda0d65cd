using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.UI;

public sealed class ThemeScreenTests
{
    private sealed class Wallet(int coins) : ICoinWallet
    {
        public int NumCoins { get; private set; } = coins;

        public List<(int Amount, string Place)> Changes { get; } = [];

        public void AddCoins(int amount, string place)
        {
            NumCoins += amount;
            Changes.Add((amount, place));
        }
    }

    private sealed record Shop(UiScene Ui, ThemeManager Themes, ThemeScreen Screen, UnlockThemePopup Unlock, Question NotEnoughCoins, Wallet Wallet);

    private static Shop Open(Runtime runtime, int coins)
    {
        var themes = runtime.Stage.AddChild(ThemeCatalog.Configure(new ThemeManager()));
        var screen = new ThemeScreen();
        var ui = UiScene.Start(runtime, new TestScreen("main"), screen);
        var unlock = ui.AddPopup(GameIds.UnlockThemePopupId, new UnlockThemePopup());
        var notEnough = ui.AddPopup(GameIds.NotEnoughCoinsPopupId, new Question("not_enough_coins"));
        var wallet = new Wallet(coins);
        runtime.SetSingle<ICoinWallet>(wallet);
        ui.Screens.Show(GameIds.ThemeScreenId);
        ui.Frame(1);
        return new Shop(ui, themes, screen, unlock, notEnough, wallet);
    }

    private static ThemeListItem Row(Shop shop, string name) => shop.Screen.Rows.Single(r => r.nameText.Text == name);

    [Fact]
    public void The_list_shows_every_theme_with_its_price_and_lock_and_marks_the_active_one()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var shop = Open(runtime, coins: 0);

        Assert.Equal(
            [("Sunrise", false, true, "In use"), ("Night", true, false, "🪙 350"), ("Harbour", false, false, "Tap to use")],
            shop.Screen.Rows.Select(r => (r.nameText.Text, r.IsLocked, r.IsSelected, r.priceText.Text)));
        Assert.True(shop.Screen.Scroll.MaxOffset >= 0);
    }

    [Fact]
    public void Tapping_an_unlocked_theme_uses_it_at_once_and_the_list_follows()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var shop = Open(runtime, coins: 0);

        Pointer.Tap(runtime, Row(shop, "Harbour"));

        Assert.Equal(2, shop.Themes.ActiveThemeIndex);
        Assert.Equal(["Harbour"], shop.Screen.Rows.Where(r => r.IsSelected).Select(r => r.nameText.Text));
        Assert.Empty(shop.Ui.Popups.activePopups);
        Assert.Empty(shop.Wallet.Changes);
    }

    [Fact]
    public void Buying_a_locked_theme_with_exactly_its_price_leaves_no_coins_and_puts_it_on()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var shop = Open(runtime, coins: 350);

        Pointer.Tap(runtime, Row(shop, "Night"));
        Assert.Same(shop.Unlock, Assert.Single(shop.Ui.Popups.activePopups));
        Assert.Equal("🪙 350", shop.Unlock.priceText.Text);
        shop.Ui.Frame(1);
        Pointer.Tap(runtime, shop.Unlock.Find("confirm_button")!);

        Assert.Equal(0, shop.Wallet.NumCoins);
        Assert.Equal([(-350, "theme")], shop.Wallet.Changes);
        Assert.False(shop.Themes.IsThemeLocked(1));
        Assert.Equal(1, shop.Themes.ActiveThemeIndex);
        var night = Row(shop, "Night");
        Assert.Equal((false, true), (night.IsLocked, night.IsSelected));
        Assert.Empty(shop.Ui.Popups.activePopups);

        // Bought once: the next tap just uses it.
        Pointer.Tap(runtime, Row(shop, "Sunrise"));
        Pointer.Tap(runtime, Row(shop, "Night"));
        Assert.Equal(1, shop.Themes.ActiveThemeIndex);
        Assert.Single(shop.Wallet.Changes);
    }

    [Fact]
    public void One_coin_short_opens_not_enough_coins_and_changes_nothing()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var shop = Open(runtime, coins: ThemeCatalog.NightPrice - 1);

        Pointer.Tap(runtime, Row(shop, "Night"));
        shop.Ui.Frame(1);
        Pointer.Tap(runtime, shop.Unlock.Find("confirm_button")!);

        Assert.Same(shop.NotEnoughCoins, Assert.Single(shop.Ui.Popups.activePopups));
        Assert.Equal(ThemeCatalog.NightPrice - 1, shop.Wallet.NumCoins);
        Assert.True(shop.Themes.IsThemeLocked(1));
        Assert.Equal(0, shop.Themes.ActiveThemeIndex);
    }

    [Theory]
    [InlineData("cancel button")]
    [InlineData("back key")]
    public void Cancelling_the_unlock_popup_changes_nothing(string how)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var shop = Open(runtime, coins: 500);

        Pointer.Tap(runtime, Row(shop, "Night"));
        shop.Ui.Frame(1);
        if (how == "back key")
        {
            runtime.Stage.Input.Back();
        }
        else
        {
            Pointer.Tap(runtime, shop.Unlock.Find("cancel_button")!);
        }

        shop.Ui.Frame(1);
        Assert.Equal(500, shop.Wallet.NumCoins);
        Assert.Empty(shop.Wallet.Changes);
        Assert.True(shop.Themes.IsThemeLocked(1));
        Assert.Equal(0, shop.Themes.ActiveThemeIndex);
        Assert.Empty(shop.Ui.Popups.activePopups);
        Assert.Equal(GameIds.ThemeScreenId, shop.Ui.Screens.CurrentScreenId);
        Assert.Equal((true, false), (Row(shop, "Night").IsLocked, Row(shop, "Night").IsSelected));
    }

    [Fact]
    public void Coming_back_to_the_screen_shows_a_theme_changed_elsewhere()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var shop = Open(runtime, coins: 0);
        shop.Ui.Screens.Back();

        shop.Themes.SetActiveTheme(2);
        shop.Ui.Screens.Show(GameIds.ThemeScreenId);

        Assert.Equal(["Harbour"], shop.Screen.Rows.Where(r => r.IsSelected).Select(r => r.nameText.Text));
        Assert.Equal(3, shop.Screen.Rows.Count());
    }

    [Fact]
    public void The_screen_itself_follows_the_theme_it_puts_on()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var shop = Open(runtime, coins: 0);
        var title = (TextElement)shop.Screen.Find("title")!;

        Pointer.Tap(runtime, Row(shop, "Harbour"));

        Assert.Equal(Color.FromHex("#0D3559"), title.Color);
        Assert.Equal(Color.FromHex("#0D3559"), Row(shop, "Sunrise").nameText.Color);
    }
}
