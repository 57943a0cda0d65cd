using System.Diagnostics;
using Glyphfall.Engine;
using Glyphfall.Scenes;
using Glyphfall.Skia;
using Glyphfall.UI;

namespace Glyphfall.Benchmarks;

/// <summary>
/// Screen changes as the desktop host draws them, without the window: home → packs and home →
/// roulette (and back), each frame ticked and its damage drawn. Prints per transition the worst frame
/// (tick + draw) and the tick's part of it, the median frame, the bytes allocated per frame and the
/// collections inside it; min/median/max over runs.
/// <code>dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --transitions 5 --window 1080x1920</code>
/// </summary>
internal static class TransitionProbe
{
    public static int Run(int runs, int width, int height)
    {
        var work = Directory.CreateTempSubdirectory("glyphfall-transitions-");
        try
        {
            var content = ContentLocator.Find();
            using var game = new HeadlessGame(content, Path.Combine(content, "database.json"), Path.Combine(work.FullName, "data"), width, height);
            var runtime = game.Runtime;
            GameScenes.RegisterAll(runtime);
            runtime.Scenes.LoadSceneAsync(GameScenes.Start);
            game.RunUntil(() => runtime.Scenes.CurrentRoot is MainScene { Game.IsActive: true }, "the main scene");
            for (var i = 0; i < 120; i++)
            {
                game.Frame();
            }

            var main = (MainScene)runtime.Scenes.CurrentRoot!;
            main.Popups.CloseActivePopup();
            main.Screens.Home();
            Settle(game);

            var results = new Dictionary<string, List<(double Worst, double WorstTick, double Median, double Bytes, int Collections)>>();
            for (var run = 0; run < runs; run++)
            {
                {
                    foreach (var (name, id) in new[] { ("home → packs", GameIds.PackListScreenId), ("home → roulette", GameIds.RouletteScreenId) })
                    {
                        // Once before measuring, so that the screen is built and its pictures are read.
                        if (run == 0)
                        {
                            main.Screens.Show(id);
                            Settle(game);
                            main.Screens.Back();
                            Settle(game);
                        }

                        var there = Measure(game, main.Screens, () => main.Screens.Show(id));
                        var back = Measure(game, main.Screens, () => main.Screens.Back());
                        Add(results, name, there);
                        Add(results, name + " back", back);
                    }
                }
            }

            Console.WriteLine($"window {width}x{height}, {runs} runs: min / median / max");
            Console.WriteLine("transition\tworst frame ms\tof it tick ms\tmedian frame ms\tKB allocated a frame\tcollections");
            foreach (var (name, list) in results)
            {
                Console.WriteLine($"{name}\t{Mmm(list.Select(r => r.Worst))}\t{Mmm(list.Select(r => r.WorstTick))}\t{Mmm(list.Select(r => r.Median))}\t{Mmm(list.Select(r => r.Bytes / 1024))}\t{list.Sum(r => r.Collections)}");
            }

            return runtime.Log.Errors().Count == 0 ? 0 : 1;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    private static void Add(Dictionary<string, List<(double, double, double, double, int)>> results, string name, (double, double, double, double, int) r)
    {
        if (!results.TryGetValue(name, out var list))
        {
            results[name] = list = [];
        }

        list.Add(r);
    }

    private static string Mmm(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        return $"{v[0]:F1} / {v[v.Count / 2]:F1} / {v[^1]:F1}";
    }

    // Frames from the action until the screens stop moving.
    private static (double Worst, double WorstTick, double Median, double Bytes, int Collections) Measure(HeadlessGame game, ScreenManager screens, Action action)
    {
        var frames = new List<(double Ms, double Tick)>();
        var gcs = GC.CollectionCount(0);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        action();
        for (var i = 0; i < 120 && (i == 0 || screens.IsAnimating); i++)
        {
            var started = Stopwatch.GetTimestamp();
            game.Runtime.Tick(HeadlessGame.FrameSeconds);
            var tick = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            game.Draw();
            frames.Add((Stopwatch.GetElapsedTime(started).TotalMilliseconds, tick));
        }

        var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / frames.Count;
        var collections = GC.CollectionCount(0) - gcs;
        Settle(game);
        frames.Sort();
        return (frames[^1].Ms, frames[^1].Tick, frames[frames.Count / 2].Ms, bytes, collections);
    }

    private static void Settle(HeadlessGame game)
    {
        for (var i = 0; i < 90; i++)
        {
            game.Frame();
        }
    }
}
