using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Tests.UI;

public sealed class BackKeyTests
{
    private static (UiScene Ui, Question Popup) WithPopup(Runtime runtime, bool closable)
    {
        var ui = UiScene.Start(runtime);
        var popup = ui.AddPopup("question", new Question("question") { canAndroidBackClose = closable });
        return (ui, popup);
    }

    [Fact]
    public void The_back_key_on_the_home_screen_with_no_popup_quits_with_exit_code_0()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);

        runtime.Stage.Input.Back();

        Assert.Equal([0], ui.Device.QuitRequests);
    }

    [Fact]
    public void The_back_key_elsewhere_goes_back_a_screen()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        ui.Screens.Show("a");
        ui.Screens.Show("b");

        runtime.Stage.Input.Back();

        Assert.Equal("a", ui.Screens.CurrentScreenId);
        Assert.Empty(ui.Device.QuitRequests);
    }

    [Theory]
    [InlineData("main")]
    [InlineData("a")]
    public void The_back_key_closes_a_closable_popup_as_cancelled_and_goes_no_further(string screen)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (ui, popup) = WithPopup(runtime, closable: true);
        ui.Screens.Show(screen);
        bool? cancelled = null;
        ui.Popups.Show("question", null, (c, _) => cancelled = c);

        runtime.Stage.Input.Back();

        Assert.True(cancelled);
        Assert.Equal(PopupState.Hidding, popup.state);
        Assert.Equal(screen, ui.Screens.CurrentScreenId);
        Assert.Empty(ui.Device.QuitRequests);
    }

    [Theory]
    [InlineData("main")]
    [InlineData("a")]
    public void A_popup_the_back_key_may_not_close_swallows_it(string screen)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (ui, popup) = WithPopup(runtime, closable: false);
        ui.Screens.Show(screen);
        ui.Popups.Show("question");

        runtime.Stage.Input.Back();
        runtime.Tick(1);

        Assert.Equal(PopupState.Shown, popup.state);
        Assert.Same(popup, Assert.Single(ui.Popups.activePopups));
        Assert.Equal(screen, ui.Screens.CurrentScreenId);
        Assert.Empty(ui.Device.QuitRequests);
    }

    [Fact]
    public void The_back_key_closes_only_the_most_recent_popup()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        ui.AddPopup("first", new Question("first"));
        ui.AddPopup("second", new Question("second"));
        ui.Popups.Show("first");
        ui.Popups.Show("second");

        runtime.Stage.Input.Back();

        Assert.Equal(["first"], ui.Popups.activePopups.Select(p => p.Name));
    }

    [Fact]
    public void B_goes_back_a_screen_but_never_quits_and_waits_while_a_popup_is_open()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (ui, _) = WithPopup(runtime, closable: true);
        ui.Screens.Show("a");

        ui.Popups.Show("question");
        runtime.Stage.Input.KeyB();
        Assert.Equal("a", ui.Screens.CurrentScreenId);

        ui.Popups.CloseActivePopup();
        runtime.Stage.Input.KeyB();
        Assert.Equal("main", ui.Screens.CurrentScreenId);

        runtime.Stage.Input.KeyB();
        Assert.Equal("main", ui.Screens.CurrentScreenId);
        Assert.Empty(ui.Device.QuitRequests);
        Assert.Contains("[ScreenController] There is no screen on the back stack to go back to.", ui.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_destroyed_screen_manager_no_longer_hears_the_back_key()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);

        ui.Screens.Destroy();
        runtime.Stage.Input.Back();

        Assert.Empty(ui.Device.QuitRequests);
    }
}
