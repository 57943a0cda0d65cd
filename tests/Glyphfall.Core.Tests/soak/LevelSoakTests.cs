using Glyphfall.Content;
using Glyphfall.Tests.State;

namespace Glyphfall.Tests.Soak;

/// <summary>
/// A long session: the bot plays a thousand emoji levels in a row on generated packs, from the
/// home screen's Play button and on with each completion panel's continue button. Whatever a level
/// leaves behind (nodes, tweens, subscriptions, saved boards) would show here as memory that grows.
/// </summary>
[Trait("Category", "Long")]
public sealed class LevelSoakTests(ITestOutputHelper output) : IDisposable
{
    private const int Levels = 1000;
    private const int LevelsPerPack = 25;
    private const int WarmUp = 100;
    private const long Tolerance = 10 * 1024 * 1024;

    private static readonly string[] Words =
    [
        "C;A;T", "D;O;G", "S;U;N", "M;O;O;N", "T;R;E;E", "🐟;F;I;S;H", "B;I;R;D", "S;T;A;R", "L;E;A;F", "R;O;S;E",
        "🐝;B;E;E", "O;W;L", "F;O;X", "A;N;T", "S;E;A", "F;R;O;G", "🌈;S;K;Y", "C;O;W", "P;I;G", "H;E;N",
    ];

    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void The_bot_plays_a_thousand_levels_in_a_row_with_memory_flat_and_no_error_logged()
    {
        // The save and the store in memory: every found word saves, and the disk's flushes would be most of the run.
        var files = new MemoryDataFiles();
        using var run = MainRun.Start(data.Path, rt =>
        {
            rt.DataFiles = files;
            rt.Database().Set(LevelsManager.PathPrefix + "en", TestContent.Value(GeneratedCatalogue()));
        });
        var scene = run.Scene;
        Assert.Equal(Levels, scene.Game.LevelDatas.Sum(l => l.Count));
        run.GoHome();
        var screen = scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen);
        run.Tap(run.Home.PlayButton);

        long warm = 0;
        for (var played = 1; played <= Levels; played++)
        {
            Assert.Equal(played, screen.Controller.ActiveLevel?.LevelNumber);
            bot.PlayLevel();
            if (played == WarmUp)
            {
                warm = Settled();
            }

            if (played < Levels)
            {
                bot.Continue();
            }
        }

        var end = Settled();
        output.WriteLine($"{Levels} levels: {warm / 1024} KiB after {WarmUp}, {end / 1024} KiB after {Levels} ({(end - warm) / 1024} KiB more)");
        Assert.Equal(Levels, scene.Game.CompletedLevels.Count);
        Assert.Contains(files.Paths, p => p.EndsWith("save.json", StringComparison.Ordinal));
        Assert.Empty(run.Errors);
        Assert.True(end - warm < Tolerance, $"memory grew by {(end - warm) / 1024} KiB from level {WarmUp} to level {Levels}");
    }

    private static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Packs of levels of two or three words each, drawn from a seeded generator so every run plays the same.</summary>
    private static string GeneratedCatalogue()
    {
        var random = new Random(1000);
        var packs = new List<string>();
        for (var p = 0; p < Levels / LevelsPerPack; p++)
        {
            var levels = new List<string>();
            for (var l = 0; l < LevelsPerPack; l++)
            {
                var words = Words.OrderBy(_ => random.Next()).Take(random.Next(2, 4)).Select(w => $"\"{w}\"");
                levels.Add($"[\"Level {l + 1}\", {string.Join(", ", words)}]");
            }

            packs.Add($$"""{"packDisplayName": "Pack {{p + 1}}", "levelsData": [{{string.Join(",", levels)}}]}""");
        }

        return "[" + string.Join(",", packs) + "]";
    }
}
