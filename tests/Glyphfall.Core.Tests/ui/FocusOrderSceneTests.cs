using Glyphfall.Engine;
using Glyphfall.Testing;

namespace Glyphfall.Tests.UI;

/// <summary>The focus ring through the real screens and a popup of "Main", by keys only.</summary>
public sealed class FocusOrderSceneTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void On_the_home_screen_tab_starts_on_play_and_goes_through_the_buttons_top_to_bottom()
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        var focus = run.Scene.Focus;

        var names = Tabs(run, focus.Order().Count);

        // The roulette's wheel and the daily puzzle beside the coins, the statistics and the settings top
        // right sit above Play: reading order puts them first, and the first Tab shows the ring where the
        // focus already was, on Play.
        Assert.Equal(["wheel_button", "daily_button", "stats_button", "settings_button", "play_button", "themes_button", "language_button", "packs_button", "privacy_button"], focus.Order().Select(b => b.Name));
        Assert.Equal(["play_button", "themes_button", "language_button", "packs_button", "privacy_button", "wheel_button", "daily_button", "stats_button", "settings_button"], names);
    }

    [Fact]
    public void In_the_settings_popup_the_ring_stays_inside_and_enter_on_close_gives_the_focus_back_to_play()
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        run.Tap(run.Home.SettingsButton);
        var focus = run.Scene.Focus;

        var order = focus.Order().Select(b => b.Name).ToList();
        Assert.All(order, name => Assert.NotNull(run.Scene.Settings.Find(name)));
        Assert.Equal("close_button", Tabs(run, 1)[0]);
        Assert.Equal("close_button", order[^1]);

        run.Runtime.Stage.Input.PressKey(KeyCode.Enter);
        run.Run(1);
        Assert.Empty(run.Scene.Popups.activePopups);
        Assert.Equal("play_button", focus.Focused!.Name);
    }

    [Fact]
    public void On_the_game_screen_tab_reaches_back_and_the_hint_row_and_escape_goes_home()
    {
        using var run = MainRun.Start(data.Path);
        var screen = run.Scene.LevelScreen;
        new LevelBot(run.Runtime, screen).Settle();
        run.Run(1.2);
        var focus = run.Scene.Focus;

        var order = focus.Order().Select(b => b.Name).ToList();
        Assert.Equal("back_button", order[0]);
        Assert.Equal(["shuffle_hint_button", "letter_hint_button", "tile_hint_button"], order.Where(n => n.EndsWith("_hint_button", StringComparison.Ordinal)));

        run.Runtime.Stage.Input.PressKey(KeyCode.Escape);
        run.Run(1);
        Assert.Equal(run.Home.id, run.Scene.Screens.CurrentScreenId);
    }

    private static List<string> Tabs(MainRun run, int count)
    {
        var names = new List<string>();
        for (var i = 0; i < count; i++)
        {
            run.Runtime.Stage.Input.PressKey(KeyCode.Tab);
            names.Add(run.Scene.Focus.Focused!.Name);
        }

        return names;
    }

    private static List<string> Rotate(List<string> names, string first)
    {
        var at = names.IndexOf(first);
        return [.. names.Skip(at), .. names.Take(at)];
    }
}
