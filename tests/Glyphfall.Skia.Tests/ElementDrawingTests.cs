using System.Numerics;
using Glyphfall.Engine;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

public sealed class ElementDrawingTests(RendererFixture fx) : IClassFixture<RendererFixture>
{
    private static readonly Color Red = Color.FromHex("#FF0000");
    private static readonly Color Blue = Color.FromHex("#0000FF");
    private static readonly Color Grey = Color.FromHex("#808080");

    // The first frame draws shapes directly; from the third on they come from cached sprites.
    public static TheoryData<int> Frames => [1, 3];

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_gradient_runs_from_its_top_colour_to_its_colour_at_the_bottom(int frames)
    {
        var stage = RendererFixture.NewStage();
        stage.AddChild(new ImageElement("bg") { Color = Red, GradientTop = Blue }).Stretch();

        using var bmp = RenderFrames(stage, frames);

        Pixels.AssertNear(SKColors.Blue, bmp.GetPixel(270, 1), 4);
        Pixels.AssertNear(SKColors.Red, bmp.GetPixel(270, 958), 4);
        var middle = bmp.GetPixel(270, 480);
        Assert.InRange(middle.Red, 110, 145);
        Assert.InRange(middle.Blue, 110, 145);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rounded_corners_and_circles_leave_the_corners_empty(bool circle)
    {
        var stage = Scene.WithBackground(Color.Black);
        Scene.Add(stage, new ImageElement { Color = Red, CornerRadius = 60, Circle = circle }, Vector2.Zero, new Vector2(300, 200));

        using var bmp = fx.Render(stage);

        Pixels.AssertNear(SKColors.Red, Scene.At(bmp, 0, 0));
        Pixels.AssertNear(SKColors.Red, Scene.At(bmp, 0, 94));
        Pixels.AssertNear(SKColors.Black, Scene.At(bmp, 146, 96));
        Pixels.AssertNear(SKColors.Black, Scene.At(bmp, -146, -96));
        Pixels.AssertNear(circle ? SKColors.Black : SKColors.Red, Scene.At(bmp, 110, 70));
    }

    [Theory]
    [InlineData(0f, 90f, 1, 1)]
    [InlineData(90f, 90f, -1, 1)]
    [InlineData(157.5f, 45f, -1, 0)]
    public void A_circle_slice_fills_only_its_angles_counter_clockwise_from_plus_x(float start, float sweep, int dx, int dy)
    {
        var stage = Scene.WithBackground(Color.Black);
        Scene.Add(stage, new ImageElement { Color = Red, Circle = true, StartDegrees = start, SweepDegrees = sweep }, Vector2.Zero, new Vector2(300, 300));

        using var bmp = fx.Render(stage);

        // Inside the slice (y up), and straight across from it.
        Pixels.AssertNear(SKColors.Red, Scene.At(bmp, dx * 90, dy * 90));
        Pixels.AssertNear(SKColors.Black, Scene.At(bmp, -dx * 90, -dy * 90));
        Pixels.AssertNear(SKColors.Black, Scene.At(bmp, dy == 0 ? 0 : -dx * 90, dy == 0 ? 90 : dy * 90));
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_shadow_darkens_the_background_below_its_tile_and_nowhere_far(int frames)
    {
        var stage = Scene.WithBackground(Grey);
        Scene.Add(stage, new ImageElement { Color = Color.White, CornerRadius = 20, ShadowColor = Color.FromHex("#00000080"), ShadowOffset = new Vector2(0, -24), ShadowBlur = 16 }, Vector2.Zero, new Vector2(200, 200));

        using var bmp = RenderFrames(stage, frames);

        Pixels.AssertNear(SKColors.White, Scene.At(bmp, 0, 0));
        Assert.True(Scene.At(bmp, 0, -112).Red < 100, "expected shadow just below the tile");
        Assert.True(Scene.At(bmp, 0, 104).Red >= 120, "a drop shadow falls below, not above");
        Pixels.AssertNear(Scene.Sk(Grey), Scene.At(bmp, 0, -200));
        Pixels.AssertNear(Scene.Sk(Grey), Scene.At(bmp, 200, 0));
    }

    [Fact]
    public void An_outline_is_drawn_inside_the_rectangle()
    {
        var stage = Scene.WithBackground(Color.Black);
        Scene.Add(stage, new ImageElement { Color = Color.White, OutlineColor = Red, OutlineWidth = 16 }, Vector2.Zero, new Vector2(200, 200));

        using var bmp = fx.Render(stage);

        Pixels.AssertNear(SKColors.Red, Scene.At(bmp, 92, 0));
        Pixels.AssertNear(SKColors.White, Scene.At(bmp, 0, 0));
        Pixels.AssertNear(SKColors.Black, Scene.At(bmp, 106, 0));
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)] // the button itself is not interactable
    [InlineData(true, false, true)] // a group above is not interactable
    public void A_button_that_cannot_be_pressed_draws_greyed_with_its_label(bool interactable, bool groupInteractable, bool greyed)
    {
        var stage = Scene.WithBackground(Color.Black);
        var panel = Scene.Add(stage, new Node("panel"), Vector2.Zero, new Vector2(600, 600));
        panel.EnsureGroup().Interactable = groupInteractable;
        var button = Scene.Add(panel, new Button { Color = Red, Interactable = interactable }, Vector2.Zero, new Vector2(300, 150));
        Scene.Add(button, new ImageElement("icon") { Color = Blue }, new Vector2(100, 0), new Vector2(40, 40));

        using var bmp = fx.Render(stage);

        var face = Scene.At(bmp, -50, 0);
        var icon = Scene.At(bmp, 100, 0);
        Assert.Equal(greyed, Pixels.IsGrey(face));
        Assert.Equal(greyed, Pixels.IsGrey(icon));
        if (!greyed)
        {
            Pixels.AssertNear(SKColors.Red, face);
        }
    }

    [Fact]
    public void A_button_that_only_looks_disabled_draws_greyed_and_still_takes_a_click()
    {
        var stage = Scene.WithBackground(Color.Black);
        var button = Scene.Add(stage, new Button { Color = Red, LooksDisabled = true }, Vector2.Zero, new Vector2(300, 150));
        Scene.Add(button, new ImageElement("icon") { Color = Blue }, new Vector2(100, 0), new Vector2(40, 40));
        var clicks = 0;
        button.Clicked += () => clicks++;

        using (var bmp = fx.Render(stage))
        {
            Assert.True(Pixels.IsGrey(Scene.At(bmp, -50, 0)));
            Assert.True(Pixels.IsGrey(Scene.At(bmp, 100, 0)));
        }

        button.OnPointerClick(new PointerEvent());
        Assert.Equal(1, clicks);

        button.LooksDisabled = false;
        using var again = fx.Render(stage);
        Pixels.AssertNear(SKColors.Red, Scene.At(again, -50, 0));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_greyed_button_looks_as_through_a_colour_matrix_layer(float opacity)
    {
        // Translucent, overlapping children on a picture-like background: the grey must apply to
        // their blend, not to each one. (The halo has a rim, so it comes from a sprite: Skia smooths a
        // curve drawn straight a little differently under another clip, and the strip below would
        // show that rather than the layer.)
        var stage = RendererFixture.NewStage();
        stage.AddChild(new ImageElement("bg") { Color = Color.FromHex("#2E7DDB"), GradientTop = Color.FromHex("#F2B33D") }).Stretch();
        var panel = Scene.Add(stage, new Node("panel"), new Vector2(10.3f, -20.6f), new Vector2(600, 600));
        panel.EnsureGroup().Interactable = false;
        panel.Group!.Opacity = opacity;
        var button = Scene.Add(panel, new Button { Color = Red, Circle = true, ShadowColor = new Color(0, 0, 0, 90), ShadowOffset = new Vector2(0, -6), ShadowBlur = 10 }, Vector2.Zero, new Vector2(301.7f, 301.7f));
        Scene.Add(button, new ImageElement("halo") { Color = Color.FromHex("#00FF0080"), Circle = true, OutlineColor = Color.FromHex("#FFFFFFC0"), OutlineWidth = 6 }, new Vector2(60, 40), new Vector2(180, 180));
        Scene.Add(button, new TextElement("label", "Aa") { FontSize = 90, Color = Color.FromHex("#FFE066"), Bold = true }, new Vector2(-40, -30), new Vector2(200, 120));

        // Each on a renderer of its own, so both draw their first frame alike.
        using var renderer = new SkiaRenderer(fx.Fonts);
        using var other = new SkiaRenderer(fx.Fonts);
        using var direct = Offscreen.RenderToBitmap(stage, renderer, Scene.Width, Scene.Height);

        // A canvas with a matrix of its own takes Skia's layer; a whole pixel's shift keeps the picture.
        using var layered = new SKBitmap(new SKImageInfo(Scene.Width + 1, Scene.Height + 1, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(layered))
        {
            canvas.Translate(1, 1);
            other.Render(stage, canvas, Viewport.Fit(Scene.Width, Scene.Height));
        }

        var worst = 0;
        for (var y = 0; y < Scene.Height; y++)
        {
            for (var x = 0; x < Scene.Width; x++)
            {
                worst = Math.Max(worst, Pixels.Distance(direct.GetPixel(x, y), layered.GetPixel(x + 1, y + 1)));
            }
        }

        Assert.True(Pixels.IsGrey(Scene.At(direct, -60, -100)), "the button's face is not grey");
        Assert.True(worst <= 2, $"a pixel differs by {worst} levels");

        // Redrawing only a strip across the button, as damage does, into a frame that holds the last
        // one: the same picture, whatever the layer held from the larger area before. (From the
        // third frame on, the shadows come from sprites in both.)
        using (Offscreen.RenderToBitmap(stage, renderer, Scene.Width, Scene.Height))
        {
        }

        using var settled = Offscreen.RenderToBitmap(stage, renderer, Scene.Width, Scene.Height);
        using var kept = settled.Copy();
        using (var canvas = new SKCanvas(kept))
        {
            renderer.Render(stage, canvas, Viewport.Fit(Scene.Width, Scene.Height), new SKRectI(150, 400, 420, 431));
        }

        worst = 0;
        for (var y = 0; y < Scene.Height; y++)
        {
            for (var x = 0; x < Scene.Width; x++)
            {
                worst = Math.Max(worst, Pixels.Distance(settled.GetPixel(x, y), kept.GetPixel(x, y)));
            }
        }

        Assert.True(worst <= 2, $"redrawing a strip changed a pixel by {worst} levels");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_toggle_shows_its_knob_on_the_right_when_on_and_on_the_left_when_off(bool on)
    {
        var stage = Scene.WithBackground(Color.Black);
        Scene.Add(stage, new Toggle { IsOn = on, OnColor = Red, OffColor = Blue }, Vector2.Zero, new Vector2(200, 100));

        using var bmp = fx.Render(stage);

        var knobSide = on ? 50 : -50;
        Pixels.AssertNear(SKColors.White, Scene.At(bmp, knobSide, 0));
        Pixels.AssertNear(on ? SKColors.Red : SKColors.Blue, Scene.At(bmp, -knobSide, 0));
    }

    [Theory]
    [InlineData(0.25f, -150, true)]
    [InlineData(0.25f, 40, false)]
    [InlineData(0.9f, 150, true)]
    [InlineData(0f, -190, false)]
    public void A_slider_fills_its_track_from_the_left_up_to_its_value(float value, float x, bool filled)
    {
        var stage = Scene.WithBackground(Color.Black);
        Scene.Add(stage, new Slider { Value = value, Color = Blue, FillColor = Red }, Vector2.Zero, new Vector2(400, 40));

        using var bmp = fx.Render(stage);

        Pixels.AssertNear(filled ? SKColors.Red : SKColors.Blue, Scene.At(bmp, x, 0));
    }

    [Theory]
    [InlineData(0.25f, 45f, true)]
    [InlineData(0.25f, 135f, false)]
    [InlineData(0.25f, 315f, false)]
    [InlineData(0.75f, 225f, true)]
    [InlineData(0.75f, 300f, false)]
    [InlineData(1f, 300f, true)]
    public void A_ring_fills_clockwise_from_the_top(float value, float degreesClockwise, bool filled)
    {
        var stage = Scene.WithBackground(Color.Black);
        Scene.Add(stage, new RingProgress { Value = value, Thickness = 30, Color = Red, TrackColor = Blue }, Vector2.Zero, new Vector2(300, 300));

        using var bmp = fx.Render(stage);

        // The middle of the stroke, at the given angle from twelve o'clock (y is up).
        var r = (300 - 30) / 2f;
        var a = degreesClockwise * MathF.PI / 180f;
        Pixels.AssertNear(filled ? SKColors.Red : SKColors.Blue, Scene.At(bmp, r * MathF.Sin(a), r * MathF.Cos(a)));
        Pixels.AssertNear(SKColors.Black, Scene.At(bmp, 0, 0));
    }

    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top)]
    [InlineData(TextAlign.Center, TextVerticalAlign.Middle)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom)]
    public void Text_sits_in_its_rectangle_as_its_alignment_says(TextAlign align, TextVerticalAlign vertical)
    {
        var stage = Scene.WithBackground(Color.Black);
        Scene.Add(stage, new TextElement("t", "HH") { FontSize = 100, Color = Color.White, Align = align, VerticalAlign = vertical }, Vector2.Zero, new Vector2(800, 600));

        using var bmp = fx.Render(stage);
        var ink = Pixels.InkBounds(bmp, SKColors.Black);

        // The rectangle spans x 70..470 and y 330..630 in pixels.
        var expectedX = align switch { TextAlign.Left => 70f + (ink.Width / 2f), TextAlign.Right => 470f - (ink.Width / 2f), _ => 270f };
        Assert.InRange(ink.MidX, expectedX - 8, expectedX + 8);
        switch (vertical)
        {
            case TextVerticalAlign.Top:
                Assert.InRange(ink.Top, 330, 360);
                break;
            case TextVerticalAlign.Bottom:
                Assert.InRange(ink.Bottom, 590, 630);
                break;
            default:
                Assert.InRange(ink.MidY, 470, 490);
                break;
        }
    }

    [Fact]
    public void Text_that_shrinks_to_fit_stays_inside_its_rectangle()
    {
        var stage = Scene.WithBackground(Color.Black);
        Scene.Add(stage, new TextElement("t", "Donaudampfschifffahrt") { FontSize = 120, Color = Color.White, ShrinkToFit = true, MinFontSize = 10 }, Vector2.Zero, new Vector2(400, 200));

        using var bmp = fx.Render(stage);
        var ink = Pixels.InkBounds(bmp, SKColors.Black);

        Assert.InRange(ink.Left, 168, 190);
        Assert.InRange(ink.Right, 350, 372);
    }

    // Word-list slots (a pale fill with a rim), small rimmed discs, tiles whose face has a gradient and a
    // shadow, tall gradient rectangles (screens caught mid-slide), each at a fractional place; the
    // background is an opaque gradient across the canvas.
    public static TheoryData<string, float> SpriteShapes => new()
    {
        { "slot", 1f }, { "slot", 0.5f }, { "disc", 1f }, { "disc", 0.4f }, { "gradient tile", 1f }, { "gradient tile", 0.6f },
        { "sliding screen", 1f }, { "sliding screen", 0.7f },
    };

    [Theory]
    [MemberData(nameof(SpriteShapes))]
    public void Shapes_drawn_from_sprites_look_as_when_drawn_directly(string shape, float opacity)
    {
        Stage Build()
        {
            var stage = RendererFixture.NewStage();
            stage.AddChild(new ImageElement("bg") { Color = Color.FromHex("#F6C9A0"), GradientTop = Color.FromHex("#FDEBDC") }).Stretch();
            var group = Scene.Add(stage, new Node("group"), Vector2.Zero, new Vector2(1080, 1920));
            group.EnsureGroup().Opacity = opacity;
            for (var i = 0; i < 5; i++)
            {
                var at = new Vector2(-400.3f + (i * 161.7f), 300.45f - (i * 97.3f));
                ImageElement e = shape switch
                {
                    "slot" => new ImageElement("slot") { Color = Color.FromHex("#FAD9C0"), CornerRadius = 24, OutlineColor = Color.FromHex("#F08A4B"), OutlineWidth = 4 },
                    "disc" => new ImageElement("disc") { Color = Color.FromHex("#FF7A5980"), Circle = true, OutlineColor = Color.FromHex("#FFFFFF"), OutlineWidth = 3 },
                    "sliding screen" => new ImageElement("screen") { Color = Color.FromHex("#3A6FD8"), GradientTop = Color.FromHex("#9FE2BF") },
                    _ => new ImageElement("tile") { Color = Color.FromHex("#FFF4E6"), GradientTop = Color.White, CornerRadius = 20, ShadowColor = new Color(120, 60, 20, 90), ShadowOffset = new Vector2(0, -6), ShadowBlur = 10 },
                };
                // Sizes differ, so that no two shapes share a sprite and the first frame draws all directly.
                var size = shape == "sliding screen" ? new Vector2(600.3f + (i * 3.1f), 1500.7f + (i * 2.3f)) : new Vector2(96.6f + (i * 3.1f), 96.6f + (i * 2.3f));
                Scene.Add(group, e, at, size);
            }

            return stage;
        }

        using var direct = RenderFrames(Build(), 1);
        using var fromSprites = RenderFrames(Build(), 3);

        // Gradient and tile sprites keep a shape's place to a quarter pixel, so their anti-aliased
        // edges and soft shadows may differ by some levels; a sprite with a wrong colour, size or
        // place differs over many pixels.
        var worst = 0;
        var off = 0;
        for (var y = 0; y < Scene.Height; y++)
        {
            for (var x = 0; x < Scene.Width; x++)
            {
                var d = Pixels.Distance(direct.GetPixel(x, y), fromSprites.GetPixel(x, y));
                worst = Math.Max(worst, d);
                off += d > 8 ? 1 : 0;
            }
        }

        Assert.True(worst <= 64 && off <= 600, $"{shape} at {opacity}: {off} pixels differ by more than 8 levels, one by {worst}");
    }

    private SKBitmap RenderFrames(Stage stage, int frames)
    {
        using var renderer = new SkiaRenderer(fx.Fonts);
        for (var i = 1; i < frames; i++)
        {
            using var _ = Offscreen.RenderToBitmap(stage, renderer, Scene.Width, Scene.Height);
        }

        var bmp = Offscreen.RenderToBitmap(stage, renderer, Scene.Width, Scene.Height);
        Assert.Equal(frames > 1, renderer.SpriteCount > 0);
        return bmp;
    }
}
