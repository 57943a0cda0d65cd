namespace Glyphfall.ContentTool.Tests.Validation;

public sealed class EconomyTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("fr")]
    public void A_player_without_bought_hints_affords_the_first_locked_theme_within_three_packs_but_not_in_the_first(string language)
    {
        var plan = Economy.Work(ContentFiles.Shipped, language, packs: 3);

        Assert.NotNull(plan.ThemeBoughtInPack);
        Assert.InRange(plan.ThemeBoughtInPack!.Value, 2, 3);
        Assert.Equal(45, plan.Rows.Count);
        Assert.All(plan.Rows, r => Assert.True(r.Balance >= 0));
    }

    [Fact]
    public void The_table_in_the_content_guide_is_the_one_the_rules_give()
    {
        var guide = File.ReadAllText(Path.Combine(ContentFiles.Shipped, "..", "docs", "content.md")).ReplaceLineEndings("\n");
        var table = Economy.Table(Economy.Work(ContentFiles.Shipped, "en", packs: 3)).ReplaceLineEndings("\n");

        Assert.Contains(table, guide, StringComparison.Ordinal);
    }

    [Fact]
    public void The_guide_goes_on_into_the_first_generated_packs_as_the_rules_give_them()
    {
        var guide = File.ReadAllText(Path.Combine(ContentFiles.Shipped, "..", "docs", "content.md")).ReplaceLineEndings("\n");
        var plan = Economy.WorkEndless(ContentFiles.Shipped, "en", Commands.EndlessEconomyPacks);

        Assert.Equal(Enumerable.Range(121, 30), plan.Rows.Select(r => r.Level));
        Assert.Equal([50, 50], plan.Rows.Where(r => r.PackReward > 0).Select(r => r.PackReward));
        Assert.Contains(Economy.Table(plan).ReplaceLineEndings("\n"), guide, StringComparison.Ordinal);
    }
}
