using System.Numerics;
using Glyphfall.Engine;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

/// <summary>Small stages for drawing tests, rendered at half the reference size (540 × 960).</summary>
internal static class Scene
{
    public const int Width = 540;
    public const int Height = 960;
    public const float Scale = 0.5f;

    /// <summary>A stage with a plain full-screen background.</summary>
    public static Stage WithBackground(Color background, Log? log = null)
    {
        var stage = RendererFixture.NewStage(log);
        stage.AddChild(new ImageElement("background") { Color = background }).Stretch();
        return stage;
    }

    public static T Add<T>(Node parent, T node, Vector2 position, Vector2 size)
        where T : Node
    {
        parent.AddChild(node);
        node.Place(new Vector2(0.5f, 0.5f), size, position);
        return node;
    }

    /// <summary>The pixel at a point of stage space (origin at the centre, y up).</summary>
    public static SKColor At(SKBitmap bmp, float worldX, float worldY)
    {
        var px = (int)MathF.Floor((worldX + (Stage.ReferenceWidth / 2f)) * Scale);
        var py = (int)MathF.Floor(((Stage.ReferenceHeight / 2f) - worldY) * Scale);
        return bmp.GetPixel(px, py);
    }

    public static SKColor Sk(Color c) => new(c.R, c.G, c.B, c.A);
}
