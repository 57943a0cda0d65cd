using BenchmarkDotNet.Attributes;
using Glyphfall.Board;
using Glyphfall.Content;
using Glyphfall.WordBlock;

namespace Glyphfall.Benchmarks;

/// <summary>
/// The analysis that runs on the main thread after every found word, on a 10 × 10 board made
/// from ten words. One analysis instance is reused, as the level controller keeps one.
/// </summary>
[MemoryDiagnoser]
public class SelectableWordsBenchmarks
{
    private static readonly string[] LevelWords =
        ["TIGER", "ZEBRA", "MONKEY", "GIRAFFE", "LION", "BEAR", "WOLF", "RABBIT", "PARROT", "DONKEY"];

    private readonly SelectableWordAnalysis analysis = new();
    private List<EmojiWord> words = null!;
    private BoardData? board;
    private HashSet<EmojiWord> noneFound = null!;
    private HashSet<EmojiWord> halfFound = null!;

    [GlobalSetup]
    public void Setup()
    {
        words = Words.List(LevelWords);

        // The creator may leave columns unused; take the first seed that fills all ten.
        for (var seed = 1; board is null; seed++)
        {
            var made = BoardCreator.Create(words, 10, 10, seed, randomX: false);
            if (made is { rows: 10, cols: 10 })
            {
                board = made;
            }
            else if (seed == 1000)
            {
                throw new InvalidOperationException("no 10 × 10 board in 1000 seeds");
            }
        }

        noneFound = new HashSet<EmojiWord>(EmojiWordComparer.Instance);
        halfFound = new HashSet<EmojiWord>(words.Where((_, i) => i % 2 == 0), EmojiWordComparer.Instance);
    }

    [Benchmark(Baseline = true)]
    public int NothingFound() => analysis.UpdateSelectableWords(words, noneFound, board!).Count;

    [Benchmark]
    public int HalfFound() => analysis.UpdateSelectableWords(words, halfFound, board!).Count;
}
