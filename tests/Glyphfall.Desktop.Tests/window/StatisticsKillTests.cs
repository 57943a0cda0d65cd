using System.Globalization;
using Quillmoth;

namespace Glyphfall.Desktop.Tests.Window;

/// <summary>
/// The statistics through a real kill: a word found, the program killed with SIGKILL once the save
/// holds it, started again and the level finished. Every word is counted once, the level once, and
/// today's entry says the same.
/// </summary>
[Trait("Category", "Long")]
[Collection(SdlCollection.Name)]
public sealed class StatisticsKillTests : IDisposable
{
    private static readonly TimeSpan WordPatience = TimeSpan.FromSeconds(4);

    private readonly string folder = Directory.CreateTempSubdirectory("glyphfall-stats-kill-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Data => Path.Combine(folder, "data");

    [Fact]
    public void A_level_killed_after_its_first_word_and_finished_after_the_restart_counts_each_word_once()
    {
        int words;
        using (var first = WindowGame.Start(Data, "surface"))
        {
            first.WaitFor(() => first.Save?.Level(1)?.HasBoard == true, "level 1's board in the first save");
            var coins = first.Save!.Coins;
            first.PressUntil("Return", () => first.Save?.Coins > coins, "the welcome popup's coins after Return");
            words = first.Save!.Level(1)!.Words.Count;
            for (var attempt = 0; attempt < 10 && first.Save?.Level(1)?.Found.Count != 1; attempt++)
            {
                var level = first.Save!.Level(1)!;
                var word = level.Words.FirstOrDefault(w => level.RunOf(w) is not null);
                if (word is not null)
                {
                    first.Type(RealWindowTests.Typed(word));
                    first.Keys("Return");
                }

                first.TryWaitFor(() => first.Save?.Level(1)?.Found.Count == 1, WordPatience);
            }

            // The write that holds the word holds its count: the kill comes right after it.
            Assert.Single(first.Save!.Level(1)!.Found);
            Assert.Equal(1, Statistics(first)["words"].AsInt);
            Assert.True(first.Process.KillHard());
            first.Process.WaitForExit(WindowGame.Patience);
            Assert.Equal(137, first.Process.ExitCode);
        }

        using var second = WindowGame.Start(Data, "surface");
        second.WaitFor(() => second.Process.Errors.Contains("Showing screen main", StringComparison.Ordinal), "the home screen");
        second.PressUntil("Return", () => second.Process.Errors.Contains("Showing screen game", StringComparison.Ordinal), "level 1 after Return on Play");
        RealWindowTests.SolveWordLevel(second, 1, word =>
        {
            second.Type(RealWindowTests.Typed(word));
            second.Keys("Return");
        });

        second.WaitFor(() => Statistics(second)["levels"]["word_block"].AsInt == 1, "the completion in the statistics");
        var stats = Statistics(second);
        Assert.Equal(words, stats["words"].AsInt);
        var today = DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        Assert.Equal([1, words], stats["days"][today].Children.Take(2).Select(n => n.AsInt));
        Assert.DoesNotContain("error:", second.Process.Errors, StringComparison.Ordinal);
    }

    private static JSONNode Statistics(WindowGame game) => game.Save?.Root["statistics"] ?? JSON.Parse("{}");
}
