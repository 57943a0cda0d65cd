using BenchmarkDotNet.Attributes;
using Glyphfall.Board;
using Glyphfall.Content;

namespace Glyphfall.Benchmarks;

/// <summary>
/// One board per invocation at the sizes a level asks for (columns = longest word, rows =
/// max(words, longest + 2)). Seeds cycle through a fixed set so the figure covers many
/// search paths rather than one lucky one, and stays comparable between runs.
/// </summary>
[MemoryDiagnoser]
public class BoardCreatorBenchmarks
{
    private const int SeedCount = 64;

    private static readonly string[] FiveWords = ["CAT", "HOUSE", "TREE", "BIRD", "FROG"];
    private static readonly string[] EightWords = ["APPLE", "BANANA", "CHERRY", "GRAPE", "LEMON", "MANGO", "PEAR", "PLUM"];
    private static readonly string[] TwelveWords =
        ["TIGER", "ZEBRA", "MONKEY", "GIRAFFE", "LION", "BEAR", "WOLF", "RABBIT", "PARROT", "DONKEY", "TURTLE", "PANDA"];

    private Level five = null!;
    private Level eight = null!;
    private Level twelve = null!;
    private int invocation;

    [GlobalSetup]
    public void Setup()
    {
        five = new Level(FiveWords);
        eight = new Level(EightWords);
        twelve = new Level(TwelveWords);
    }

    [Benchmark]
    public BoardData? FiveWordLevel() => Run(five);

    [Benchmark]
    public BoardData? EightWordLevel() => Run(eight);

    [Benchmark]
    public BoardData? TwelveWordLevel() => Run(twelve);

    private BoardData? Run(Level level)
    {
        var i = invocation++;
        return BoardCreator.Create(level.Words, level.Rows, level.Cols, seed: 1 + (i % SeedCount), randomX: (i & 1) == 1);
    }

    private sealed class Level
    {
        public Level(string[] words)
        {
            Words = Glyphfall.Testing.Words.List(words);
            (Rows, Cols) = Glyphfall.Testing.Words.LevelSizes(Words);
        }

        public List<EmojiWord> Words { get; }

        public int Rows { get; }

        public int Cols { get; }
    }
}
