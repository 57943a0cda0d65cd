using System.Text;
using CsCheck;
using Glyphfall.Tests.State;
using Quillmoth;

namespace Glyphfall.Tests.Fuzz;

/// <summary>
/// Damaged saves through the loader, as the game starts on them: nothing escapes as an exception,
/// the levels keep their numbers without gaps, the damaged file is never lost, and the next save
/// is a whole document again.
/// </summary>
[Trait("Category", "Long")]
public sealed class SaveFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const long Iterations = 10_000;

    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Ten_thousand_damaged_saves_load_without_an_exception_and_leave_the_levels_numbered_without_gaps()
    {
        var (save, backup) = RealSave();
        var keptAside = 0L;
        var loaded = 0L;

        // In memory: the loader's work without the disk's, so ten thousand starts take seconds.
        var files = new MemoryDataFiles();
        var savePath = dir.File("save.json");
        Gen.Select(Mutations.ByteEdits, Gen.Bool).Sample(
            (edits, withBackup) =>
            {
                files.Clear();
                var damaged = Mutations.Apply(save, edits);
                files[savePath] = damaged;
                if (withBackup)
                {
                    files[savePath + ".bak"] = backup;
                }

                using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard(), _ => Glyphfall.Engine.Runtime.Current.DataFiles = files))
                {
                    Assert.DoesNotContain(run.Errors, e => e.Contains("Exception", StringComparison.Ordinal) || e.Contains("\n   at ", StringComparison.Ordinal));
                    var numbers = run.Game.LevelDatas.SelectMany(l => l).Select(l => l.LevelNumber).ToList();
                    Assert.Equal(Enumerable.Range(1, numbers.Count), numbers);
                    loaded += run.Game.IsFirstGame ? 0 : 1;
                }

                // Whatever was refused is kept byte for byte; what the game wrote reads whole.
                var aside = files.Paths.Where(n => Path.GetFileName(n).StartsWith("save.json.corrupt-", StringComparison.Ordinal)).ToList();
                if (aside.Count > 0)
                {
                    keptAside++;
                    Assert.Contains(aside, n => files[n].AsSpan().SequenceEqual(damaged));
                }

                Assert.IsType<JSONObject>(JSON.ParseDocument(Encoding.UTF8.GetString(files[savePath])));
            },
            seed: "0N0XIzNsQ0O2",
            iter: Iterations,
            threads: 1);

        output.WriteLine($"{Iterations} damaged saves: {keptAside} kept aside whole, {loaded} games went on from saved progress");
        Assert.True(keptAside > Iterations / 10, $"only {keptAside} damaged saves were refused: the damage missed the loader");
    }

    /// <summary>A save written by the game itself after two runs (the language map in its text form), and the one before it.</summary>
    private (byte[] Save, byte[] Backup) RealSave()
    {
        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            run.Runtime.Tick(0.016);
            run.Game.LevelCompleted(run.Game.LevelDatas[0][0]);
            run.Game.GetEmotionLevelSaveData((Glyphfall.Content.LevelEmotionData)run.Game.LevelDatas[0][2]).foundLevelWords.Add(Words.Of("D;O;G"));
            run.Game.Wallet.Restore(73);
        }

        using (var run = GameWorld.Start(dir.Path, "en", Packs.Standard()))
        {
            run.Game.LevelCompleted(run.Game.LevelDatas[0][1]);
            run.Game.Wallet.Restore(152);
        }

        return (File.ReadAllBytes(dir.File("save.json")), File.ReadAllBytes(dir.File("save.json.bak")));
    }
}
