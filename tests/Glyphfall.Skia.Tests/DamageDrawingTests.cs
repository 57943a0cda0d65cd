using Glyphfall.Engine;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

/// <summary>
/// Drawing only the damaged area into a frame that keeps the last one, as the host does, must give
/// the very picture a full redraw gives: the real game is played through a tutorial level (the
/// finger sliding), a find, the completion with its confetti and a screen slide home, and the kept
/// frame is compared with a fresh full render at each step.
/// </summary>
[Collection(GameScreenCollection.Name)]
public sealed class DamageDrawingTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly RendererFixture fixture;
    private readonly GameScreenRun run;
    private readonly SKBitmap frame = new(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
    private readonly SKCanvas canvas;
    private long drawnPixels;
    private int drawnFrames;

    public DamageDrawingTests(RendererFixture fixture)
    {
        this.fixture = fixture;
        run = GameScreenRun.Start(fixture);
        canvas = new SKCanvas(frame);
        run.AfterFrame = DrawDamage;
        DrawDamage();
    }

    public void Dispose()
    {
        run.Dispose();
        canvas.Dispose();
        frame.Dispose();
    }

    [Fact]
    public void Damage_drawn_frames_match_a_full_redraw_through_a_find_a_completion_and_a_screen_slide()
    {
        run.CloseWelcome();
        run.Settle();
        run.Tick(0.5);
        AssertMatchesFullRedraw("tutorial finger");

        // The finger alone redraws a small part of the screen.
        drawnPixels = 0;
        drawnFrames = 0;
        run.Tick(0.5);
        Assert.True(drawnFrames > 0, "the finger did not move");
        Assert.True(drawnPixels / drawnFrames < Width * Height / 10, $"the finger redrew {drawnPixels / drawnFrames} pixels a frame");

        run.Find(run.FirstWordCells());
        AssertMatchesFullRedraw("a found word");

        for (var guard = 0; !run.Controller.IsLevelComplete; guard++)
        {
            Assert.True(guard < 6, "the level does not end");
            run.Find(run.FirstWordCells());
        }

        run.Tick(0.4);
        AssertMatchesFullRedraw("the completion fading in over confetti");
        run.Tick(1.2);
        AssertMatchesFullRedraw("the completion panel");

        run.Tap(run.Screen.Descendants<Node>().First(n => n.Name == "back_button"));
        run.Tick(0.15);
        AssertMatchesFullRedraw("mid-slide");
        run.Tick(1.0);
        AssertMatchesFullRedraw("home after the slide");
        Assert.Empty(run.Errors);
    }

    private void DrawDamage()
    {
        var viewport = Viewport.Fit(Width, Height);
        var area = SkiaRenderer.PixelArea(run.Runtime.Stage.TakeDamage(), viewport);
        if (area.IsEmpty)
        {
            return;
        }

        fixture.Renderer.Render(run.Runtime.Stage, canvas, viewport, area);
        canvas.Flush();
        drawnPixels += (long)area.Width * area.Height;
        drawnFrames++;
    }

    private void AssertMatchesFullRedraw(string when)
    {
        // A shape is drawn straight or from a ready sprite, whichever the cache holds, and the two differ
        // by a few levels at anti-aliased corners; a stale pixel differs far more.
        const int Tolerance = 40;
        using var full = run.Render(Width, Height);
        var stale = 0;
        var box = SKRectI.Empty;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var a = frame.GetPixel(x, y);
                var b = full.GetPixel(x, y);
                if (Math.Abs(a.Red - b.Red) > Tolerance || Math.Abs(a.Green - b.Green) > Tolerance || Math.Abs(a.Blue - b.Blue) > Tolerance)
                {
                    stale++;
                    box = box.IsEmpty ? new SKRectI(x, y, x + 1, y + 1) : SKRectI.Union(box, new SKRectI(x, y, x + 1, y + 1));
                }
            }
        }

        if (stale > 0)
        {
            var name = "damage_" + when.Replace(' ', '_');
            GameScreenRun.Save(frame, name + "_kept");
            GameScreenRun.Save(full, name + "_full");
        }

        Assert.True(stale == 0, $"{when}: {stale} stale pixels within {box}");
    }
}
