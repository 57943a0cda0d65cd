using Glyphfall.Engine;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

/// <summary>One renderer per test class: loading fonts and building shapers is the slow part.</summary>
public sealed class RendererFixture : IDisposable
{
    public RendererFixture()
    {
        ContentDirectory = ContentLocator.Find();
        Fonts = FontSet.Load(ContentDirectory);
        Renderer = new SkiaRenderer(Fonts);
    }

    public string ContentDirectory { get; }

    public FontSet Fonts { get; }

    public SkiaRenderer Renderer { get; }

    /// <summary>A stage of its own clock and log; tests hang nodes on it.</summary>
    public static Stage NewStage(Log? log = null) => new(new GameClock(), log ?? new Log());

    public SKBitmap Render(Stage stage, int width = 540, int height = 960) => Offscreen.RenderToBitmap(stage, Renderer, width, height);

    public void Dispose()
    {
        Renderer.Dispose();
        Fonts.Dispose();
    }
}
