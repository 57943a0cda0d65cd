using BenchmarkDotNet.Attributes;
using Glyphfall.Scenes;
using Glyphfall.Skia;

namespace Glyphfall.Benchmarks;

/// <summary>
/// The first frames of a reload of "Main", as a language switch or a catalogue edit makes them for a
/// returning player on the home screen: the frame that tears the old scene down, builds the new one
/// and starts it, its first drawing at 540 × 960, and the frame after. The game runs as the desktop
/// host runs it, minus the window: a headless runtime over a throwaway data directory, the content
/// folder's tuning and embedded database, background work on the thread pool. With
/// <see cref="EverythingOpened"/> the scene torn down had every screen and popup made, as after a
/// player has been everywhere.
/// </summary>
/// <remarks>
/// One reload per iteration, so each starts from a settled home screen; BenchmarkDotNet warns that
/// the iteration is short, which the forty iterations make up for.
/// Warm figures: BenchmarkDotNet's warm-up runs the reload many times before measuring. The cold
/// cost (the first build in a process, with the code compiled on first use) is what the start pays
/// once; this measures the cost every reload pays.
/// </remarks>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(1)]
[WarmupCount(10)]
[IterationCount(40)]
public class MainSceneBuildBenchmarks
{
    private TempDirectory folder = null!;
    private HeadlessGame game = null!;

    /// <summary>Whether the scene being replaced had every screen and popup made (the player opened them all).</summary>
    [Params(false, true)]
    public bool EverythingOpened { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentLocator.Find();
        folder = new TempDirectory();
        game = new HeadlessGame(content, Path.Combine(content, "database.json"), folder, 540, 960);

        // A first game goes into level 1; after one reload the save makes it a returning player's home.
        var runtime = game.Runtime;
        GameScenes.RegisterAll(runtime);
        runtime.Scenes.LoadSceneAsync(GameScenes.Start);
        game.RunUntil(() => runtime.Scenes.CurrentRoot is MainScene { Game.IsActive: true }, "the Main scene");
        Settle();
        ReloadMain();
        Settle();
        if (runtime.Scenes.CurrentRoot is not MainScene { Screens.CurrentScreenId: "main" })
        {
            throw new InvalidOperationException("The reload did not come back to the home screen");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Outside the measured work (one reload per iteration): makes every screen and popup of the
    /// scene when asked, and lets the last reload's transitions and background saves play out.
    /// </summary>
    [IterationSetup]
    public void Prepare()
    {
        if (EverythingOpened && game.Runtime.Scenes.CurrentRoot is MainScene scene)
        {
            _ = (scene.Themes, scene.LevelScreen, scene.QuestionScreen, scene.PackList, scene.LevelsScreen, scene.Roulette);
            _ = (scene.Settings, scene.ResetProgress, scene.Language, scene.RateUs, scene.NotEnoughCoinsAdvert, scene.UnlockTheme);
            _ = (scene.Welcome, scene.BonusGame, scene.Link, scene.DailyGift, scene.RewardAdGranted);
        }

        Settle();
    }

    private void Settle()
    {
        for (var i = 0; i < 90; i++)
        {
            game.Frame();
        }
    }

    [Benchmark]
    public void ReloadMain()
    {
        game.Runtime.Scenes.LoadSceneAsync(GameScenes.Main);
        game.Frame();
        game.Runtime.Tick(HeadlessGame.FrameSeconds);
    }
}
