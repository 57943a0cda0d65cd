using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Home;
using Glyphfall.Platform.Headless;
using Glyphfall.Scenes;
using Glyphfall.UI;
using Glyphfall.Startup;

namespace Glyphfall.Testing;

/// <summary>
/// One run of the game on a headless runtime, from the start scene into "Main" with the starter
/// content of the repository, over a data directory that a later run can read again. Disposing it
/// closes the application (which saves).
/// </summary>
internal sealed class MainRun : IDisposable
{
    private readonly HeadlessDevice device;

    private MainRun(string dataDirectory, Action<Runtime>? configure, bool keepWelcome)
    {
        device = new HeadlessDevice(dataDirectory);
        Runtime = Runtime.StartHeadless(seed: 1, device);
        TestContent.Serve(Runtime.Database(), TestContent.StarterDatabase());
        configure?.Invoke(Runtime);
        GameScenes.RegisterAll(Runtime);
        Runtime.Scenes.LoadSceneAsync(GameScenes.Start);
        Runtime.Run(0.5);
        Assert.Equal(GameScenes.Main, Runtime.Scenes.CurrentScene);

        // A first game greets the player over level 1; the player closes it as one would.
        if (!keepWelcome && Scene.Popups.activePopups.Contains(Scene.Welcome))
        {
            Tap(Scene.Welcome.CloseButton!);
        }
    }

    public Runtime Runtime { get; }

    public HeadlessDevice Device => device;

    public MainScene Scene => Assert.IsType<MainScene>(Runtime.Scenes.CurrentRoot);

    public MainScreen Home => Scene.Home;

    public List<string> Errors => Runtime.Errors();

    /// <summary>
    /// Runs the game into "Main"; a fresh data directory is a first game, which opens level 1 a frame
    /// later. <paramref name="configure"/> runs once the starter content is served, before the start.
    /// </summary>
    /// <param name="keepWelcome">Leave the welcome popup of a first game open (else it is closed with its button).</param>
    public static MainRun Start(string dataDirectory, Action<Runtime>? configure = null, bool keepWelcome = false) => new(dataDirectory, configure, keepWelcome);

    public void Run(double seconds = 1) => Runtime.Run(seconds);

    /// <summary>Switches the game to <paramref name="language"/> (through the reload) unless it is already the current one.</summary>
    public void UseLanguage(string language)
    {
        if (LocalizationManager.Instance.CurrentLanguage?.LangName != language)
        {
            LevelsManager.Instance.Change(language);
            Run(2);
        }
    }

    /// <summary>Back to the home screen, its transition finished.</summary>
    public void GoHome()
    {
        Scene.Screens.Home();
        Run();
    }

    /// <summary>
    /// Shows a screen as a player reaches it and waits <paramref name="settle"/> seconds: a level
    /// screen opens the first word-block or picture level from <paramref name="firstLevel"/> on, the
    /// level list is opened from the first pack's row.
    /// </summary>
    public Screen ShowScreen(string screenId, int firstLevel = 1, double settle = 2)
    {
        var game = Scene.Game;
        if (screenId is GameIds.GameScreenId or GameIds.GameQuestionScreenId)
        {
            var question = screenId == GameIds.GameQuestionScreenId;
            var number = Enumerable.Range(firstLevel, 30).First(n => game.GetPackAndLevel(n, out _, out var l) && l is LevelQuestionData == question);
            Assert.True(game.GetPackAndLevel(number, out var pack, out var level));
            game.StartLevel(pack, level);
        }
        else if (screenId == LevelSelect.LevelListScreenForLevels.ScreenId)
        {
            Scene.Screens.Show(LevelSelect.LevelListScreen.ScreenId);
            Run();
            Tap(Scene.PackList.Rows.Single(r => r.Index == 0).openPackButton, 2.5);
        }
        else
        {
            Scene.Screens.Show(screenId);
        }

        Run(settle);
        var screens = Scene.Screens;
        Assert.Equal(screenId, screens.CurrentScreenId);
        return screens.CurrentScreen!;
    }

    /// <summary>Records levels as completed, as finishing them would.</summary>
    public void Complete(params int[] levelNumbers)
    {
        var game = Scene.Game;
        foreach (var number in levelNumbers)
        {
            Assert.True(game.GetPackAndLevel(number, out _, out var level), $"no level {number}");
            game.LevelCompleted(level);
        }
    }

    /// <summary>A player's tap on the node, and time for what it starts.</summary>
    public void Tap(Node node, double seconds = 1)
    {
        Pointer.Tap(Runtime, node);
        Run(seconds);
    }

    /// <summary>Opens the language popup from the home screen, as the player does.</summary>
    public LanguagePopup OpenLanguages()
    {
        Tap(Home.LanguageButton);
        var popup = Scene.Language;
        Assert.Contains(popup, Scene.Popups.activePopups);
        return popup;
    }

    public LanguagePopupItem Item(string langName) => Scene.Language.languageItems.Single(i => i.currentLang?.LangName == langName);

    public static string Caption(Button button) => Localized.Caption(button).Text;

    public void Dispose()
    {
        Runtime.Dispose();
        device.Dispose();
    }
}
