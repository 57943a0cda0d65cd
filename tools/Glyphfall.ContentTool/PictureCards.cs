using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Skia;

namespace Glyphfall.ContentTool;

/// <summary>
/// Draws the file store's pictures: one emoji, large, on a rounded card with a soft gradient.
/// Question pictures and language flags are made this way so that everything we ship is our own.
/// </summary>
internal static class PictureCards
{
    /// <summary>(storage path, emoji, top colour, bottom colour).</summary>
    public static readonly (string Path, string Emoji, string Top, string Bottom)[] Cards =
    [
        ("word_images/cat.png", "🐱", "#FFF4D6", "#FFD08A"),
        ("word_images/cake.png", "🎂", "#FFE8F0", "#F7B2C8"),
        ("word_images/tree.png", "🌳", "#E6F6E0", "#A8D8A0"),
        ("word_images/moon.png", "🌕", "#DCE4FF", "#5A6FB8"),
        ("country_icons/en.png", "🇬🇧", "#EEF3FF", "#C9D6F2"),
        ("country_icons/de.png", "🇩🇪", "#FFF6E0", "#F2D9A0"),
    ];

    public static void Write(string contentDirectory, string storageDirectory, int size)
    {
        // Transparent round the card, so the rounded corners sit on whatever shows the picture.
        using var renderer = new SkiaRenderer(contentDirectory) { ClearColor = SkiaSharp.SKColors.Transparent };
        foreach (var (path, emoji, top, bottom) in Cards)
        {
            var clock = new GameClock();
            var stage = new Stage(clock, log: null, width: size, height: size);
            var card = new ImageElement("card")
            {
                Color = Color.FromHex(bottom),
                GradientTop = Color.FromHex(top),
                CornerRadius = size * 0.12f,
            };
            card.Stretch(size * 0.02f, size * 0.02f, size * 0.02f, size * 0.02f);
            stage.AddChild(card);
            var glyph = new TextElement("emoji", emoji) { FontSize = size * 0.62f, ShrinkToFit = false };
            glyph.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
            card.AddChild(glyph);

            var file = Path.Combine(storageDirectory, path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            Offscreen.RenderToPng(stage, renderer, size, size, file);
            Console.WriteLine($"wrote {file}");
        }
    }
}
