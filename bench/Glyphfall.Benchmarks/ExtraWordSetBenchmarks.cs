using BenchmarkDotNet.Attributes;
using Glyphfall.Content;

namespace Glyphfall.Benchmarks;

/// <summary>
/// Reading a shipped extra-word list into the set the game keeps, per language. The memory
/// diagnoser's allocation figure bounds what the loaded set retains (the set is most of it); the
/// target is under 10 MB per language.
/// </summary>
[MemoryDiagnoser]
public class ExtraWordSetBenchmarks
{
    private byte[] bytes = [];

    [Params("en", "de", "fr")]
    public string Language { get; set; } = "en";

    [GlobalSetup]
    public void Setup()
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Glyphfall.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        bytes = File.ReadAllBytes(Path.Combine(dir ?? ".", "content", "words", Language + ".txt"));
    }

    [Benchmark]
    public int Parse() => ExtraWordSet.Parse(bytes).Count;
}
