using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Home;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
using Glyphfall.Scenes;
using Glyphfall.Startup;
using Glyphfall.State;
using Glyphfall.Tests.UI;
using Glyphfall.UI;
using static Glyphfall.Tests.Content.LevelsManagerTests;

namespace Glyphfall.Tests.Startup;

public sealed class StartSequenceTests
{
    private static IReadOnlyDictionary<string, object?> Starter() => (IReadOnlyDictionary<string, object?>)TestContent.StarterDatabase()!;

    private static MainScene MainOf(Runtime runtime) => Assert.IsType<MainScene>(runtime.Scenes.CurrentRoot);

    private static List<string> PackNames() => LevelsManager.Instance.PackInfos.Select(p => p.displayName).ToList();

    private static string PlayCaption(Runtime runtime) => MainOf(runtime).Home.PlayButton.Label.Text;

    /// <summary>The language popup opened from the home screen and the row of <paramref name="langName"/> tapped.</summary>
    private static void PickLanguage(Runtime runtime, string langName)
    {
        var main = MainOf(runtime);
        if (main.Popups.activePopups.Contains(main.Welcome))
        {
            Pointer.Tap(runtime, main.Welcome.CloseButton!);
            runtime.Run(0.6);
        }

        main.Screens.Home();
        runtime.Run(1);
        Pointer.Tap(runtime, main.Home.LanguageButton);
        runtime.Run(0.5);
        Pointer.Tap(runtime, main.Language.languageItems.Single(i => i.currentLang?.LangName == langName));
    }

    /// <summary>"Main" reloaded by the round trip through "Dummy", as a change of language does.</summary>
    private static void ReloadMain()
    {
        var switcher = GameSceneLoader.Instance;
        switcher.LoadDummy(switcher.LoadMain);
    }

    /// <summary>The starter content served, the scenes registered and the game run into "Main".</summary>
    private static void StartIntoMain(Runtime runtime)
    {
        TestContent.Serve(runtime.Database(), Starter());
        GameScenes.RegisterAll(runtime);
        runtime.Scenes.LoadSceneAsync(GameScenes.Start);
        runtime.Run(0.5);
        Assert.Equal(GameScenes.Main, runtime.Scenes.CurrentScene);
    }

    [Fact]
    public void The_loader_waits_for_a_language_then_for_packs_and_then_loads_Main()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var device = (HeadlessDevice)runtime.Device;
        device.TargetFrameRate = 30;
        var db = runtime.Database();
        var starter = Starter();
        GameScenes.RegisterAll(runtime);
        runtime.Scenes.LoadSceneAsync(GameScenes.Start);
        runtime.Run(1);

        Assert.Equal(GameScenes.Start, runtime.Scenes.CurrentScene);
        Assert.Equal(60, device.TargetFrameRate);
        var open = Assert.Single(((RecordingAnalytics)runtime.Backends.Analytics).Events);
        Assert.Equal(AnalyticsNames.EventAppOpen, open.Name);

        // Reports from different builds must be told apart.
        Assert.Equal(
            [(AnalyticsNames.ParameterAppVersion, (object)BuildInfo.Version), (AnalyticsNames.ParameterAppCommit, BuildInfo.Commit ?? string.Empty)],
            open.Parameters.Select(p => (p.Name, p.Value)));
        Assert.Null(LocalizationManager.Instance.CurrentLanguage);
        Assert.Equal([LocalizationManager.DatabasePath], db.SubscribedPaths);

        db.Set(LocalizationManager.DatabasePath, starter["localizable"]);
        runtime.Run(1);

        Assert.Equal("en", LocalizationManager.Instance.CurrentLanguage?.LangName);
        Assert.Equal(
            // No "tuning" node in this database: the small values are read at their own paths.
            ["localizable", "tuning", "localizable_levels/en", "privacy_policy_url", "rate_us_level", "roulette", "coins_per_word", "chance_to_get_coins"],
            db.SubscribedPaths);
        Assert.Equal(GameScenes.Start, runtime.Scenes.CurrentScene);

        TestContent.Serve(db, starter);
        runtime.Run(0.5);

        Assert.Equal(GameScenes.Main, runtime.Scenes.CurrentScene);
        var main = MainOf(runtime);
        Assert.Equal(["First Steps", "Nature Walk"], PackNames()[..2]);
        Assert.All(main.Game.LevelDatas, levels => Assert.Equal(15, levels.Count));
        Assert.Equal(["en", "de", "fr"], LocalizationManager.Instance.Languages.Select(l => l.LangName));

        // A first game: level 1 is open, in English.
        Assert.Equal(GameIds.GameScreenId, main.Screens.CurrentScreenId);
        Assert.Equal(("LEVEL 1", "Pets"), (main.LevelScreen.LevelNumberText.Text, main.LevelScreen.HintText.Text));
        Assert.Equal("Play", PlayCaption(runtime));
        Assert.Equal(50, RouletteManager.Instance.PriceToSpin);
        Assert.Equal(30, CoinsPerWordManager.Instance.ChanceToGetCoins);
        Assert.Equal(8, RateUsManager.Instance.RateUsLevel);
        Assert.Equal("glyphfall:privacy", PrivacyPolicyManager.Instance.PrivacyPolicyUrl);
        Assert.Equal([], runtime.Errors());
    }

    [Fact]
    public void A_later_delivery_replaces_the_packs_while_Main_runs()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        StartIntoMain(runtime);
        var main = MainOf(runtime);
        Assert.True(main.Game.GetPackAndLevel(1, out _, out var first));
        main.Game.LevelCompleted(first);
        var fresh = TestContent.Value(Catalogue(Pack("Fresh", Pets, Birds)));

        runtime.Database().Set(LevelsManager.PathPrefix + "en", fresh);
        runtime.Run(1);

        // Taken in place: the scene and the level on screen stay, the game state has the new packs and keeps the progress.
        Assert.Same(main, MainOf(runtime));
        Assert.Equal(["Fresh"], PackNames());
        Assert.Equal([2], main.Game.LevelDatas.Select(levels => levels.Count));
        Assert.Equal([1], main.Game.CompletedLevels);
        Assert.Equal(GameIds.GameScreenId, main.Screens.CurrentScreenId);
        Assert.False(GameSceneLoader.Instance.IsSwitching);
        main.Screens.Home();
        runtime.Run(1);
        Assert.Equal("50%", main.Home.ProgressText.Text);

        // The same packs again (a reconnect) change nothing.
        var replaced = 0;
        main.Game.CatalogueReplaced += _ => replaced++;
        runtime.Database().Set(LevelsManager.PathPrefix + "en", fresh);
        runtime.Run(1);
        Assert.Same(main, MainOf(runtime));
        Assert.Equal(0, replaced);
        Assert.Empty(runtime.Errors());
    }

    [Fact]
    public void A_reloaded_Main_shows_its_home_screen_at_rest_when_the_cover_goes()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        StartIntoMain(runtime);
        var main = MainOf(runtime);
        main.Screens.Home();
        runtime.Run(1);

        ReloadMain();
        var switcher = GameSceneLoader.Instance;
        var frames = 0;
        do
        {
            runtime.Tick(1.0 / 60);
        }
        while ((ReferenceEquals(runtime.Scenes.CurrentRoot, main) || switcher.IsSwitching) && ++frames < 120);

        // Behind the cover the scene was built again; sliding its screen in afterwards would show an empty background first.
        var reloaded = MainOf(runtime);
        Assert.NotSame(main, reloaded);
        Assert.False(switcher.loaderRootTr.Active);
        Assert.Same(reloaded.Home, reloaded.Screens.CurrentScreen);
        Assert.False(reloaded.Screens.IsAnimating);
        Assert.Empty(runtime.Errors());
    }

    /// <summary>Ticks one frame and then, as the host does after drawing it, answers the frame's captures.</summary>
    private static void HostFrame(Runtime runtime, HeadlessDevice device)
    {
        runtime.Tick(1.0 / 60);
        device.CompletePendingCaptures();
    }

    [Fact]
    public void A_reload_takes_three_frames_and_Dummy_is_never_seen_uncovered()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var device = (HeadlessDevice)runtime.Device;
        device.DeferCaptures = true;
        StartIntoMain(runtime);
        var main = MainOf(runtime);
        runtime.Run(1);
        var switcher = GameSceneLoader.Instance;

        ReloadMain();
        Assert.True(switcher.IsSwitching);
        HostFrame(runtime, device);

        // The frame drawn after the ask is captured; "Dummy" is built under it at the next frame,
        // and "Main" again at the one after.
        Assert.Same(main, runtime.Scenes.CurrentRoot);
        HostFrame(runtime, device);
        Assert.Equal(GameScenes.Dummy, runtime.Scenes.CurrentScene);
        Assert.True(switcher.loaderRootTr.Active);
        Assert.Same(device.CapturePicture, switcher.screenShotContainer.Picture);
        HostFrame(runtime, device);
        Assert.Equal(GameScenes.Main, runtime.Scenes.CurrentScene);
        Assert.NotSame(main, runtime.Scenes.CurrentRoot);
        Assert.False(switcher.loaderRootTr.Active);
        Assert.Empty(runtime.Errors());
    }

    [Fact]
    public void A_capture_that_comes_after_the_cover_gave_up_on_it_is_released()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var device = (HeadlessDevice)runtime.Device;
        StartIntoMain(runtime);
        runtime.Run(1);
        device.DeferCaptures = true;
        var switcher = GameSceneLoader.Instance;

        ReloadMain();
        runtime.Run(GameSceneLoader.CaptureTimeoutSeconds + 0.5);
        Assert.Equal(GameScenes.Main, runtime.Scenes.CurrentScene);
        var late = device.CapturePicture;
        device.CompletePendingCaptures();

        Assert.True(late.IsReleased);
        Assert.Null(switcher.screenShotContainer.Picture);
        Assert.Empty(runtime.Errors());
    }

    [Fact]
    public void Changing_the_language_passes_through_Dummy_behind_the_frozen_frame_and_loads_Main_with_its_packs()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var device = (HeadlessDevice)runtime.Device;
        var db = runtime.Database();
        StartIntoMain(runtime);
        var oldMain = runtime.Scenes.CurrentRoot!;
        var loaded = new List<string>();
        runtime.Scenes.SceneLoaded += loaded.Add;
        var german = ((IReadOnlyDictionary<string, object?>)Starter()["localizable_levels"]!)["de"];
        db.Set(LevelsManager.PathPrefix + "de", null);
        var switcher = GameSceneLoader.Instance;

        PickLanguage(runtime, "de");
        runtime.Run(2);

        Assert.Equal([GameScenes.Dummy], loaded);
        Assert.True(oldMain.IsDestroyed);
        Assert.True(switcher.loaderRootTr.Active);
        var frozen = device.CapturePicture;
        Assert.Same(frozen, switcher.screenShotContainer.Picture);
        Assert.False(frozen.IsReleased);
        Assert.Equal(1, device.CaptureCount);
        Assert.NotEqual(0f, switcher.loaderTr.Rotation);
        Assert.Equal("de", LocalizationManager.Instance.CurrentLanguage?.LangName);
        Assert.Equal("de", runtime.Store.GetString(LocalizationManager.UserLanguageKey));
        Assert.Equal("localizable_levels/de", LevelsManager.Instance.currentDbReference);
        Assert.DoesNotContain("localizable_levels/en", db.SubscribedPaths);

        db.Set(LevelsManager.PathPrefix + "de", german);
        runtime.Run(0.5);

        Assert.Equal([GameScenes.Dummy, GameScenes.Main], loaded);
        Assert.False(switcher.loaderRootTr.Active);
        Assert.False(switcher.IsSwitching);

        // The frozen frame goes with its cover, so repeated switches do not pile frames up.
        Assert.True(frozen.IsReleased);
        Assert.Null(switcher.screenShotContainer.Picture);
        Assert.Equal(["Erste Schritte", "Naturpfad"], PackNames()[..2]);
        Assert.Equal(GameIds.MainScreenId, MainOf(runtime).Screens.CurrentScreenId);
        Assert.Equal("Spielen", PlayCaption(runtime));
        Assert.Empty(runtime.Errors());
    }

    [Fact]
    public void Choosing_the_current_language_changes_nothing()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        StartIntoMain(runtime);
        var main = MainOf(runtime);

        PickLanguage(runtime, "en");
        runtime.Run(1);

        Assert.Same(main, runtime.Scenes.CurrentRoot);
        Assert.False(GameSceneLoader.Instance.IsSwitching);
    }

    [Fact]
    public void The_L_key_on_Main_switches_to_the_next_language()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        StartIntoMain(runtime);
        var loaded = new List<string>();
        runtime.Scenes.SceneLoaded += loaded.Add;

        runtime.Stage.Input.Key("L");
        runtime.Run(2);

        Assert.Equal([GameScenes.Dummy, GameScenes.Main], loaded);
        Assert.Equal("de", LocalizationManager.Instance.CurrentLanguage?.LangName);
        Assert.Equal(["Erste Schritte", "Naturpfad"], PackNames()[..2]);
        Assert.Equal("Spielen", PlayCaption(runtime));
    }

    [Fact]
    public void Without_a_screen_capture_the_cover_still_shows_and_the_switch_goes_on()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var device = (HeadlessDevice)runtime.Device;
        var db = runtime.Database();
        StartIntoMain(runtime);
        var german = ((IReadOnlyDictionary<string, object?>)Starter()["localizable_levels"]!)["de"];
        db.Set(LevelsManager.PathPrefix + "de", null);
        device.DeferCaptures = true;

        LevelsManager.Instance.Change("de");
        runtime.Run(2);

        var switcher = GameSceneLoader.Instance;
        Assert.Equal(GameScenes.Dummy, runtime.Scenes.CurrentScene);
        Assert.True(switcher.loaderRootTr.Active);
        Assert.Null(switcher.screenShotContainer.Picture);

        db.Set(LevelsManager.PathPrefix + "de", german);
        runtime.Run(0.5);
        Assert.Equal(GameScenes.Main, runtime.Scenes.CurrentScene);
        Assert.False(switcher.loaderRootTr.Active);
    }
}
