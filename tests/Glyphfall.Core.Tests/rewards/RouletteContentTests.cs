using System.Text.Json;
using Glyphfall.Rewards;
using Glyphfall.Tests.Startup;

namespace Glyphfall.Tests.Rewards;

public sealed class RouletteContentTests
{
    [Fact]
    public void The_shipped_roulette_chances_are_rising_thresholds_ending_at_100_so_every_sector_can_land()
    {
        using var database = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestContent.ContentDirectory(), "database.json")));
        var thresholds = database.RootElement.GetProperty("roulette").GetProperty("sector-balance").EnumerateArray()
            .Select(s => s.GetProperty("reward-chance").GetInt32()).ToList();

        Assert.Equal([25, 45, 60, 72, 82, 90, 96, 100], thresholds);
        Assert.All(RouletteOdds.Chances(thresholds, out var unclaimed), c => Assert.True(c > 0));
        Assert.Equal(0, unclaimed);
    }
}
