using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.WordBlock;

namespace Glyphfall.Tests.WordBlock;

public sealed class LetterFlightsTests
{
    private const double Frame = 1.0 / 60;

    private static void Run(Runtime runtime, double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += Frame)
        {
            runtime.Tick(Frame);
        }
    }

    private static (Runtime Runtime, Node Container, GridLetterTile Tile) Stage()
    {
        var runtime = Runtime.StartHeadless(seed: 1);
        var container = Scene.Add(runtime.Stage, new Node("animation_container"), 1080, 1920);
        var tile = Scene.Add(runtime.Stage, new GridLetterTile(), 100, 100, new Vector2(-300, -400));
        tile.Setup(new EmojiChar("K"));
        runtime.Tick(Frame);
        return (runtime, container, tile);
    }

    [Fact]
    public void A_letter_flies_to_its_word_list_tile_taking_that_tiles_text_size_and_is_dropped_on_arrival()
    {
        var (runtime, container, tile) = Stage();
        using var _ = runtime;
        var target = Scene.Add(runtime.Stage, new WordLetterTile(), 50, 50, new Vector2(200, 600));
        target.LetterText.FontSize = tile.LetterText.FontSize / 2;
        var flights = new LetterFlights(container) { LetterSeconds = 0.5f };

        flights.ToWordList([tile], [target]);
        var letter = Assert.IsType<TextElement>(Assert.Single(container.Children));
        Assert.Equal("K", letter.Text);
        Assert.Equal(tile.LetterText.WorldPosition, letter.WorldPosition);

        Run(runtime, 0.45);
        Assert.Equal(target.WorldPosition.X, letter.WorldPosition.X, 20f);
        Assert.Equal(target.WorldPosition.Y, letter.WorldPosition.Y, 20f);
        Assert.Equal(target.Scale.X / 2, letter.Scale.X, 0.05f);
        Assert.Equal(1f, letter.Group?.Opacity ?? 1f);

        Run(runtime, 0.1);
        Assert.Empty(container.Children);
    }

    [Fact]
    public void Letters_to_the_marker_start_one_after_another_and_fade_over_the_last_third_of_their_way()
    {
        var (runtime, container, tile) = Stage();
        using var _ = runtime;
        var second = Scene.Add(runtime.Stage, new GridLetterTile(), 100, 100, new Vector2(-200, -400));
        second.Setup(new EmojiChar("L"));
        var marker = Scene.Add(runtime.Stage, new Node("marker"), 10, 10, new Vector2(400, 800));
        var flights = new LetterFlights(container) { LetterSeconds = 0.6f, DelayBetweenLetters = 0.3f };

        flights.ToMarker([tile, second], marker);
        var (first, next) = (container.Children[0], container.Children[1]);

        Run(runtime, 0.3);
        Assert.Equal(1f, first.Group?.Opacity ?? 1f);
        Assert.Equal(second.LetterText.WorldPosition, next.WorldPosition);
        Run(runtime, 0.2);
        Assert.InRange(first.Group!.Opacity, 0.01f, 0.99f);
        Assert.Equal(1f, next.Group?.Opacity ?? 1f);

        Run(runtime, 0.15);
        Assert.Equal([next], container.Children);
        Run(runtime, 0.3);
        Assert.Empty(container.Children);
    }
}
