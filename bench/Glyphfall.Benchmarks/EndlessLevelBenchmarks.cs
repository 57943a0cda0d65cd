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
        var material = materialFile is null
            ? EndlessMaterial.Material("en", themes: 100, entriesPerTheme: 20)
            : WordMaterial.Parse(File.ReadAllBytes(materialFile));
        EndlessLevels.Generate(material, 0);
        var first = clock.Elapsed.TotalMilliseconds;
        var kept = (GC.GetTotalMemory(forceFullCollection: true) - before) / 1e6;

        var times = new double[count];
        for (var n = 0; n < count; n++)
        {
            var start = Stopwatch.GetTimestamp();
            EndlessLevels.Generate(material, 1 + n);
            times[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        var slowest = Array.IndexOf(times, times.Max()) + 1;
        Array.Sort(times);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{count} levels: median {times[count / 2]:F3} ms, p99 {times[Math.Min(count - 1, count * 99 / 100)]:F3} ms, worst {times[^1]:F3} ms (level {slowest}); the material's index and first level {first:F1} ms, {kept:F1} MB kept with the material"));
        GC.KeepAlive(material);
        return 0;
    }
}
