namespace Glyphfall.Skia;

/// <summary>Draws the node tree with SkiaSharp. Being written.</summary>
public sealed class SkiaRenderer
{
}
