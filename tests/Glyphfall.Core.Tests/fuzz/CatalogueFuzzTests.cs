using CsCheck;
using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Tests.Fuzz;

/// <summary>Damaged catalogues through the catalogue builder: whatever a pack holds, nothing throws and the numbering has no gap.</summary>
[Trait("Category", "Long")]
public sealed class CatalogueFuzzTests(ITestOutputHelper output)
{
    private const long Iterations = 10_000;

    [Fact]
    public void Ten_thousand_damaged_catalogues_build_without_an_exception_and_number_their_levels_without_gaps()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var levels = (IReadOnlyDictionary<string, object?>)((IReadOnlyDictionary<string, object?>)TestContent.StarterDatabase()!)["localizable_levels"]!;
        var catalogues = levels.Values.ToList();
        var built = 0L;
        var levelsBuilt = 0L;
        var refusedParts = 0L;

        Gen.Select(Gen.Int[0, catalogues.Count - 1], Mutations.TreeEdits).Sample(
            (which, edits) =>
            {
                var damaged = Mutations.Apply(catalogues[which], edits);
                if (damaged is not IReadOnlyList<object?> packs)
                {
                    // The database value itself is no list: the levels manager refuses it before the builder.
                    return;
                }

                var log = new Log();
                var read = CatalogueReader.ReadPacks(packs, log);
                var next = 1;
                foreach (var pack in read)
                {
                    Assert.Equal(next, pack.FromLevelNumber);
                    foreach (var level in pack.LevelDatas)
                    {
                        Assert.Equal(next++, level.LevelNumber);
                    }

                    Assert.Equal(next - 1, pack.ToLevelNumber);
                    Assert.Equal(pack.LevelDatas.Count, pack.levelFiles.Count);
                }

                Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal));
                built++;
                refusedParts += log.Entries.Any(e => e.Level == LogLevel.Error) ? 1 : 0;
                levelsBuilt += next - 1;
            },
            seed: "0N0XIzNsQ0O2",
            iter: Iterations,
            threads: 1);

        output.WriteLine($"{Iterations} damaged catalogues: {built} reached the builder, {refusedParts} with a part refused, {levelsBuilt} levels numbered");

        // Most damage leaves the list a list: the builder really was exercised.
        Assert.True(built > Iterations / 2, $"only {built} of {Iterations} damaged catalogues reached the builder");
        Assert.True(levelsBuilt > built, $"{levelsBuilt} levels built from {built} catalogues");
        Assert.True(refusedParts > built / 10, $"only {refusedParts} of {built} damaged catalogues had a part refused: the damage missed the builder");
    }
}
