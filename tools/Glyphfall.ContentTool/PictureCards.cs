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
        ("word_images/dog.png", "🐶", "#FFF1E0", "#E8B98A"),
        ("word_images/apple.png", "🍎", "#FFEDED", "#F5A3A3"),
        ("word_images/fish.png", "🐟", "#E0F4FF", "#7FC4EC"),
        ("word_images/house.png", "🏠", "#FFF3E6", "#F0C48E"),
        ("word_images/car.png", "🚗", "#EAF0FF", "#9DB3EE"),
        ("word_images/star.png", "⭐", "#E4E2FF", "#6F69C9"),
        ("word_images/bird.png", "🐦", "#E8F8FF", "#8FD0F0"),
        ("word_images/book.png", "📖", "#FFF8E8", "#E6CB94"),
        ("word_images/key.png", "🔑", "#FFF9DE", "#E9D37A"),
        ("word_images/clock.png", "⏰", "#FFEFEF", "#EDA9A9"),
        ("word_images/ball.png", "⚽", "#E6F7E6", "#8FCF8F"),
        ("word_images/hat.png", "🎩", "#F0ECFF", "#B2A6E6"),
        ("word_images/bee.png", "🐝", "#FFF8D6", "#F3CF5E"),
        ("word_images/rainbow.png", "🌈", "#EAF6FF", "#A9D4F5"),
        ("word_images/snowman.png", "☃️", "#EEF6FF", "#B7CFEA"),
        ("word_images/fire.png", "🔥", "#FFF0E0", "#F4A66B"),
        ("word_images/bread.png", "🍞", "#FFF5E4", "#E7C38F"),
        ("word_images/horse.png", "🐴", "#F6EEE6", "#CFAE8E"),
        ("word_images/train.png", "🚂", "#EEF1F5", "#AFB9C8"),
        ("word_images/guitar.png", "🎸", "#FFEFE2", "#E9AE82"),
        ("word_images/pizza.png", "🍕", "#FFF4DC", "#F0BD72"),
        ("word_images/rocket.png", "🚀", "#E3E6FF", "#7B84D6"),
        ("word_images/lion.png", "🦁", "#FFF3DA", "#EDBB62"),
        ("word_images/umbrella.png", "☂️", "#F1E9FF", "#BFA3EC"),
        ("word_images/elephant.png", "🐘", "#EEF1F4", "#B4BFCB"),
        ("word_images/sunflower.png", "🌻", "#FFFBE0", "#F1D65C"),
        ("word_images/sailboat.png", "⛵", "#E2F3FF", "#76B8E6"),
        ("word_images/sun.png", "☀️", "#FFF9DA", "#F7C948"),
        ("country_icons/en.png", "🇬🇧", "#EEF3FF", "#C9D6F2"),
        ("country_icons/de.png", "🇩🇪", "#FFF6E0", "#F2D9A0"),
        ("country_icons/fr.png", "🇫🇷", "#EEF2FF", "#F2C9CF"),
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
