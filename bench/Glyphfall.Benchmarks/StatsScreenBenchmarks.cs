using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Glyphfall.Home;
using Glyphfall.UI;

namespace Glyphfall.Benchmarks;

/// <summary>
/// Opening the statistics screen with a full year of history (tick + 720 × 1280 redraw of the real
/// "Main" scene): the frame that shows it (the numbers read, the heat map, bars and coin parts
/// set) and the frames of its opening (the slide and the bars rising). The budget is 16 ms a frame.
/// <code>dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --filter *StatsScreen*</code>
/// <code>dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --stats-open 20 [--compiled]</code> (the first,
/// cold opening too, which builds the screen, with each frame's time and allocation)
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(1)]
[IterationCount(30)]
public class StatsScreenBenchmarks
{
    /// <summary>The slide (0.3 s) and the bars' rise (0.2 s wait, 0.45 s) at 60 frames a second.</summary>
    public const int OpeningFrames = 60;

    private GameScreenFixture fixture = null!;

    [GlobalSetup]
    public void Setup()
    {
        fixture = new GameScreenFixture();
        StatisticsHistory.FillYear(fixture.Scene.Game.Statistics, fixture.Device, fixture.Scene.Game.PackInfos[0].LevelDatas[0]);
        GoHome(fixture);
    }

    [GlobalCleanup]
    public void Cleanup() => fixture.Dispose();

    [IterationSetup]
    public void Home() => GoHome(fixture);

    [Benchmark]
    public void FrameThatOpensTheScreen()
    {
        fixture.Scene.Screens.Show(GameIds.StatsScreenId);
        fixture.Frame();
    }

    [Benchmark(OperationsPerInvoke = OpeningFrames)]
    public void FramesOfTheOpening()
    {
        fixture.Scene.Screens.Show(GameIds.StatsScreenId);
        for (var i = 0; i < OpeningFrames; i++)
        {
            fixture.Frame();
        }
    }

    /// <summary>Back to the home screen, its slide played out.</summary>
    internal static void GoHome(GameScreenFixture fixture)
    {
        fixture.Scene.Screens.Home();
        for (var i = 0; i < 40 || fixture.Scene.Screens.IsAnimating; i++)
        {
            fixture.Frame();
        }
    }

    /// <summary>
    /// The first opening (which builds the screen) and <paramref name="openings"/> more: the worst
    /// frame and the bytes allocated by each opening's frames. With <paramref name="compiled"/> the
    /// screen's code has run once before (a screen made off the stage), so the cold opening is the
    /// build and the first drawing alone, as at the second Main of a process.
    /// </summary>
    public static int Probe(int openings, bool compiled)
    {
        using var fixture = new GameScreenFixture();
        StatisticsHistory.FillYear(fixture.Scene.Game.Statistics, fixture.Device, fixture.Scene.Game.PackInfos[0].LevelDatas[0]);
        var worst = new List<double>();

        // The code's first run compiles it; a screen made off the stage first keeps that out of the cold opening's figure.
        if (compiled)
        {
            new StatsScreen().Refresh();
        }

        for (var n = 0; n <= openings; n++)
        {
            GoHome(fixture);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var slowest = 0.0;
            var first = 0.0;
            for (var i = 0; i < OpeningFrames; i++)
            {
                var start = Stopwatch.GetTimestamp();
                if (i == 0)
                {
                    fixture.Scene.Screens.Show(GameIds.StatsScreenId);
                }

                fixture.Frame();
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                first = i == 0 ? ms : first;
                slowest = Math.Max(slowest, ms);
            }

            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (fixture.Scene.Screens.CurrentScreen is not StatsScreen)
            {
                Console.WriteLine("the statistics screen did not open");
                return 1;
            }

            worst.Add(slowest);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(n == 0 ? "cold" : "warm")} opening {n}: first frame {first:F2} ms, worst frame {slowest:F2} ms, {allocated / 1024.0:F1} KB allocated over {OpeningFrames} frames"));
        }

        worst.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm openings: median worst frame {worst[worst.Count / 2]:F2} ms"));
        return 0;
    }
}
