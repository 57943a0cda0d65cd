using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Home;
using Glyphfall.Platform.Headless;
using Glyphfall.Scenes;
using Glyphfall.Startup;
using Glyphfall.UI;

namespace Glyphfall.Testing;

/// <summary>
/// One run of the game on a headless runtime, from the start scene into "Main" with the starter
/// content of the repository, over a data directory that a later run can read again (or a
/// throwaway one). Every test and benchmark that needs the main scene starts it here; a host that
/// draws sets <see cref="AfterFrame"/>. Disposing it closes the application (which saves).
/// </summary>
internal sealed class MainRun : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>How long <see cref="RunUntil"/> waits by default, in game time: a catalogue of hundreds of packs takes long to build.</summary>
    public const double MaxWaitSeconds = 60;

    private readonly HeadlessDevice device;

    private MainRun(string? dataDirectory, Action<Runtime>? configure, bool keepWelcome)
    {
        device = new HeadlessDevice(dataDirectory);
        Runtime = Runtime.StartHeadless(seed: 1, device);
        TestContent.Serve(Runtime.Database(), TestContent.StarterDatabase());
        configure?.Invoke(Runtime);
        GameScenes.RegisterAll(Runtime);
        Runtime.Scenes.LoadSceneAsync(GameScenes.Start);
        Run(0.5);
        // A database of the configure step's own may deliver later than the served content.
        RunUntil(() => Runtime.Scenes.CurrentRoot is MainScene { Game.IsActive: true }, "the Main scene");
        Assert.Equal(GameScenes.Main, Runtime.Scenes.CurrentScene);

        // A first game greets the player over level 1; the player closes it as one would.
        // A popup above it (a refused save) may take the tap; the tests of that popup look at both.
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

    /// <summary>Called after every frame the run ticks, as a host draws after each tick.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>
    /// Runs the game into "Main"; a fresh data directory is a first game, which opens level 1 a frame
    /// later. <paramref name="configure"/> runs once the starter content is served, before the start.
    /// </summary>
    /// <param name="dataDirectory">The data folder; null for a throwaway one that the run deletes.</param>
    /// <param name="configure">Runs once the starter content is served, before the start.</param>
    /// <param name="keepWelcome">Leave the welcome popup of a first game open (else it is closed with its button).</param>
    public static MainRun Start(string? dataDirectory, Action<Runtime>? configure = null, bool keepWelcome = false) => new(dataDirectory, configure, keepWelcome);

    /// <summary>One frame of the game, then whatever draws it.</summary>
    public void Frame()
    {
        Runtime.Tick(FrameSeconds);
        AfterFrame?.Invoke();
    }

    /// <summary>Frame after frame for <paramref name="seconds"/> of game time.</summary>
    public void Run(double seconds = 1)
    {
        var frames = (int)Math.Round(seconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    /// <summary>Frame after frame until <paramref name="done"/> holds; fails, with the errors logged, after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> done, string what, double maxSeconds = MaxWaitSeconds)
    {
        var frames = (int)Math.Round(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (done())
            {
                return;
            }

            Frame();
        }

        Assert.Fail($"Waited {frames} frames for {what}. Errors:{Environment.NewLine}{string.Join(Environment.NewLine, Errors)}");
    }

    /// <summary>Switches the game to <paramref name="language"/> (through the reload) unless it is already the current one.</summary>
    public void UseLanguage(string language)
    {
        if (LocalizationManager.Instance.CurrentLanguage?.LangName != language)
        {
            LevelsManager.Instance.Change(language);
            Run(2);
        }
    }

    /// <summary>Closes a first game's greeting with its button, as the player does, when it is open; fails if it stays.</summary>
    public void CloseWelcome()
    {
        if (Scene.Popups.activePopups.Contains(Scene.Welcome))
        {
            Tap(Scene.Welcome.CloseButton ?? throw new InvalidOperationException("the welcome popup has no button"));
            Assert.DoesNotContain(Scene.Welcome, Scene.Popups.activePopups);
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
        else if (screenId == Glyphfall.UI.GameIds.LevelListScreenId)
        {
            Scene.Screens.Show(Glyphfall.UI.GameIds.PackListScreenId);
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

    public static string Caption(Button button) => button.Label.Text;

    public void Dispose()
    {
        Runtime.Dispose();
        device.Dispose();
    }
}
