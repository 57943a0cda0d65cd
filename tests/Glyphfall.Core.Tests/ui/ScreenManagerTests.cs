using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.UI;

namespace Glyphfall.Tests.UI;

public sealed class ScreenManagerTests
{
    [Fact]
    public void On_its_first_frame_the_home_screen_shows_and_every_other_screen_is_hidden_and_deaf()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);

        Assert.Equal("main", ui.Screens.CurrentScreenId);
        Assert.Equal("main", ui.Screens.HomeScreenId);
        Assert.Empty(ui.Screens.BackStack);
        Assert.Contains("[ScreenController] Showing screen main", ui.Messages(LogLevel.Info));
        foreach (var id in new[] { "a", "b" })
        {
            var group = ui.Screen<TestScreen>(id).Group!;
            Assert.Equal((0f, false, false), (group.Opacity, group.BlocksPointer, group.Interactable));
        }

        Assert.Equal(1f, ui.Screen<TestScreen>("main").Group!.Opacity);
    }

    [Fact]
    public void Show_stacks_the_screen_left_behind_and_Back_returns_through_the_stack_in_order()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        var switches = new List<(string From, string To)>();
        var shown = new List<string>();
        ui.Screens.OnSwitchingScreens += (from, to) => switches.Add((from, to));
        ui.Screens.OnShowingScreen += shown.Add;

        ui.Screens.Show("a");
        ui.Screens.Show("b");
        Assert.Equal(["main", "a"], ui.Screens.BackStack);
        Assert.Equal("b", ui.Screens.CurrentScreenId);

        ui.Screens.Back();
        Assert.Equal("a", ui.Screens.CurrentScreenId);
        Assert.Equal(["main"], ui.Screens.BackStack);
        ui.Screens.Back();
        Assert.Equal("main", ui.Screens.CurrentScreenId);
        Assert.Empty(ui.Screens.BackStack);

        Assert.Equal([("main", "a"), ("a", "b"), ("b", "a"), ("a", "main")], switches);
        Assert.Equal(["a", "b", "a", "main"], shown);
        Assert.Equal([false, true], ui.Screen<TestScreen>("a").Shows.Select(s => s.Back));
        Assert.Equal(
            ["[ScreenController] Showing screen main", "[ScreenController] Showing screen a", "[ScreenController] Showing screen b",
             "[ScreenController] Showing screen a", "[ScreenController] Showing screen main"],
            ui.Messages(LogLevel.Info).Where(m => m.StartsWith("[ScreenController]", StringComparison.Ordinal)));
    }

    [Fact]
    public void Back_with_an_empty_stack_warns_and_changes_nothing()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        var events = 0;
        ui.Screens.OnShowingScreen += _ => events++;

        ui.Screens.Back();

        Assert.Equal("[ScreenController] There is no screen on the back stack to go back to.", Assert.Single(ui.Messages(LogLevel.Warning)));
        Assert.Equal("main", ui.Screens.CurrentScreenId);
        Assert.Equal(0, events);
    }

    [Fact]
    public void Home_shows_the_home_screen_and_forgets_the_stack_and_does_nothing_on_the_home_screen()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        ui.Screens.Show("a");
        ui.Screens.Show("b");

        ui.Screens.Home();
        Assert.Equal("main", ui.Screens.CurrentScreenId);
        Assert.Empty(ui.Screens.BackStack);

        var mainShows = ui.Screen<TestScreen>("main").Shows.Count;
        ui.Screens.Home();
        Assert.Equal(mainShows, ui.Screen<TestScreen>("main").Shows.Count);
    }

    [Fact]
    public void An_unknown_screen_id_is_logged_and_the_current_screen_stays()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);

        ui.Screens.Show("nowhere");

        Assert.Contains("[ScreenController] Could not find screen with the given screenId: nowhere", ui.Messages(LogLevel.Error));
        Assert.Equal("main", ui.Screens.CurrentScreenId);
        Assert.Empty(ui.Screens.BackStack);
        Assert.Null(ui.Screens.GetScreenById("nowhere"));
    }

    [Fact]
    public void The_data_given_to_Show_reaches_the_screen()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);

        ui.Screens.Show("a", ["pack", 3]);

        Assert.Equal(["pack", 3], ui.Screen<TestScreen>("a").Shows[^1].Data!);
    }

    [Fact]
    public void Showing_the_screen_on_view_refreshes_it_without_stacking_it_on_itself()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        ui.Screens.Show("a");

        ui.Screens.Show("a", ["next level"]);

        var a = ui.Screen<TestScreen>("a");
        Assert.Equal(["next level"], a.Shows[^1].Data!);
        Assert.Equal(["main"], ui.Screens.BackStack);
        Assert.Equal(1f, a.Group!.Opacity);
        ui.Screens.Back();
        Assert.Equal("main", ui.Screens.CurrentScreenId);
    }

    [Fact]
    public void A_call_made_before_the_first_frame_finds_the_home_screen_already_behind_it()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var screens = runtime.Stage.AddChild(new ScreenManager());
        screens.AddScreen(new TestScreen("main"));
        screens.AddScreen(new TestScreen("game"));

        // A fresh install goes straight into a level before the screen manager's own first frame.
        screens.Show("game");
        runtime.Tick(0.016);

        Assert.Equal("game", screens.CurrentScreenId);
        Assert.Equal(["main"], screens.BackStack);
    }

    [Fact]
    public void A_screen_asks_for_the_banner_when_it_wants_one_and_hides_it_otherwise()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ads = new BannerRecorder();
        runtime.Backends.Advertising = ads;
        var ui = UiScene.Start(runtime, new TestScreen("main"), new TestScreen("game") { adjustForBannerAd = true });
        ads.Requests.Clear();

        ui.Screens.Show("game");
        Assert.True(ads.IsBannerVisible);
        ui.Screens.Back();
        Assert.False(ads.IsBannerVisible);
        Assert.Equal(["show", "hide"], ads.Requests);
    }

    [Fact]
    public void A_registered_screen_is_made_once_on_first_need_and_started_before_the_frame_that_shows_it_draws()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        var builds = 0;
        StartRecorder? recorder = null;
        ui.Screens.Register("late", () =>
        {
            builds++;
            var screen = new TestScreen("late");
            recorder = screen.AddChild(new StartRecorder());
            return screen;
        });
        Assert.Equal(["main", "a", "b", "late"], ui.Screens.ScreenIds);
        Assert.False(ui.Screens.IsBuilt("late"));

        // Shown from a sequence, in the middle of a frame, as a level start shows its screen.
        ui.Screens.StartSequence(ShowAfterAFrame(ui.Screens, "late"));
        Assert.Equal(0, builds);
        ui.Frame();
        Assert.Equal(("late", 1, true), (ui.Screens.CurrentScreenId, builds, recorder!.Started));
        var late = ui.Screen<TestScreen>("late");
        Assert.Equal(1f, late.Group!.Opacity);

        ui.Screens.Back();
        ui.Screens.Show("late");
        Assert.Same(late, ui.Screens.CurrentScreen);
        Assert.Equal(1, builds);
        Assert.Single(ui.Screens.Children, c => c.Name == "late");
    }

    [Fact]
    public void A_screen_registered_before_the_first_frame_is_prepared_and_started_with_the_others()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var screens = runtime.Stage.AddChild(new ScreenManager());
        screens.AddScreen(new TestScreen("main"));
        screens.Register("late", () => new TestScreen("late"));
        var late = (TestScreen)screens.GetScreenById("late")!;
        runtime.Tick(0.016);

        Assert.Equal("main", screens.CurrentScreenId);
        Assert.Equal((0f, false), (late.Group!.Opacity, late.Group.Interactable));
        Assert.Null(screens.GetScreenById("nowhere"));
    }

    [Fact]
    public void A_builder_that_makes_another_screen_and_a_second_registration_of_an_id_are_refused()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        ui.Screens.Register("late", () => new TestScreen("other"));

        Assert.Throws<InvalidOperationException>(() => ui.Screens.Register("a", () => new TestScreen("a")));
        Assert.Throws<InvalidOperationException>(() => ui.Screens.Register("late", () => new TestScreen("late")));
        Assert.Throws<InvalidOperationException>(() => ui.Screens.Show("late"));
        Assert.Equal("main", ui.Screens.CurrentScreenId);
    }

    private static IEnumerator<object?> ShowAfterAFrame(ScreenManager screens, string id)
    {
        yield return null;
        screens.Show(id);
    }

    private sealed class StartRecorder() : Node("start_recorder")
    {
        public bool Started { get; private set; }

        protected internal override void Start() => Started = true;
    }
}
