using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Home;
using Glyphfall.Platform.Headless;
using Glyphfall.Question;
using Glyphfall.Scenes;
using Glyphfall.State;
using Glyphfall.Tests.Startup;
using Glyphfall.Tests.State;
using Glyphfall.UI;
using Glyphfall.WordBlock;

namespace Glyphfall.Tests.Home;

public sealed class HomeScreenTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(0, "0%")]
    [InlineData(1, "1%")]
    // 2.5 rounds to the even 2.
    [InlineData(3, "2%")]
    [InlineData(60, "50%")]
    [InlineData(120, "100%")]
    public void After_levels_are_completed_the_home_screen_shows_the_count_and_the_progress(int done, string percent)
    {
        using var run = MainRun.Start(data.Path);
        int[] completed = [.. Enumerable.Range(1, done)];
        var count = done.ToString(System.Globalization.CultureInfo.InvariantCulture);
        run.Complete(completed);

        run.GoHome();

        var home = run.Home;
        Assert.Equal(count, home.CompletedText.Text);
        Assert.Equal(percent, home.ProgressText.Text);
        Assert.Equal(completed.Length / 120f, home.ProgressBar.Value, 4);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_coin_counter_shows_plain_changes_at_once_and_counts_flying_coins_as_they_land()
    {
        using var run = MainRun.Start(data.Path, keepWelcome: true);
        var game = run.Scene.Game;
        Assert.Same(run.Scene.CoinAnimation, run.Runtime.FindSingle<ICoinDisplay>());
        Assert.Equal("100", run.Home.Coins.CoinsText.Text);

        game.AddCoins(25, "gift");
        run.Run(0.05);
        Assert.Equal("125", run.Home.Coins.CoinsText.Text);

        game.AddCoinsAnimate(10, default, 0f);
        run.Run(0.05);
        Assert.Equal("125", run.Home.Coins.CoinsText.Text);
        run.Run(2);
        Assert.Equal("135", run.Home.Coins.CoinsText.Text);
    }

    [Theory]
    [InlineData(0, 1, GameIds.GameScreenId)]
    [InlineData(2, 3, GameIds.GameScreenId)]
    [InlineData(3, 4, GameIds.GameQuestionScreenId)]
    // The first pack done: the second pack's first level.
    [InlineData(15, 16, GameIds.GameScreenId)]
    // Everything done: the first level again.
    [InlineData(120, 1, GameIds.GameScreenId)]
    public void Play_opens_the_next_level_to_play_on_the_screen_of_its_kind(int done, int level, string screenId)
    {
        using var run = MainRun.Start(data.Path);
        run.Complete([.. Enumerable.Range(1, done)]);
        run.GoHome();
        Assert.Equal($"Level {level}", run.Home.NextLevelText.Text);

        run.Tap(run.Home.PlayButton);

        var scene = run.Scene;
        Assert.Equal(screenId, scene.Screens.CurrentScreenId);
        Assert.Equal(level, scene.Game.ActiveAbstractLevelData?.LevelNumber);
        if (scene.Screens.CurrentScreen is GameScreen game)
        {
            Assert.Equal(level, game.Controller.ActiveLevel?.LevelNumber);
            Assert.Equal($"LEVEL {level}", game.LevelNumberText.Text);
        }
        else
        {
            var question = Assert.IsType<GameQuestionScreen>(scene.Screens.CurrentScreen);
            Assert.Equal(level, question.Controller.ActiveLevel?.LevelNumber);
            Assert.Equal($"LEVEL {level}", question.LevelNumberText.Text);
        }
    }

    [Theory]
    [InlineData("en", 0, "LEVEL 1")]
    [InlineData("fr", 0, "NIVEAU 1")]
    [InlineData("fr", 3, "NIVEAU 4")]
    [InlineData("de", 0, "LEVEL 1")]
    public void A_level_screens_title_names_the_level_in_the_players_language(string language, int done, string title)
    {
        using var run = MainRun.Start(data.Path);
        run.UseLanguage(language);
        run.Run(0.5);
        run.Complete([.. Enumerable.Range(1, done)]);
        run.GoHome();

        run.Tap(run.Home.PlayButton);

        var shown = run.Scene.Screens.CurrentScreen switch
        {
            GameScreen game => game.LevelNumberText.Text,
            GameQuestionScreen question => question.LevelNumberText.Text,
            var other => other?.Name,
        };
        Assert.Equal(title, shown);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_first_game_opens_level_1_one_frame_after_Main_loads_and_a_later_start_stays_home()
    {
        using (var device = new HeadlessDevice(data.Path))
        using (var runtime = Runtime.StartHeadless(seed: 1, device))
        {
            TestContent.Serve(runtime.Database(), TestContent.StarterDatabase());
            GameScenes.RegisterAll(runtime);
            var mainLoaded = false;
            runtime.Scenes.SceneLoaded += name => mainLoaded |= name == GameScenes.Main;
            runtime.Scenes.LoadSceneAsync(GameScenes.Start);
            for (var frame = 0; frame < 60 && !mainLoaded; frame++)
            {
                runtime.Tick(1.0 / 60);
            }

            var scene = Assert.IsType<MainScene>(runtime.Scenes.CurrentRoot);
            Assert.True(scene.Game.IsFirstGame);
            Assert.Equal(GameIds.MainScreenId, scene.Screens.CurrentScreenId);

            runtime.Tick(1.0 / 60);

            Assert.Equal(GameIds.GameScreenId, scene.Screens.CurrentScreenId);
            Assert.Equal(1, scene.LevelScreen.Controller.ActiveLevel?.LevelNumber);
            Assert.Equal("Pets", scene.LevelScreen.HintText.Text);
        }

        // The save written on the way out makes the next start an ordinary one.
        using var again = MainRun.Start(data.Path);
        again.Run();
        Assert.False(again.Scene.Game.IsFirstGame);
        Assert.Equal(GameIds.MainScreenId, again.Scene.Screens.CurrentScreenId);
    }

    [Fact]
    public void The_buttons_lead_to_the_themes_the_settings_and_the_language_list()
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        var scene = run.Scene;

        run.Tap(run.Home.ThemesButton);
        Assert.Equal(GameIds.ThemeScreenId, scene.Screens.CurrentScreenId);
        run.Runtime.Stage.Input.Back();
        run.Run();
        Assert.Equal(GameIds.MainScreenId, scene.Screens.CurrentScreenId);

        run.Tap(run.Home.SettingsButton);
        Assert.Equal([scene.Settings], scene.Popups.activePopups);
        run.Runtime.Stage.Input.Back();
        run.Run();

        run.Tap(run.Home.LanguageButton);
        Assert.Equal([scene.Language], scene.Popups.activePopups);
        Assert.Equal("English", run.Home.LanguageName.Text);
        Assert.Same(LocalizationManager.Instance.CurrentLanguage!.Image, run.Home.LanguageFlag.currentData);
        Assert.Empty(run.Errors);
    }

    [Theory]
    // A web address opens in the browser; where none opens, the address comes up to copy, with the note.
    [InlineData("https://glyphfall.test/privacy", true, "https://glyphfall.test/privacy", false, "")]
    [InlineData("https://glyphfall.test/privacy", false, "", true, "https://glyphfall.test/privacy")]
    // The shipped content names the note inside the game: no browser, no address to copy.
    [InlineData(PrivacyNote.BundledAddress, true, "", true, "")]
    public void The_privacy_button_opens_the_policy_or_shows_it_where_no_browser_can(string url, bool browser, string opened, bool popup, string address)
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        run.Device.CanOpenLinks = browser;
        run.Runtime.Database().SetTuned(PrivacyPolicyManager.DatabasePath, url);
        run.Run();

        run.Tap(run.Home.PrivacyButton);

        Assert.Equal(opened, string.Concat(run.Device.OpenedLinks));
        Assert.Equal(popup, run.Scene.Popups.activePopups.Contains(run.Scene.Link));
        if (popup)
        {
            Assert.Equal(address, run.Scene.Link.Address);
            Assert.StartsWith("Glyphfall keeps everything it knows about your play on this computer", run.Scene.Link.Note, StringComparison.Ordinal);
            Assert.DoesNotContain("#", run.Scene.Link.Note, StringComparison.Ordinal);
            Assert.Equal(address.Length > 0, run.Scene.Link.CopyButton.ActiveInHierarchy);
        }

        Assert.Empty(run.Errors);
    }

    [Fact]
    public void At_the_largest_text_size_the_privacy_note_scrolls_to_its_end_by_keys_and_by_wheel()
    {
        using var run = MainRun.Start(data.Path);
        run.Runtime.Stage.TextScale = DisplayPreferences.TextScales[^1];
        run.GoHome();
        run.Runtime.Database().SetTuned(PrivacyPolicyManager.DatabasePath, PrivacyNote.BundledAddress);
        run.Run();
        run.Tap(run.Home.PrivacyButton);
        var scroll = Assert.Single(run.Scene.Link.Descendants<ScrollView>());
        var note = run.Scene.Link.Find("note")!;
        run.Runtime.Stage.EnsureLayout();

        // Longer than its place, and drawn whole: the view holds all of it, not a shrunk copy.
        Assert.True(scroll.MaxOffset > 0, "the note fits without scrolling at 150 %");
        var input = run.Runtime.Stage.Input;
        input.PressKey(KeyCode.End);
        run.Run(0.1);
        var viewRect = LevelCompleteHandler.ScreenRect(scroll);
        var textRect = LevelCompleteHandler.ScreenRect(note);
        Assert.Equal(viewRect.Y + viewRect.Height, textRect.Y + textRect.Height, 1f);

        input.PressKey(KeyCode.Home);
        run.Run(0.1);
        Assert.Equal(0f, scroll.ScrollOffset);
        input.Scroll(new System.Numerics.Vector2(viewRect.X + 20, viewRect.Y + 20), new System.Numerics.Vector2(0, -1));
        run.Run(0.1);
        Assert.True(scroll.ScrollOffset > 0, "the wheel does not scroll the note");

        // Closed, it leaves the keys alone.
        run.Scene.Popups.CloseActivePopup();
        run.Run();
        var offset = scroll.ScrollOffset;
        input.PressKey(KeyCode.Down);
        Assert.Equal(offset, scroll.ScrollOffset);
    }

    [Fact]
    public void The_link_popup_copies_the_address_to_the_clipboard()
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        run.Device.CanOpenLinks = false;
        run.Runtime.Database().SetTuned(PrivacyPolicyManager.DatabasePath, "https://glyphfall.test/privacy");
        run.Run();
        run.Tap(run.Home.PrivacyButton);

        run.Tap(run.Scene.Link.CopyButton);

        Assert.Equal("https://glyphfall.test/privacy", run.Device.ClipboardText);
        Assert.Equal("✓", run.Scene.Link.CopyButton.Label.Text);
    }

    [Fact]
    public void The_privacy_button_waits_for_the_link_to_arrive()
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        run.Runtime.Database().SetTuned(PrivacyPolicyManager.DatabasePath, null);
        run.Run();

        run.Tap(run.Home.PrivacyButton);

        Assert.Empty(run.Device.OpenedLinks);
        Assert.DoesNotContain(run.Scene.Link, run.Scene.Popups.activePopups);
        Assert.Contains("[MainScreen] The privacy policy link has not arrived yet", run.Runtime.Warnings());
    }

    [Fact]
    public void Clearing_the_game_shows_at_once_on_the_home_screen()
    {
        using var run = MainRun.Start(data.Path);
        run.Complete(1, 2);
        run.GoHome();
        Assert.Equal("2", run.Home.CompletedText.Text);

        run.Scene.Game.ClearGame();

        Assert.Equal("0", run.Home.CompletedText.Text);
        Assert.Equal("0%", run.Home.ProgressText.Text);
        Assert.Equal("Level 1", run.Home.NextLevelText.Text);
    }

    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(0.5f, 0)]
    [InlineData(7.142857f, 7)]
    [InlineData(99.6f, 100)]
    [InlineData(125f, 100)]
    [InlineData(float.NaN, 0)]
    public void Percentages_round_to_the_nearest_whole_number_halves_to_even(float percentage, int expected) =>
        Assert.Equal(expected, ProgressPercent.Round(percentage));

    [Fact]
    public void No_levels_at_all_is_no_progress_rather_than_a_division_by_zero() =>
        Assert.Equal("0%", ProgressPercent.Text(ProgressPercent.Of(3, 0)));
}
