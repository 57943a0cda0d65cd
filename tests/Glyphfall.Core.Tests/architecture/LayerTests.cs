using Glyphfall.Engine;

namespace Glyphfall.Tests.Architecture;

public sealed class LayerTests
{
    private static readonly List<Dependency> Core = CoreDependencies.Of(typeof(Runtime).Assembly);

    [Fact]
    public void No_cycle_joins_cores_top_level_namespaces()
    {
        Report("cycles between top-level namespaces", Layers.Cycles(Core));
    }

    [Fact]
    public void Every_layer_uses_only_the_layers_below_it()
    {
        Report("namespaces outside every layer (add them to Layers.All)", Layers.Unplaced(Core));
        Report("uses that break the layers", Layers.Breaks(Core));
    }

    [Fact]
    public void The_game_state_uses_nothing_of_the_presentation_framework()
    {
        Report("uses of the presentation framework by the game state", Core.Where(d => Layers.Of(d.FromNamespace)?.Name == "state" && Layers.Of(d.ToNamespace)?.Name == "ui").Select(d => d.ToString()).ToList());
    }

    [Fact]
    public void The_reader_sees_uses_inside_method_bodies_not_only_in_signatures()
    {
        // Runtime makes its stand-in device in the constructor body, and names it nowhere else.
        Assert.Contains(Core, d => d.FromType == typeof(Runtime).FullName && d.ToType == "Glyphfall.Platform.Headless.HeadlessDevice");

        // A lambda's closure counts as the type that wrote it.
        Assert.DoesNotContain(Core, d => d.FromType.Contains('<', StringComparison.Ordinal) || d.ToType.Contains('<', StringComparison.Ordinal));
    }

    [Fact]
    public void A_use_that_reaches_up_or_across_is_reported_with_both_layers_and_both_types()
    {
        List<Dependency> uses =
        [
            new("Glyphfall.State.GameManager", "Glyphfall.State", "Glyphfall.UI.ScreenManager", "Glyphfall.UI"),
            new("Glyphfall.Grid.GridHandler", "Glyphfall.Grid", "Glyphfall.WordBlock.SelectableWord", "Glyphfall.WordBlock"),
            new("Glyphfall.Home.MainScreen", "Glyphfall.Home", "Glyphfall.WordBlock.GameController", "Glyphfall.WordBlock"),
            new("FortuneWheel.Wheel", "FortuneWheel", "Glyphfall.Rewards.DailyGift", "Glyphfall.Rewards"),
            new("Glyphfall.Scenes.MainScene", "Glyphfall.Scenes", "Glyphfall.State.GameManager", "Glyphfall.State"),
            new("Glyphfall.Engine.Runtime", "Glyphfall.Engine", "Glyphfall.Platform.Headless.HeadlessDevice", "Glyphfall.Platform.Headless"),
        ];

        Assert.Equal(
        [
            "grid -> wordblock reaches up: Glyphfall.Grid.GridHandler uses Glyphfall.WordBlock.SelectableWord",
            "home -> wordblock joins two features: Glyphfall.Home.MainScreen uses Glyphfall.WordBlock.GameController",
            "state -> ui reaches up: Glyphfall.State.GameManager uses Glyphfall.UI.ScreenManager",
        ],
            Layers.Breaks(uses));
    }

    [Fact]
    public void A_cycle_is_reported_with_the_uses_that_close_it_and_a_namespace_outside_the_layers_is_named()
    {
        List<Dependency> uses =
        [
            new("Glyphfall.Engine.Runtime", "Glyphfall.Engine", "Glyphfall.Platform.IDevice", "Glyphfall.Platform"),
            new("Glyphfall.Platform.Headless.HeadlessDevice", "Glyphfall.Platform.Headless", "Glyphfall.Engine.Log", "Glyphfall.Engine"),
            new("Glyphfall.Content.LevelsManager", "Glyphfall.Content", "Glyphfall.Engine.Log", "Glyphfall.Engine"),
            new("Glyphfall.Shop.Basket", "Glyphfall.Shop", "Glyphfall.Engine.Log", "Glyphfall.Engine"),
        ];

        var cycle = Assert.Single(Layers.Cycles(uses));
        Assert.Equal(
            "cycle Glyphfall.Engine <-> Glyphfall.Platform: "
            + "Glyphfall.Engine -> Glyphfall.Platform (Glyphfall.Engine.Runtime uses Glyphfall.Platform.IDevice); "
            + "Glyphfall.Platform -> Glyphfall.Engine (Glyphfall.Platform.Headless.HeadlessDevice uses Glyphfall.Engine.Log)",
            cycle);
        Assert.Equal(["Glyphfall.Shop"], Layers.Unplaced(uses));
    }

    // The whole list, one line each: the first broken edge alone rarely says what to move.
    private static void Report(string what, List<string> found)
    {
        if (found.Count > 0)
        {
            Assert.Fail($"{found.Count} {what}:\n{string.Join("\n", found)}");
        }
    }
}
