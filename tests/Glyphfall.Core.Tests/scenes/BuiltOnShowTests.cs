using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Home;
using Glyphfall.LevelSelect;
using Glyphfall.Question;
using Glyphfall.Rewards;
using Glyphfall.Scenes;
using Glyphfall.Tests.Question;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.Tests.Scenes;

/// <summary>The main scene makes its screens and popups when they are first needed, not with the scene.</summary>
public sealed class BuiltOnShowTests : IDisposable
{
    private static readonly string[] LaterScreens =
        [GameIds.ThemeScreenId, GameIds.GameQuestionScreenId, GameIds.LevelListScreenId, GameIds.PackListScreenId, GameIds.RouletteScreenId];

    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void What_the_player_has_not_opened_is_not_made()
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        var scene = run.Scene;

        // A first game went into level 1 with its greeting, and came home.
        Assert.True(scene.Screens.IsBuilt(GameIds.MainScreenId));
        Assert.True(scene.Screens.IsBuilt(GameIds.GameScreenId));
        Assert.All(LaterScreens, id => Assert.False(scene.Screens.IsBuilt(id), id));
        Assert.Equal([GameIds.WelcomePopupId], BuiltPopups(scene));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_popup_and_a_screen_are_made_once_in_the_language_theme_and_text_size_current_when_they_first_show()
    {
        using var run = MainRun.Start(data.Path);
        run.UseLanguage("de");
        run.GoHome();
        var scene = run.Scene;
        var themes = scene.ThemeManager;
        _ = Enumerable.Range(1, themes.Themes.Count - 1).First(i =>
        {
            themes.SetActiveTheme(i);
            return themes.GetColor(ThemeIds.Text, Color.Transparent) != ThemeCatalog.DefaultColor(ThemeIds.Text);
        });
        var text = themes.GetColor(ThemeIds.Text, Color.Transparent);
        DisplayPreferences.SetTextScale(run.Runtime, DisplayPreferences.TextScales[^1]);
        run.Run(0.2);
        Assert.False(scene.Popups.IsBuilt(GameIds.SettingsPopupId));
        Assert.False(scene.Screens.IsBuilt(GameIds.ThemeScreenId));

        run.Tap(scene.Home.SettingsButton);
        var settings = scene.Settings;
        Assert.Contains(settings, scene.Popups.activePopups);
        Assert.Equal("Einstellungen", settings.TitleText.Text);
        Assert.Equal(text, settings.TitleText.Color);
        Assert.True(settings.TitleText.DrawnFontSize > settings.TitleText.FontSize);

        scene.Popups.CloseActivePopup();
        run.Run();
        run.Tap(scene.Home.SettingsButton);
        Assert.Same(settings, scene.Popups.activePopups.Single());
        Assert.Single(scene.Popups.Children, c => c.Name == settings.Name);
        scene.Popups.CloseActivePopup();
        run.Run();

        run.Tap(scene.Home.ThemesButton);
        var shop = scene.Themes;
        Assert.Equal(GameIds.ThemeScreenId, scene.Screens.CurrentScreenId);
        var title = Assert.IsType<TextElement>(shop.Find("title"));
        Assert.Equal("Designs", title.Text);
        Assert.Equal(text, title.Color);
        run.GoHome();
        run.Tap(scene.Home.ThemesButton);
        Assert.Same(shop, scene.Screens.CurrentScreen);
        Assert.Single(scene.Screens.Children, c => c.Name == GameIds.ThemeScreenId);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_reload_makes_only_what_the_new_scene_shows()
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        var old = run.Scene;
        run.Tap(old.Home.SettingsButton);
        old.Popups.CloseActivePopup();
        run.Run();
        old.Screens.Show(GameIds.ThemeScreenId);
        run.Run();

        run.UseLanguage("de");
        var scene = run.Scene;
        Assert.NotSame(old, scene);
        Assert.Equal(GameIds.MainScreenId, scene.Screens.CurrentScreenId);
        Assert.Equal([GameIds.MainScreenId], scene.Screens.screens.Select(s => s.id));
        Assert.All(scene.Popups.popupInfos.Where(p => p.popup is not null), p => Assert.Contains(p.popup!, scene.Popups.activePopups));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_first_picture_level_makes_the_question_screen_and_plays_on_it()
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        var scene = run.Scene;
        Assert.False(scene.Screens.IsBuilt(GameIds.GameQuestionScreenId));

        var play = new QuestionPlay(run);
        var level = scene.Game.LevelDatas.SelectMany(l => l).OfType<LevelQuestionData>().First();
        play.Start(level.LevelNumber);

        Assert.Equal(GameIds.GameQuestionScreenId, scene.Screens.CurrentScreenId);
        Assert.Same(level, play.Controller.ActiveLevel);
        Assert.Single(scene.Screens.screens, s => s.id == GameIds.GameQuestionScreenId);
        Assert.Empty(run.Errors);
    }

    private static List<string> BuiltPopups(MainScene scene) =>
        scene.Popups.popupInfos.Where(p => scene.Popups.IsBuilt(p.popupId)).Select(p => p.popupId).ToList();
}
