using Glyphfall.Engine;
using Glyphfall.Scenes;

namespace Glyphfall.Tests.Scenes;

public sealed class StartSceneTests
{
    [Fact]
    public void The_demo_board_shows_one_tile_per_character_of_its_words()
    {
        using var runtime = Runtime.StartHeadless(seed: 3);
        var root = StartScene.Build(runtime.Stage);
        runtime.Tick(0.016);

        var board = Assert.Single(root.Descendants<DemoBoardView>());
        var tiles = board.Children.OfType<ImageElement>().ToList();
        var letters = tiles.Select(t => t.Children.OfType<TextElement>().Single().Text).ToList();
        var expected = StartScene.DemoWords.SelectMany(w => w.Split(';')).ToList();
        Assert.Equal(expected.OrderBy(s => s, StringComparer.Ordinal), letters.OrderBy(s => s, StringComparer.Ordinal));

        // Every tile lies inside the board panel.
        var panel = board.LocalRect;
        Assert.All(tiles, t => Assert.True(panel.Contains(t.LocalPosition), $"{t.Name} at {t.LocalPosition} is outside {panel}"));
    }

    [Fact]
    public void The_spinner_turns_clockwise_a_quarter_every_half_second()
    {
        using var runtime = Runtime.StartHeadless(seed: 3);
        var root = StartScene.Build(runtime.Stage);
        var spinner = Assert.Single(root.Descendants<Spinner>());

        runtime.Tick(0.25);
        Assert.Equal(-45f, spinner.Rotation, 0.01f);
        runtime.Tick(0.25);
        Assert.Equal(-90f, spinner.Rotation, 0.01f);
        runtime.Tick(0.25);
        Assert.Equal(-135f, spinner.Rotation, 0.01f);
    }

    [Fact]
    public void Something_changes_every_frame_while_the_spinner_turns_so_the_host_redraws()
    {
        using var runtime = Runtime.StartHeadless(seed: 3);
        StartScene.Build(runtime.Stage);
        runtime.Tick(0.016);
        var before = runtime.Stage.Version;
        runtime.Tick(0.016);
        Assert.NotEqual(before, runtime.Stage.Version);
    }
}
