using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.LevelSelect;

/// <summary>What the pack list and the level list show alike: their frame and their scrolling column.</summary>
internal static class ListScreenParts
{
    /// <summary>The fade in and out, the background and the back button (home when there is nothing to go back to).</summary>
    public static Button AddFrame(Screen screen)
    {
        screen.showTransition = TransitionInfo.Fade(0.3f);
        screen.hideTransition = TransitionInfo.Fade(0.3f);
        screen.AddChild(Widgets.Background());
        var back = Widgets.IconButton("back_button", "←", 120);
        back.Place(new Vector2(0, 1), back.SizeDelta, new Vector2(110, -150));
        back.Clicked += () =>
        {
            if (back.Stage?.Runtime is { } runtime)
            {
                ScreenManager.InstanceIn(runtime)?.BackOrHome();
            }
        };
        screen.AddChild(back);
        return back;
    }

    /// <summary>
    /// The list's column from <paramref name="top"/> down: a scroll view <paramref name="side"/> in from
    /// each edge, its bar by the right one, and the slide that moves the column out and back.
    /// </summary>
    public static (Node Group, ScrollView Scroll, ScrollBar Bar, ListSlide Slide) AddList(Screen screen, string groupName, string scrollName, float top, float side)
    {
        var group = new Node(groupName);

        // A portrait-wide column on any canvas: rows made for it would only stretch on a wider one.
        group.Column(Stage.ReferenceWidth, top: top);
        screen.AddChild(group);

        var scroll = new ScrollView(scrollName);
        scroll.Stretch(left: side, right: side, bottom: 20);
        group.AddChild(scroll);

        var bar = new ScrollBar(scroll);
        bar.AnchorMin = new Vector2(1, 0);
        bar.AnchorMax = new Vector2(1, 1);
        bar.SizeDelta = new Vector2(ScrollBar.DefaultWidth, -60);
        bar.AnchoredPosition = new Vector2(-(side / 2f), 10);
        group.AddChild(bar);
        return (group, scroll, bar, new ListSlide(group));
    }
}
