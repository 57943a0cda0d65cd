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
        var material = materialFile is null
            ? EndlessMaterial.Material("en", themes: 100, entriesPerTheme: 20)
            : WordMaterial.Parse(File.ReadAllBytes(materialFile));
        var first = new DateOnly(2027, 1, 1);
        var clock = Stopwatch.StartNew();
        DailyLevels.Generate(material, first.AddDays(-1));
        var warm = clock.Elapsed.TotalMilliseconds;

        var times = new double[count];
        var pictures = 0;
        for (var n = 0; n < count; n++)
        {
            var start = Stopwatch.GetTimestamp();
            pictures += DailyLevels.Generate(material, first.AddDays(n)).Kind == LevelType.Question ? 1 : 0;
            times[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        var slowest = first.AddDays(Array.IndexOf(times, times.Max()));
        Array.Sort(times);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{count} dailies ({pictures} pictures): median {times[count / 2]:F3} ms, p99 {times[Math.Min(count - 1, count * 99 / 100)]:F3} ms, worst {times[^1]:F3} ms ({slowest:yyyy-MM-dd}); the material's index and a first daily {warm:F1} ms"));
        return 0;
    }
}
