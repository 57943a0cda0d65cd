using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.UI;
using Quillmoth;

namespace Glyphfall.Tests.UI;

public sealed class ThemeManagerTests
{
    private const int Sunrise = 0;
    private const int Night = 1;
    private const int Harbour = 2;

    private static ThemeManager Manager(Runtime runtime) => runtime.Stage.AddChild(ThemeCatalog.Configure(new ThemeManager()));

    private static Color Expected(ThemeManager manager, int theme, string id) =>
        manager.themes[theme].themeItems[manager.ids.FindIndex(i => i.id == id)].color;

    [Fact]
    public void Themed_elements_take_the_active_theme_on_their_first_frame_and_again_on_every_change()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var manager = Manager(runtime);
        var card = runtime.Stage.AddChild(Widgets.Card("card", new Vector2(400, 300)));
        var title = card.AddChild(Widgets.Label("title", "Hello", 40));
        var background = runtime.Stage.AddChild(Widgets.Background());
        runtime.Tick(0.016);
        Assert.Equal(Expected(manager, Sunrise, ThemeIds.Panel), card.Color);

        manager.SetActiveTheme(Night);

        Assert.Equal(Expected(manager, Night, ThemeIds.Panel), card.Color);
        Assert.Equal(Expected(manager, Night, ThemeIds.Text), title.Color);
        Assert.Equal(Expected(manager, Night, ThemeIds.BackgroundBottom), background.Color);
        Assert.Equal(Expected(manager, Night, ThemeIds.BackgroundTop), background.GradientTop);
        Assert.Empty(runtime.Errors());
    }

    [Fact]
    public void A_theme_change_damages_the_whole_canvas_where_a_colour_change_damages_its_element()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var manager = Manager(runtime);
        var card = runtime.Stage.AddChild(Widgets.Card("card", new Vector2(400, 300)));
        runtime.Stage.AddChild(Widgets.Background());
        runtime.Tick(0.016);
        runtime.Stage.TakeDamage();

        card.Color = new Color(1, 2, 3);
        var one = runtime.Stage.TakeDamage();
        Assert.NotNull(one);
        Assert.True(one.Value.Width < 600 && one.Value.Height < 500, $"a card's colour damaged {one}");

        manager.SetActiveTheme(Night);

        Assert.Equal(new RectF(0, 0, Stage.ReferenceWidth, Stage.ReferenceHeight), runtime.Stage.TakeDamage());
    }

    [Fact]
    public void The_decoration_of_the_previous_theme_is_replaced_by_the_new_one_behind_the_content()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var manager = Manager(runtime);
        var background = runtime.Stage.AddChild(Widgets.Background());
        background.AddChild(new TextElement("content"));
        runtime.Tick(0.016);
        var sun = background.Find("sunrise_decoration");
        Assert.NotNull(sun);

        manager.SetActiveTheme(Harbour);
        manager.SetActiveTheme(Night);

        Assert.True(sun.IsDestroyed);
        Assert.Null(background.Find("harbour_decoration"));
        var stars = background.Find("night_decoration");
        Assert.NotNull(stars);
        Assert.True(stars.SiblingIndex < background.Find("content")!.SiblingIndex);
        Assert.All(stars.Descendants<ImageElement>(), s => Assert.False(s.RaycastTarget));
    }

    [Fact]
    public void A_picture_element_takes_the_theme_picture_and_loses_it_in_a_theme_without_one()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var manager = Manager(runtime);
        var logo = Picture.FromBytes("logo", [1, 2, 3]);
        manager.ids.Add(new ItemId("logo", ItemId.Type.Image));
        manager.themes[Sunrise].themeItems.Add(new ThemeItem { image = logo });
        manager.themes[Night].themeItems.Add(new ThemeItem());
        var image = runtime.Stage.AddChild(new ImageElement("logo_image"));
        image.AddChild(new ThemeImageBehaviour("logo"));
        runtime.Tick(0.016);
        Assert.Same(logo, image.Picture);

        manager.SetActiveTheme(Night);

        Assert.Null(image.Picture);
    }

    [Fact]
    public void An_unknown_id_and_an_id_of_the_wrong_kind_are_logged_and_leave_the_element_as_it_was()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var manager = Manager(runtime);
        var missing = runtime.Stage.AddChild(new ImageElement("missing_card") { Color = Color.Black });
        missing.AddChild(new ThemeColorBehaviour("sparkle"));
        var wrong = runtime.Stage.AddChild(new ImageElement("wrong_card") { Color = Color.Black });
        wrong.AddChild(new ThemeColorBehaviour(ThemeIds.BackgroundDecoration));
        var picture = runtime.Stage.AddChild(new ImageElement("wrong_picture"));
        picture.AddChild(new ThemeImageBehaviour(ThemeIds.Accent));
        runtime.Tick(0.016);
        runtime.Log.Clear();

        manager.SetActiveTheme(Night);

        Assert.Equal(
            [
                "[ThemeBehaviour] Could not find theme id \"sparkle\", gameObject: missing_card",
                "[ThemeBehaviour] The theme id \"background_decoration\" is set to type \"Prefab\" but we were expecting it to be \"Color\"",
                "[ThemeBehaviour] The theme id \"accent\" is set to type \"Color\" but we were expecting it to be \"Image\"",
            ],
            runtime.Errors());
        Assert.Equal((Color.Black, Color.Black), (missing.Color, wrong.Color));
    }

    [Fact]
    public void Lookups_find_the_active_theme_item_of_an_id_and_nothing_for_an_unknown_one()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var manager = Manager(runtime);
        manager.SetActiveTheme(Harbour);

        Assert.True(manager.GetThemeItem(ThemeIds.Accent, out var item, out var id));
        Assert.Equal((ThemeIds.Accent, ItemId.Type.Color, Color.FromHex("#2D7FC4")), (id.id, id.type, item.color));
        Assert.False(manager.GetThemeItem("nope", out var none, out var noId));
        Assert.Null(none);
        Assert.Null(noId);
        Assert.Same(manager.themes[Harbour], manager.ActiveTheme);
    }

    [Fact]
    public void A_destroyed_element_leaves_the_manager_and_disabled_themes_register_nothing()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var manager = Manager(runtime);
        var card = runtime.Stage.AddChild(Widgets.Card("card", new Vector2(10, 10)));
        runtime.Tick(0.016);
        Assert.Single(manager.ThemeBehaviours);

        card.Destroy();
        manager.themesEnabled = false;
        var later = runtime.Stage.AddChild(Widgets.Card("later", new Vector2(10, 10)));
        runtime.Tick(0.016);

        Assert.Empty(manager.ThemeBehaviours);
        Assert.Equal(ThemeCatalog.DefaultColor(ThemeIds.Panel), later.Color);
    }

    [Fact]
    public void A_locked_theme_stays_locked_until_unlocked_by_name()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var manager = Manager(runtime);
        var night = manager.themes[Night];

        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(manager.IsThemeLocked));
        Assert.Equal(ThemeCatalog.NightPrice, night.coinsToUnlock);
        manager.UnlockTheme(night);
        manager.UnlockTheme(night);

        Assert.False(manager.IsThemeLocked(night));
        Assert.Equal(["Night"], manager.UnlockedThemes);
        Assert.True(manager.IsThemeLocked(7));
    }

#if DEBUG
    [Fact]
    public void The_debug_switch_unlocks_every_theme_in_a_debug_build()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var manager = Manager(runtime);
        manager.debugUnlockAllThemes = true;

        Assert.False(manager.IsThemeLocked(Night));
    }
#endif

    [Fact]
    public void The_active_theme_and_the_unlocked_names_survive_a_save_and_a_new_start()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var manager = Manager(runtime);
        manager.UnlockTheme(manager.themes[Night]);
        manager.SetActiveTheme(Night);

        var block = SaveText.RoundTrip(manager.Save());
        Assert.Equal(["active_theme_index", "unlocked_themes"], block.Keys);
        Assert.Equal("theme_manager", manager.SaveId);
        manager.Destroy();
        var restored = Manager(runtime);
        var card = runtime.Stage.AddChild(Widgets.Card("card", new Vector2(10, 10)));
        Assert.True(restored.LoadSave(block));
        runtime.Tick(0.016);

        Assert.Equal(Night, restored.ActiveThemeIndex);
        Assert.False(restored.IsThemeLocked(Night));
        Assert.Equal(Expected(restored, Night, ThemeIds.Panel), card.Color);
    }

    [Fact]
    public void A_saved_name_of_a_theme_that_no_longer_exists_is_kept_and_unlocks_nothing()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var manager = Manager(runtime);

        Assert.True(manager.LoadSave(JSON.Parse("{\"active_theme_index\":0,\"unlocked_themes\":[\"Aurora\"]}")));

        Assert.True(manager.IsThemeLocked(Night));
        Assert.Equal(["Aurora"], (IEnumerable<object>)manager.Save()["unlocked_themes"]);
    }

    [Theory]
    [InlineData("", Sunrise)]
    [InlineData("{\"active_theme_index\":2}", Harbour)]
    [InlineData("{\"active_theme_index\":9,\"unlocked_themes\":[]}", Sunrise)]
    [InlineData("{\"active_theme_index\":-1}", Sunrise)]
    public void A_missing_save_or_an_index_that_names_no_theme_starts_on_the_first_theme(string save, int expected)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var manager = Manager(runtime);

        manager.LoadSave(JSON.Parse(save));

        Assert.Equal(expected, manager.ActiveThemeIndex);
        Assert.Same(manager.themes[expected], manager.ActiveTheme);
    }

    [Fact]
    public void Setting_a_theme_that_is_not_in_the_list_is_logged_and_ignored()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var manager = Manager(runtime);
        manager.SetActiveTheme(Harbour);

        manager.SetActiveTheme(new Theme { name = "Stranger" });
        manager.SetActiveTheme(5);

        Assert.Equal(Harbour, manager.ActiveThemeIndex);
        Assert.Equal(2, runtime.Errors().Count);
    }
}
