using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Glyphfall.Board.Endless;
using Glyphfall.Content;
using Glyphfall.Testing;

namespace Glyphfall.Benchmarks;

/// <summary>
/// One generated level per invocation, board and solver included, walking on through the sequence
/// so every level is a new one (each fiftieth also plans its epoch), on the made-up material the
/// tests use at the size of a language's (100 themes of 20 emoji).
/// </summary>
[MemoryDiagnoser]
public class EndlessLevelBenchmarks
{
    private WordMaterial material = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        material = EndlessMaterial.Material("en", themes: 100, entriesPerTheme: 20);
        EndlessLevels.Generate(material, 0);
    }

    [Benchmark]
    public EndlessLevel NextLevel() => EndlessLevels.Generate(material, next++ % 100_000);
}

/// <summary>
/// Times each level alone, as a player meets them, and prints the median, 99th percentile and worst,
/// since a benchmark's mean hides the slow levels: dotnet run -c Release -- --endless 5000
/// [--material content/words/endless-en.txt] (the made-up material without one).
/// </summary>
internal static class EndlessLevelProbe
{
    public static int Run(int count, string? materialFile)
    {
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var clock = Stopwatch.StartNew();
        var material = LevelTimes.Material(materialFile);
        EndlessLevels.Generate(material, 0);
        var first = clock.Elapsed.TotalMilliseconds;
        var kept = (GC.GetTotalMemory(forceFullCollection: true) - before) / 1e6;

        var times = LevelTimes.EachAlone(count, n => EndlessLevels.Generate(material, 1 + n), out var slowest);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{count} levels: {LevelTimes.Summary(times)} (level {slowest + 1}); the material's index and first level {first:F1} ms, {kept:F1} MB kept with the material"));
        GC.KeepAlive(material);
        return 0;
    }
}

/// <summary>What the level probes share: the material to time on, one level at a time, and the figures a player meets.</summary>
internal static class LevelTimes
{
    /// <summary>The material in <paramref name="file"/>, or the made-up one at a language's size (100 themes of 20 emoji).</summary>
    public static WordMaterial Material(string? file) =>
        file is null ? EndlessMaterial.Material("en", themes: 100, entriesPerTheme: 20) : WordMaterial.Parse(File.ReadAllBytes(file));

    /// <summary>Times <paramref name="make"/> for 0 … count − 1, each alone; sorted, with the index of the slowest.</summary>
    public static double[] EachAlone(int count, Func<int, EndlessLevel> make, out int slowest)
    {
        var times = new double[count];
        for (var n = 0; n < count; n++)
        {
            var start = Stopwatch.GetTimestamp();
            make(n);
            times[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        slowest = Array.IndexOf(times, times.Max());
        Array.Sort(times);
        return times;
    }

    /// <summary>Median, 99th percentile and worst of sorted times: a benchmark's mean hides the slow levels.</summary>
    public static string Summary(double[] sorted) => string.Create(
        CultureInfo.InvariantCulture,
        $"median {sorted[sorted.Length / 2]:F3} ms, p99 {sorted[Math.Min(sorted.Length - 1, sorted.Length * 99 / 100)]:F3} ms, worst {sorted[^1]:F3} ms");
}
