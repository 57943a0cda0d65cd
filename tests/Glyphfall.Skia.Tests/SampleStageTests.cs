using SkiaSharp;

namespace Glyphfall.Skia.Tests;

public sealed class SampleStageTests(RendererFixture fx) : IClassFixture<RendererFixture>
{
    [Fact]
    public void The_sample_stage_renders_to_a_png_with_colour_emoji_on_its_tiles()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "sample-stage.png");
        Offscreen.RenderToPng(SampleStage.Build(), fx.Renderer, 1080, 1920, path);

        using var bmp = SKBitmap.Decode(path);
        Assert.Equal(1080, bmp.Width);
        Assert.Equal(1920, bmp.Height);
        Assert.True(Pixels.Count(bmp, Pixels.IsSaturated) > 5000);
    }

    [Fact]
    public void A_steady_frame_from_cached_sprites_looks_like_the_first_frame_drawn_directly()
    {
        // Shadows and gradients come from pre-rendered sprites from the second frame on; they may
        // sit up to half a pixel off, but must not change what the player sees.
        var stage = SampleStage.Build();
        using var renderer = new SkiaRenderer(fx.Fonts);
        using var first = Offscreen.RenderToBitmap(stage, renderer, 720, 1280);
        using var second = Offscreen.RenderToBitmap(stage, renderer, 720, 1280);
        using var third = Offscreen.RenderToBitmap(stage, renderer, 720, 1280);
        Offscreen.RenderToPng(stage, renderer, 720, 1280, Path.Combine(AppContext.BaseDirectory, "sample-stage-steady.png"));

        long total = 0;
        var visible = 0;
        for (var y = 0; y < first.Height; y++)
        {
            for (var x = 0; x < first.Width; x++)
            {
                var d = Pixels.Distance(first.GetPixel(x, y), third.GetPixel(x, y));
                total += d;
                visible += d > 16 ? 1 : 0;
            }
        }

        // Edge pixels of a rounded corner may differ a little (coverage at another sub-pixel
        // phase); a wrong place, size or colour would show as thousands of pixels.
        var pixels = first.Width * first.Height;
        Assert.True(renderer.SpriteCount > 0, "the steady frame should draw from sprites");
        Assert.True(visible < pixels / 2000, $"{visible} pixels differ visibly");
        Assert.True(total / (double)pixels < 0.5, $"mean difference {total / (double)pixels}");
    }
}
