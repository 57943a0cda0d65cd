using Glyphfall.ContentTool.Tests.Validation;
using SkiaSharp;

namespace Glyphfall.ContentTool.Tests;

public sealed class GameIconTests : IDisposable
{
    private readonly TempDirectory content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void The_icons_command_draws_every_size_with_clear_corners_and_the_letter_tile_inside()
    {
        File.Copy(ContentFiles.ShippedDatabase, Path.Combine(content, "database.json"));
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        File.Copy(Path.Combine(ContentFiles.Shipped, "fonts", "Quicksand-Bold.ttf"), Path.Combine(content, "fonts", "Quicksand-Bold.ttf"));

        var code = Commands.Run(["icons", content], TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, code);
        foreach (var size in (int[])[16, 32, 48, 64, 128, 256, 512])
        {
            using var icon = SKBitmap.Decode(Path.Combine(content, "icons", $"glyphfall-{size}.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
            // The rounded corner is see-through, so the icon sits on any panel or title bar.
            Assert.Equal(0, icon.GetPixel(0, 0).Alpha);
            // The middle is the letter tile, opaque at every size.
            Assert.Equal(255, icon.GetPixel(size / 2, size / 2).Alpha);
            if (size >= 64)
            {
                // Its cream face below the "G".
                var face = icon.GetPixel(size * 216 / 512, size * 456 / 512);
                Assert.True(face.Alpha == 255 && face.Red > 240 && face.Green > 240, $"{size} px: {face}");
            }
        }
    }

    [Fact]
    public void The_shipped_content_carries_every_icon_the_window_and_the_installer_use()
    {
        foreach (var size in (int[])[16, 32, 48, 64, 128, 256, 512])
        {
            using var icon = SKBitmap.Decode(Path.Combine(ContentFiles.Shipped, "icons", $"glyphfall-{size}.png"));
            Assert.NotNull(icon);
            Assert.Equal(size, icon.Width);
        }
    }
}
