using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Glyphfall.Board.Endless;
using Glyphfall.Content;
using Glyphfall.Testing;

namespace Glyphfall.Benchmarks;

/// <summary>
/// One daily puzzle per invocation, board and solver included, a new date each time, on the
/// made-up material at a language's size. The target: under 20 ms on the worker.
/// </summary>
[MemoryDiagnoser]
public class DailyLevelBenchmarks
{
    private WordMaterial material = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        material = EndlessMaterial.Material("en", themes: 100, entriesPerTheme: 20);
        DailyLevels.Generate(material, new DateOnly(2027, 1, 1));
    }

    [Benchmark]
    public EndlessLevel NextDay() => DailyLevels.Generate(material, new DateOnly(2027, 1, 1).AddDays(next++ % 3650));
}

/// <summary>
/// Times each daily of <c>count</c> days from 2027-01-01 alone and prints the median, 99th
/// percentile and worst: dotnet run -c Release -- --daily 730 [--material content/words/endless-en.txt].
/// </summary>
internal static class DailyLevelProbe
{
    public static int Run(int count, string? materialFile)
    {
        var material = LevelTimes.Material(materialFile);
        var first = new DateOnly(2027, 1, 1);
        var clock = Stopwatch.StartNew();
        DailyLevels.Generate(material, first.AddDays(-1));
        var warm = clock.Elapsed.TotalMilliseconds;

        var pictures = 0;
        var times = LevelTimes.EachAlone(
            count,
            n =>
            {
                var level = DailyLevels.Generate(material, first.AddDays(n));
                pictures += level.Kind == LevelType.Question ? 1 : 0;
                return level;
            },
            out var slowest);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{count} dailies ({pictures} pictures): {LevelTimes.Summary(times)} ({first.AddDays(slowest):yyyy-MM-dd}); the material's index and a first daily {warm:F1} ms"));
        return 0;
    }
}
