using BenchmarkDotNet.Attributes;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.State;

namespace Glyphfall.Benchmarks;

/// <summary>
/// One save of the game after fifty levels played by the bot (the blocks made, the text written,
/// read back and put on the disk with its backup): what it allocates against the size of the file.
/// "Fresh" is the run that played them (the language map is still an object); "Resumed" is the next
/// start over the same data directory, where the map was loaded and is written as text, as it is for
/// every player after the first start.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private const int Levels = 50;
    private const int LevelsPerPack = 25;

    private static readonly string[] Words =
    [
        "C;A;T", "D;O;G", "S;U;N", "M;O;O;N", "T;R;E;E", "🐟;F;I;S;H", "B;I;R;D", "S;T;A;R", "L;E;A;F", "R;O;S;E",
        "🐝;B;E;E", "O;W;L", "F;O;X", "A;N;T", "S;E;A", "F;R;O;G", "🌈;S;K;Y", "C;O;W", "P;I;G", "H;E;N",
    ];

    private TempDirectory? data;
    private MainRun? run;
    private SaveManager? saves;

    [Params("Fresh", "Resumed")]
    public string Game { get; set; } = "Fresh";

    /// <summary>The size of the file one save writes, in bytes (printed once by the setup).</summary>
    public long FileBytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        data = new TempDirectory();
        var catalogue = TestContent.Value(Catalogue());
        void Configure(Runtime rt) => rt.Database().Set(LevelsManager.PathPrefix + "en", catalogue);

        run = MainRun.Start(data.Path, Configure);
        run.GoHome();
        var screen = run.Scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen);
        run.Tap(run.Home.PlayButton);
        for (var played = 1; played <= Levels; played++)
        {
            bot.PlayLevel();
            bot.Continue();
        }

        if (Game == "Resumed")
        {
            run.Dispose();
            run = MainRun.Start(data.Path, Configure);
        }

        saves = SaveManager.Instance ?? throw new InvalidOperationException("no save manager");
        if (!saves.Save())
        {
            throw new InvalidOperationException("the save failed: " + string.Join(" | ", run.Errors));
        }

        FileBytes = new FileInfo(saves.SaveFilePath).Length;
        Console.WriteLine($"// {Game}: save file {FileBytes} bytes after {run.Scene.Game.CompletedLevels.Count} levels");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        run?.Dispose();
        data?.Dispose();
    }

    [Benchmark]
    public bool SaveAfterFiftyLevels() => saves!.Save();

    /// <summary>Packs of levels of three to five words each, from a seeded generator so that every run plays the same.</summary>
    private static string Catalogue()
    {
        var random = new Random(50);
        var packs = new List<string>();
        for (var p = 0; p < (Levels / LevelsPerPack) + 1; p++)
        {
            var levels = new List<string>();
            for (var l = 0; l < LevelsPerPack; l++)
            {
                var words = Words.OrderBy(_ => random.Next()).Take(random.Next(3, 6)).Select(w => $"\"{w}\"");
                levels.Add($"[\"Level {l + 1}\", {string.Join(", ", words)}]");
            }

            packs.Add($$"""{"packDisplayName": "Pack {{p + 1}}", "levelsData": [{{string.Join(",", levels)}}]}""");
        }

        return "[" + string.Join(",", packs) + "]";
    }
}
