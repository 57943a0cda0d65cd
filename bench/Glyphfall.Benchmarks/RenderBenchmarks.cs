using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glyphfall.Engine;
using Glyphfall.Skia;
using SkiaSharp;

namespace Glyphfall.Benchmarks;

/// <summary>
/// A full redraw of a 720 × 1280 frame into a reused raster surface: a gradient background, a
/// board of 60 rounded tiles with soft shadows holding letters and emoji, a title and a progress
/// bar. The frame is drawn once in setup, so the figure is a steady frame with warm caches, as the
/// game draws frame after frame. The budget is a median under 4 ms. The surface is in the platform's
/// native pixel order, as the host's should be: Skia's CPU blitters are several times slower on any other.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private const int Width = 720;
    private const int Height = 1280;

    private static readonly string[] Glyphs =
        ["A", "Ö", "😀", "R", "🍎", "ß", "👍🏽", "É", "🇩🇪", "N", "❤️", "1️⃣", "Ü", "👨‍👩‍👧‍👦", "M", "🐱", "Ñ", "E", "🌻", "K"];

    private FontSet fonts = null!;
    private SkiaRenderer renderer = null!;
    private Stage stage = null!;
    private SKSurface surface = null!;

    [GlobalSetup]
    public void Setup()
    {
        fonts = FontSet.Load(ContentLocator.Find());
        renderer = new SkiaRenderer(fonts);
        stage = BuildStage();
        surface = SKSurface.Create(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        FullRedraw();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        surface.Dispose();
        renderer.Dispose();
        fonts.Dispose();
    }

    [Benchmark]
    public void FullRedraw()
    {
        renderer.Render(stage, surface.Canvas, Width, Height);
        surface.Canvas.Flush();
    }

    private static Stage BuildStage()
    {
        var stage = new Stage(new GameClock(), new Log());
        stage.AddChild(new ImageElement("background") { Color = Color.FromHex("#FCE8D8"), GradientTop = Color.FromHex("#DCEBFA") }).Stretch();
        var title = stage.AddChild(new TextElement("title", "Glyphfall · Wörter") { FontSize = 96, Bold = true, Color = Color.FromHex("#3D3A4B") });
        title.Place(new Vector2(0.5f, 1f), new Vector2(900, 140), new Vector2(0, -140));

        var board = stage.AddChild(new GridLayout("board") { Columns = 6, CellSize = new Vector2(150, 150), CellSpacing = new Vector2(14, 14) });
        board.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 1640), new Vector2(0, -40));
        for (var i = 0; i < 60; i++)
        {
            var tile = board.AddChild(new ImageElement($"tile {i}")
            {
                Color = i % 7 == 3 ? Color.FromHex("#FFD8A8") : Color.White,
                CornerRadius = 30,
                ShadowColor = Color.FromHex("#5A4A7A33"),
                ShadowOffset = new Vector2(0, -8),
                ShadowBlur = 18,
            });
            tile.AddChild(new TextElement("glyph", Glyphs[i % Glyphs.Length]) { FontSize = 84, Bold = true, Color = Color.FromHex("#3D3A4B") }).Stretch();
        }

        var progress = stage.AddChild(new Slider("progress") { Value = 0.6f, Color = Color.FromHex("#3D3A4B1F"), FillColor = Color.FromHex("#7CC6A4") });
        progress.Place(new Vector2(0.5f, 0f), new Vector2(760, 34), new Vector2(0, 80));
        return stage;
    }
}
