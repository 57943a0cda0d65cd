using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Tests.UI;

public sealed class PopupTests
{
    /// <summary>The house popup with a confirm and a cancel button, half a second to open and close.</summary>
    private static Question Question(string name = "question") => new(name);

    [Fact]
    public void Registered_popups_start_put_away()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var popups = runtime.Stage.AddChild(new PopupManager());
        var popup = popups.Add("question", Question());

        runtime.Tick(0.016);

        Assert.Equal((false, 0f, PopupState.Hidden, true), (popup.Active, popup.Group!.Opacity, popup.state, popup.isInitialized));
    }

    [Fact]
    public void A_popup_registered_with_a_builder_is_made_on_its_first_show_and_only_then()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        var builds = 0;
        ui.Popups.Register("question", () =>
        {
            builds++;
            return Question();
        });
        ui.Frame();
        Assert.Equal((0, false), (builds, ui.Popups.IsBuilt("question")));
        Assert.Equal(["question"], ui.Popups.popupInfos.Select(p => p.popupId));

        Assert.True(ui.Popups.Show("question"));
        var popup = Assert.IsType<Question>(ui.Popups.GetPopupById("question"));
        Assert.Equal([popup], ui.Popups.activePopups);
        ui.Frame(1);
        Assert.Equal(PopupState.Shown, popup.state);

        popup.Hide(true);
        ui.Frame(1);
        Assert.True(ui.Popups.Show("question"));
        Assert.Equal(1, builds);
        Assert.Single(ui.Popups.Children.OfType<Question>());
        Assert.Throws<InvalidOperationException>(() => ui.Popups.Register("question", () => Question()));
    }

    [Fact]
    public void With_less_motion_the_card_fades_in_at_its_size()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        runtime.Stage.ReduceMotion = true;
        var ui = UiScene.Start(runtime);
        var popup = ui.AddPopup("question", Question());

        Assert.True(ui.Popups.Show("question"));
        ui.Frame(0.25);
        Assert.Equal(Vector2.One, popup.Card.Scale);
        Assert.Equal(0.75f, popup.Group!.Opacity, 0.001f);

        ui.Frame(0.25);
        Assert.Equal((PopupState.Shown, 1f), (popup.state, popup.Group.Opacity));
    }

    [Fact]
    public void Showing_fades_the_popup_in_and_pops_its_card_from_nothing_then_it_is_shown()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        var popup = ui.AddPopup("question", Question());

        Assert.True(ui.Popups.Show("question"));
        Assert.Equal((PopupState.Showing, true), (popup.state, popup.Active));
        Assert.Equal(Vector2.Zero, popup.Card.Scale);

        // The fade eases out; the card follows the popup's own (here straight) curve.
        ui.Frame(0.25);
        Assert.Equal(0.75f, popup.Group!.Opacity, 0.001f);
        Assert.Equal(0.5f, popup.Card.Scale.X, 0.001f);
        Assert.Equal(0.5f, popup.Card.Scale.Y, 0.001f);

        ui.Frame(0.25);
        Assert.Equal((PopupState.Shown, 1f, Vector2.One), (popup.state, popup.Group.Opacity, popup.Card.Scale));
        Assert.Same(popup, Assert.Single(ui.Popups.activePopups));
    }

    [Fact]
    public void A_popup_already_showing_or_shown_refuses_a_second_show_keeps_its_first_caller_and_is_listed_once()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        var popup = ui.AddPopup("question", Question());
        var answers = new List<string>();
        Assert.True(ui.Popups.Show("question", null, (cancelled, _) => answers.Add("first")));

        Assert.False(ui.Popups.Show("question", null, (cancelled, _) => answers.Add("second")));
        ui.Frame(1);
        Assert.False(ui.Popups.Show("question"));

        Assert.Single(ui.Popups.activePopups);
        popup.Hide(false);
        Assert.Equal(["first"], answers);
    }

    [Fact]
    public void Hiding_answers_the_caller_at_once_leaves_the_open_list_and_fades_out_before_going_inactive()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        var popup = ui.AddPopup("question", Question());
        (bool Cancelled, object?[] Data)? answer = null;
        ui.Popups.Show("question", ["in"], (cancelled, data) => answer = (cancelled, data));
        ui.Frame(1);

        popup.Hide(false, ["picked", 2]);

        Assert.Equal(false, answer?.Cancelled);
        Assert.Equal(["picked", 2], answer?.Data!);
        Assert.Empty(ui.Popups.activePopups);
        Assert.Equal(PopupState.Hidding, popup.state);
        ui.Frame(0.25);
        Assert.Equal((0.25f, true), (popup.Group!.Opacity, popup.Active));
        ui.Frame(0.25);
        Assert.Equal((PopupState.Hidden, false), (popup.state, popup.Active));

        // A popup already hidden is left alone, and its caller is not answered twice.
        answer = null;
        popup.Hide(true);
        Assert.Null(answer);
    }

    [Fact]
    public void Hiding_a_popup_that_is_still_showing_stops_it_arriving()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        var popup = ui.AddPopup("question", Question());
        ui.Popups.Show("question");
        ui.Frame(0.25);

        popup.Hide(true);
        ui.Frame(1);

        Assert.Equal((PopupState.Hidden, false), (popup.state, popup.Active));
        Assert.True(ui.Popups.Show("question"), "a hidden popup can be shown again");
    }

    [Fact]
    public void An_unknown_popup_id_is_logged_and_opens_nothing()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);

        Assert.False(ui.Popups.Show("missing"));

        Assert.Contains("[PopupController] Popup with id missing does not exist", ui.Messages(LogLevel.Error));
        Assert.Empty(ui.Popups.activePopups);
    }

    [Fact]
    public void Hide_by_name_closes_the_open_popup_of_that_name_as_not_cancelled()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        ui.AddPopup("first", Question("first_popup"));
        ui.AddPopup("second", Question("second_popup"));
        var answers = new List<(string, bool)>();
        ui.Popups.Show("first", null, (c, _) => answers.Add(("first", c)));
        ui.Popups.Show("second", null, (c, _) => answers.Add(("second", c)));

        ui.Popups.Hide("first_popup");

        Assert.Equal([("first", false)], answers);
        Assert.Equal(["second_popup"], ui.Popups.activePopups.Select(p => p.Name));
    }

    [Fact]
    public void The_backdrop_takes_every_tap_while_the_popup_is_open_and_its_buttons_answer()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        var popup = ui.AddPopup("question", Question());
        var main = ui.Screen<TestScreen>("main");
        bool? cancelled = null;
        ui.Popups.Show("question", null, (c, _) => cancelled = c);
        ui.Frame(1);

        Pointer.Tap(runtime, main.Button);
        Assert.Equal(0, main.Clicks);

        Pointer.Tap(runtime, popup.Cancel);
        Assert.True(cancelled);
        ui.Frame(1);
        Pointer.Tap(runtime, main.Button);
        Assert.Equal(1, main.Clicks);
    }

    [Fact]
    public void The_buttons_of_a_closing_popup_no_longer_answer()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        var popup = ui.AddPopup("question", Question());
        var answers = 0;
        ui.Popups.Show("question", null, (_, _) => answers++);
        ui.Frame(1);

        Pointer.Tap(runtime, popup.Confirm);
        Pointer.Tap(runtime, popup.Confirm);

        Assert.Equal(1, answers);
    }

    [Fact]
    public void The_popup_opened_last_is_drawn_and_hit_above_the_others()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ui = UiScene.Start(runtime);
        var first = ui.AddPopup("first", Question("first_popup"));
        var second = ui.AddPopup("second", Question("second_popup"));

        ui.Popups.Show("second");
        ui.Popups.Show("first");
        ui.Frame(1);

        Assert.True(first.SiblingIndex > second.SiblingIndex);
        Assert.Same(first.Confirm, runtime.Stage.HitTest(Pointer.ScreenPoint(first.Confirm)));
    }
}

internal sealed class Question : StandardPopup
{
    public Question(string name)
        : base(name, "Sure?", "A question")
    {
        animDuration = 0.5f;
        animCurve = t => t;
        Cancel = AddCancelButton();
        Confirm = AddConfirmButton("Yes");
    }

    public Button Cancel { get; }

    public Button Confirm { get; }

    public override void OnShowing(object?[] inData)
    {
    }
}
