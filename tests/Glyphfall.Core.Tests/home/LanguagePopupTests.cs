using Glyphfall.Content;
using Glyphfall.Home;
using Glyphfall.Startup;
using Glyphfall.Tests.Startup;
using Glyphfall.Tests.State;
using Quillmoth;

namespace Glyphfall.Tests.Home;

public sealed class LanguagePopupTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    private static List<(string Lang, string Name, string Progress, bool Tick)> Rows(MainRun run) =>
        run.Scene.Language.languageItems.Select(i => (i.currentLang!.LangName, i.nameText.Text, i.progressText.Text, i.IsSelected)).ToList();

    private static string Percent(MainRun run, string lang) => run.Item(lang).progressText.Text;

    [Theory]
    // The first run stored the device's code: it stands for its language by the primary subtag.
    [InlineData("en-US", "en")]
    [InlineData("en-GB", "en")]
    [InlineData("de-AT", "de")]
    [InlineData("en", "en")]
    [InlineData("de", "de")]
    // A stored choice that names no language any more ticks nothing (and the fallback is in use).
    [InlineData("fr-CA", "fr")]
    [InlineData("es", null)]
    [InlineData("", null)]
    public void Every_language_has_a_row_with_its_flag_name_and_progress_and_the_tick_is_on_the_language_the_stored_choice_stands_for(string stored, string? ticked)
    {
        using var run = MainRun.Start(data.Path);
        run.Complete(1, 2, 3, 4, 5, 6);
        run.GoHome();
        run.Runtime.Store.SetString(LocalizationManager.UserLanguageKey, stored);

        run.OpenLanguages();

        Assert.Equal(
            [("en", "English", "5%", ticked == "en"), ("de", "Deutsch", "0%", ticked == "de"), ("fr", "Français", "0%", ticked == "fr")],
            Rows(run));
        Assert.All(run.Scene.Language.languageItems, i => Assert.Same(i.currentLang!.Image, i.image.currentData));
        Assert.Equal("Language", run.Scene.Language.TitleText.Text);
    }

    [Fact]
    public void Picking_the_current_language_does_nothing()
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        var scene = run.Scene;
        run.OpenLanguages();

        run.Tap(run.Item("en"), seconds: 2);

        Assert.Same(scene, run.Scene);
        Assert.False(GameSceneLoader.Instance.IsSwitching);
        Assert.Equal([scene.Language], scene.Popups.activePopups);
        Assert.Equal("en", LocalizationManager.Instance.CurrentLanguage?.LangName);
    }

    [Fact]
    public void Each_language_keeps_its_own_progress_across_switches_through_the_save_file()
    {
        using (var run = MainRun.Start(data.Path))
        {
            run.Complete(1, 2, 3, 4, 5, 6);
            run.GoHome();
            var english = run.Scene;
            var loaded = new List<string>();
            run.Runtime.Scenes.SceneLoaded += loaded.Add;

            run.OpenLanguages();
            run.Tap(run.Item("de"), seconds: 2);

            // Through "Dummy" into a German "Main", which starts German progress at nothing.
            Assert.Equal(["Dummy", "Main"], loaded);
            Assert.True(english.IsDestroyed);
            Assert.Equal("de", LocalizationManager.Instance.CurrentLanguage?.LangName);
            Assert.Equal("de", run.Runtime.Store.GetString(LocalizationManager.UserLanguageKey));
            Assert.Equal(("0", "0%", "Spielen"), (run.Home.CompletedText.Text, run.Home.ProgressText.Text, MainRun.Caption(run.Home.PlayButton)));
            run.OpenLanguages();
            Assert.Equal([("en", "English", "5%", false), ("de", "Deutsch", "0%", true), ("fr", "Français", "0%", false)], Rows(run));

            // One German level, and back: English has its six again.
            run.Complete(1);
            run.Tap(run.Item("en"), seconds: 2);
            Assert.Equal(["Dummy", "Main", "Dummy", "Main"], loaded);
            Assert.Equal(("6", "5%", "Play"), (run.Home.CompletedText.Text, run.Home.ProgressText.Text, MainRun.Caption(run.Home.PlayButton)));
            run.OpenLanguages();
            Assert.Equal(("5%", "1%"), (Percent(run, "en"), Percent(run, "de")));
            Assert.Empty(run.Errors);
        }

        // What the file holds: both languages' completed levels.
        var languages = JSON.Parse(File.ReadAllText(Path.Combine(data.Path, "save.json")))["game_manager"]["etc_languages"];
        Assert.Equal(6, JSON.Parse(languages["en"].Value)["completed_levels"].Count);
        Assert.Equal(1, JSON.Parse(languages["de"].Value)["completed_levels"].Count);

        // And a new start of the game reads it back.
        using var again = MainRun.Start(data.Path);
        again.Run();
        Assert.Equal("6", again.Home.CompletedText.Text);
        again.OpenLanguages();
        Assert.Equal(("5%", "1%"), (Percent(again, "en"), Percent(again, "de")));
    }

    [Fact]
    public void Opening_twice_shows_each_language_once_with_the_rows_of_the_first_opening_reused()
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        var popup = run.Scene.Language;
        Assert.Equal(1, popup.languagePool.CountAll);

        run.OpenLanguages();
        var first = popup.languageItems.ToList();
        run.Tap(popup.Find("close_button")!);

        Assert.Empty(popup.languageItems);
        Assert.Equal(3, popup.languagePool.CountInactive);
        Assert.All(first, i => Assert.False(i.Active));

        run.OpenLanguages();
        Assert.Equal(["en", "de", "fr"], popup.languageItems.Select(i => i.currentLang!.LangName));
        Assert.Equal(first.ToHashSet(), popup.languageItems.ToHashSet());
        Assert.Equal(3, popup.languagePool.CountAll);
        Assert.Equal(3, popup.Descendants<LanguagePopupItem>().Count(i => i.ActiveInHierarchy));
        Assert.Empty(run.Runtime.Warnings());
    }

    [Fact]
    public void The_L_key_switches_like_picking_the_next_language()
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();

        run.Runtime.Stage.Input.Key("L");
        run.Run(2);
        Assert.Equal("de", LocalizationManager.Instance.CurrentLanguage?.LangName);

        run.Runtime.Stage.Input.Key("L");
        run.Run(2);
        Assert.Equal("fr", LocalizationManager.Instance.CurrentLanguage?.LangName);

        run.Runtime.Stage.Input.Key("L");
        run.Run(2);
        Assert.Equal("en", LocalizationManager.Instance.CurrentLanguage?.LangName);
        Assert.Equal("en", run.Runtime.Store.GetString(LocalizationManager.UserLanguageKey));
    }
}
