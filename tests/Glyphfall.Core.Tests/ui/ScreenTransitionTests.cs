using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Tests.UI;

public sealed class ScreenTransitionTests
{
    private const float Width = Stage.ReferenceWidth;

    private static UiScene WithTransitions(Runtime runtime, Func<TransitionInfo> make)
    {
        var screens = new[] { new TestScreen("main"), new TestScreen("a") };
        foreach (var s in screens)
        {
            s.showTransition = make();
            s.hideTransition = make();
        }

        var ui = UiScene.Start(runtime, screens);

        // The home screen comes in with its own transition on the first frame; let it finish.
        ui.Frame(2);
        return ui;
    }

    [Fact]
    public void A_fade_crosses_over_at_the_clock_times_then_the_hidden_screen_ignores_taps()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = WithTransitions(runtime, () => TransitionInfo.Fade(1f, AnimationStyle.Linear));
        var main = ui.Screen<TestScreen>("main");
        var a = ui.Screen<TestScreen>("a");
        a.Button.Active = false; // nothing of the new screen over the old one's button
        var finished = new List<string>();
        main.hideTransition.onTransition += () => finished.Add("main hidden");
        a.showTransition.onTransition += () => finished.Add("a shown");

        ui.Screens.Show("a");
        Assert.True(ui.Screens.IsAnimating);
        ui.Frame(0.25);
        Assert.Equal((0.75f, 0.25f), (main.Group!.Opacity, a.Group!.Opacity));

        // On its way out it already takes no press.
        Pointer.Tap(runtime, main.Button);
        Assert.Equal(0, main.Clicks);

        ui.Frame(0.75);
        Assert.Equal((0f, 1f), (main.Group.Opacity, a.Group.Opacity));
        Assert.False(ui.Screens.IsAnimating);
        Assert.Equal(["a shown", "main hidden"], finished.Order(StringComparer.Ordinal));
        Pointer.Tap(runtime, main.Button);
        Assert.Equal(0, main.Clicks);
        Assert.Null(runtime.Stage.HitTest(Pointer.ScreenPoint(main.Button)));
    }

    [Theory]
    [InlineData(false, AnimationStyle.Linear, Width / 2, -Width / 2)]
    [InlineData(false, AnimationStyle.EaseOut, Width / 4, -Width * 3 / 4)]
    [InlineData(false, AnimationStyle.EaseIn, Width * 3 / 4, -Width / 4)]
    [InlineData(true, AnimationStyle.Linear, -Width / 2, Width / 2)]
    [InlineData(true, AnimationStyle.EaseOut, -Width / 4, Width * 3 / 4)]
    public void A_swipe_slides_by_the_screen_width_forwards_from_the_right_and_back_from_the_left(
        bool back, AnimationStyle style, float shownXAtHalf, float hiddenXAtHalf)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = WithTransitions(runtime, () => TransitionInfo.Swipe(0.5f, style));
        if (back)
        {
            ui.Screens.Show("a");
            ui.Frame(1);
        }

        var (leaving, coming) = back ? (ui.Screen<TestScreen>("a"), ui.Screen<TestScreen>("main")) : (ui.Screen<TestScreen>("main"), ui.Screen<TestScreen>("a"));
        if (back)
        {
            ui.Screens.Back();
        }
        else
        {
            ui.Screens.Show("a");
        }

        Assert.Equal(back ? -Width : Width, coming.AnchoredPosition.X);
        ui.Frame(0.25);
        Assert.Equal(shownXAtHalf, coming.AnchoredPosition.X, 0.01f);
        Assert.Equal(hiddenXAtHalf, leaving.AnchoredPosition.X, 0.01f);
        Assert.Equal(1f, leaving.Group!.Opacity);

        ui.Frame(0.25);
        Assert.Equal(0f, coming.AnchoredPosition.X);
        Assert.Equal((0f, 0f), (leaving.AnchoredPosition.X, leaving.Group.Opacity));
        Assert.False(leaving.Group.BlocksPointer);
    }

    [Fact]
    public void A_custom_curve_shapes_the_transition()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = WithTransitions(runtime, () => new TransitionInfo
        {
            animate = true,
            animationType = AnimationType.Fade,
            animationDuration = 1f,
            animationStyle = AnimationStyle.Custom,
            animationCurve = t => t * t * t,
        });

        ui.Screens.Show("a");
        ui.Frame(0.5);

        Assert.Equal(0.125f, ui.Screen<TestScreen>("a").Group!.Opacity, 0.001f);
    }

    [Fact]
    public void A_screen_without_an_animation_switches_at_once_and_raises_no_transition_event()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        var raised = 0;
        ui.Screen<TestScreen>("a").showTransition.onTransition += () => raised++;

        ui.Screens.Show("a");

        Assert.Equal((0f, 1f), (ui.Screen<TestScreen>("main").Group!.Opacity, ui.Screen<TestScreen>("a").Group!.Opacity));
        Pointer.Tap(runtime, ui.Screen<TestScreen>("a").Button);
        Assert.Equal(1, ui.Screen<TestScreen>("a").Clicks);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Going_back_in_the_middle_of_a_swipe_turns_both_screens_around_from_where_they_are()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = WithTransitions(runtime, () => TransitionInfo.Swipe(1f, AnimationStyle.Linear));
        var main = ui.Screen<TestScreen>("main");
        var a = ui.Screen<TestScreen>("a");
        ui.Screens.Show("a");
        ui.Frame(0.5);

        ui.Screens.Back();
        ui.Frame(1);

        Assert.Equal("main", ui.Screens.CurrentScreenId);
        Assert.Equal((0f, 1f, true), (main.AnchoredPosition.X, main.Group!.Opacity, main.Group.BlocksPointer));
        Assert.Equal((0f, 0f, false), (a.AnchoredPosition.X, a.Group!.Opacity, a.Group.BlocksPointer));
    }

    [Fact]
    public void With_less_motion_a_swipe_becomes_a_short_fade_in_place()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        runtime.Stage.ReduceMotion = true;
        var ui = WithTransitions(runtime, () => TransitionInfo.Swipe(1f, AnimationStyle.Linear));
        var main = ui.Screen<TestScreen>("main");
        var a = ui.Screen<TestScreen>("a");

        ui.Screens.Show("a");
        ui.Frame(Screen.ReducedMotionFade / 2f);
        Assert.Equal((0f, 0f), (main.AnchoredPosition.X, a.AnchoredPosition.X));
        Assert.InRange(a.Group!.Opacity, 0.05f, 0.95f);

        ui.Frame(Screen.ReducedMotionFade);
        Assert.Equal((0f, 1f), (main.Group!.Opacity, a.Group.Opacity));
        Assert.False(ui.Screens.IsAnimating);
    }
}
