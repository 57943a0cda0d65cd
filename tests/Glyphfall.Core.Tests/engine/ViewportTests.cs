using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

public sealed class ViewportTests
{
    [Theory]
    // The default window: the portrait reference itself.
    [InlineData(540, 960, 1080, 1920)]
    [InlineData(1080, 1920, 1080, 1920)]
    // A little wider or narrower than 9:16: the portrait reference grown to the window's shape.
    [InlineData(400, 700, 1097.14f, 1920)]
    [InlineData(400, 900, 1080, 2430)]
    [InlineData(960, 960, 1920, 1920)]
    // Landscape: the wide reference grown to the window's shape.
    [InlineData(1280, 720, 2160, 1215)]
    [InlineData(600, 400, 2160, 1440)]
    [InlineData(2560, 1080, 2880, 1215)]
    // Past four to one the canvas stops following and bars take the rest.
    [InlineData(16384, 1, 4860, 1215)]
    [InlineData(1, 16384, 1080, 4320)]
    public void The_canvas_holds_the_reference_of_the_window_s_shape_grown_to_fill_it(int width, int height, float canvasWidth, float canvasHeight)
    {
        var canvas = Viewport.CanvasFor(width, height);
        Assert.Equal(canvasWidth, canvas.X, 0.05f);
        Assert.Equal(canvasHeight, canvas.Y, 0.05f);

        var aspect = width / (float)height;
        if (aspect is >= 0.25f and <= 4f)
        {
            // No bars: the canvas covers the window exactly.
            var fit = Viewport.ForWindow(width, height);
            Assert.True(Math.Abs(fit.OffsetX) < 0.5f && Math.Abs(fit.OffsetY) < 0.5f, $"bars of {fit.OffsetX} x {fit.OffsetY} pixels");
            Assert.Equal(new Vector2(width, height), fit.ScreenToPixel(canvas), new Vector2EqualityComparer(0.5f));
        }
    }

    [Fact]
    public void A_landscape_window_draws_larger_than_the_portrait_column_between_bars_did()
    {
        foreach (var (w, h) in (ReadOnlySpan<(int, int)>)[(600, 400), (1280, 720), (1920, 1080)])
        {
            var letterboxed = Viewport.Fit(w, h);
            Assert.True(Viewport.ForWindow(w, h).Scale >= letterboxed.Scale * 1.3f, $"{w}x{h}");
        }
    }

    private sealed class Vector2EqualityComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector2 obj) => 0;
    }
}
