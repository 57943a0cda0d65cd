using Glyphfall.Desktop.Host;
using SkiaSharp;
using static SDL.SDL3;

namespace Glyphfall.Desktop.Tests.Host;

public sealed class PixelFormatTests
{
    [Theory]
    [InlineData(255, 0, 0)]
    [InlineData(0, 255, 0)]
    [InlineData(0, 0, 255)]
    [InlineData(18, 52, 86)]
    public unsafe void A_pixel_skia_draws_is_the_same_colour_in_the_sdl_texture_format(byte r, byte g, byte b)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(1, 1, PixelFormat.SkiaColorType, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(r, g, b));
        }

        var skiaWord = *(uint*)bitmap.GetPixels();
        var sdlWord = SDL_MapRGBA(SDL_GetPixelFormatDetails(PixelFormat.SdlFormat), null, r, g, b, 255);

        Assert.Equal(sdlWord.ToString("X8"), skiaWord.ToString("X8"));
    }

    [Fact]
    public void A_capture_hands_the_game_rgba_bytes_whatever_the_frame_s_layout()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(2, 1, PixelFormat.SkiaColorType, SKAlphaType.Premul));
        bitmap.SetPixel(0, 0, new SKColor(10, 20, 30));
        bitmap.SetPixel(1, 0, new SKColor(200, 100, 50));

        var picture = PixelFormat.ToPicture(bitmap, "t");

        Assert.True(picture.IsRawRgba);
        Assert.Equal((2, 1), (picture.Width, picture.Height));
        Assert.Equal(new byte[] { 10, 20, 30, 255, 200, 100, 50, 255 }, picture.Bytes);
    }
}
