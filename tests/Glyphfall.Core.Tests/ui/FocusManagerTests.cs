using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Tests.UI;

public sealed class FocusManagerTests
{
    [Fact]
    public void Tab_visits_the_live_buttons_of_the_screen_in_reading_order_and_wraps()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (ui, focus, home) = Start(runtime);

        Assert.Equal(["themes", "settings", "play", "left", "right"], focus.Order().Select(b => b.Name));

        // The first Tab shows the ring on the main action; then on through the row, round to the top.
        var visited = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            runtime.Stage.Input.PressKey(KeyCode.Tab);
            visited.Add(focus.Focused!.Name);
        }

        Assert.Equal(["play", "left", "right", "themes", "settings"], visited);
        runtime.Stage.Input.PressKey(KeyCode.Tab, shift: true);
        Assert.Equal("themes", focus.Focused!.Name);
        ui.Frame();
        Assert.True(focus.RingShown);
        Assert.Empty(home.Clicks);
    }

    [Theory]
    [InlineData(0, KeyCode.Enter, "play")]
    [InlineData(0, KeyCode.Space, "play")]
    [InlineData(2, KeyCode.Enter, "left")]
    [InlineData(4, KeyCode.Space, "themes")]
    public void Enter_and_space_press_the_focused_button_and_before_any_tab_the_main_action(int tabs, KeyCode key, string pressed)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (_, _, home) = Start(runtime);
        for (var i = 0; i < tabs; i++)
        {
            runtime.Stage.Input.PressKey(KeyCode.Tab);
        }

        runtime.Stage.Input.PressKey(key);

        Assert.Equal([pressed], home.Clicks);
    }

    [Fact]
    public void A_pressed_button_that_only_turns_inactive_keeps_the_focus_and_Enter_then_presses_the_main_action()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (_, focus, home) = Start(runtime);
        runtime.Stage.Input.PressKey(KeyCode.Tab);
        runtime.Stage.Input.PressKey(KeyCode.Tab);
        var left = focus.Focused!;
        Assert.Equal("left", left.Name);

        // As Spin does while the wheel turns: still on screen, not pressable.
        left.Clicked += () => left.Interactable = false;
        runtime.Stage.Input.PressKey(KeyCode.Enter);
        runtime.Stage.Input.PressKey(KeyCode.Enter);

        Assert.Equal(["left", "play"], home.Clicks);
    }

    [Fact]
    public void An_open_popup_holds_the_focus_and_closing_it_gives_the_screen_back_its_main_action()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (ui, focus, home) = Start(runtime);
        var popup = ui.AddPopup("ask", new StandardPopup("ask", "Sure?"));
        var answers = new List<string>();
        popup.AddButton("no", "No", ButtonRole.Secondary, () => answers.Add("no"));
        popup.AddButton("yes", "Yes", ButtonRole.Primary, () => answers.Add("yes"));
        runtime.Stage.Input.PressKey(KeyCode.Tab);
        runtime.Stage.Input.PressKey(KeyCode.Tab);
        Assert.Equal("left", focus.Focused!.Name);

        ui.Popups.Show("ask");
        ui.Frame(0.5);
        Assert.Equal(["no", "yes"], focus.Order().Select(b => b.Name));
        runtime.Stage.Input.PressKey(KeyCode.Enter);
        Assert.Equal(["yes"], answers);

        popup.Hide(false);
        ui.Frame(0.5);
        ui.Frame();
        Assert.Equal("play", focus.Focused!.Name);
        Assert.Empty(home.Clicks);
    }

    [Fact]
    public void Keys_do_nothing_while_a_screen_slides_and_work_once_it_has_arrived()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var home = new FocusScreen("main");
        var next = new FocusScreen("next") { showTransition = TransitionInfo.Swipe(0.4f), hideTransition = TransitionInfo.Swipe(0.4f) };
        var (ui, focus, _) = Start(runtime, home, next);

        ui.Screens.Show("next");
        ui.Frame(0.1);
        runtime.Stage.Input.PressKey(KeyCode.Enter);
        runtime.Stage.Input.PressKey(KeyCode.Tab);
        Assert.Empty(home.Clicks);
        Assert.Empty(next.Clicks);
        Assert.Null(focus.Focused);

        ui.Frame(0.5);
        runtime.Stage.Input.PressKey(KeyCode.Enter);
        Assert.Empty(home.Clicks);
        Assert.Equal(["play"], next.Clicks);
    }

    [Fact]
    public void A_key_a_screen_took_first_is_left_alone_and_shortcuts_with_ctrl_pass_through()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (_, focus, home) = Start(runtime);
        runtime.Stage.Input.KeyDown += e => e.Handled = e.Key == KeyCode.Enter;

        runtime.Stage.Input.PressKey(KeyCode.Enter);
        runtime.Stage.Input.PressKey(KeyCode.Tab, ctrl: true);

        Assert.Empty(home.Clicks);
        Assert.Null(focus.Focused);
    }

    private static (UiScene Ui, FocusManager Focus, FocusScreen Home) Start(Runtime runtime, params Screen[] screens)
    {
        var home = screens.Length > 0 ? (FocusScreen)screens[0] : new FocusScreen("main");
        var ui = UiScene.Start(runtime, screens.Length > 0 ? screens : [home, new FocusScreen("a")]);
        var focus = runtime.Stage.AddChild(new FocusManager());
        ui.Frame();
        return (ui, focus, home);
    }

    /// <summary>Two buttons at the top, the main action in the middle, a row of two below, and three that keys must skip.</summary>
    private sealed class FocusScreen : Screen
    {
        public FocusScreen(string id)
            : base(id)
        {
            Stretch();
            Add("settings", new Vector2(1f, 1f), new Vector2(-120, -120));
            Add("themes", new Vector2(0f, 1f), new Vector2(120, -100));
            Add("right", new Vector2(0.5f, 0.5f), new Vector2(200, -400));
            Add("left", new Vector2(0.5f, 0.5f), new Vector2(-200, -420));
            Add("play", new Vector2(0.5f, 0.5f), Vector2.Zero).IsMainAction = true;
            Add("gone", new Vector2(0.5f, 0f), new Vector2(0, 200)).Active = false;
            Add("locked", new Vector2(0.5f, 0f), new Vector2(0, 400)).Interactable = false;
            Add("tile", new Vector2(0.5f, 0f), new Vector2(0, 600)).Focusable = false;
        }

        public List<string> Clicks { get; } = [];

        private Button Add(string name, Vector2 anchor, Vector2 position)
        {
            var button = new Button(name);
            button.Place(anchor, new Vector2(160, 120), position);
            button.Clicked += () => Clicks.Add(name);
            AddChild(button);
            return button;
        }
    }
}
