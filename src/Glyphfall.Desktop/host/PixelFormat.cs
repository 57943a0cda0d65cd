using Glyphfall.Platform;
using SDL;
using SkiaSharp;

namespace Glyphfall.Desktop.Host;

/// <summary>
/// The one pixel layout shared by the Skia frame and the SDL texture. Skia's BGRA is bytes B, G, R, A
/// in memory; SDL names formats by the packed 32-bit word, so the same bytes on a little-endian machine
/// are SDL's ARGB8888. Getting this pair wrong swaps red and blue, which a test pins down.
/// </summary>
internal static class PixelFormat
{
    public const SKColorType SkiaColorType = SKColorType.Bgra8888;

    public static SDL_PixelFormat SdlFormat =>
        BitConverter.IsLittleEndian ? SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888 : SDL_PixelFormat.SDL_PIXELFORMAT_BGRA8888;

    /// <summary>A copy of a frame as the raw RGBA picture that screen captures hand to the game.</summary>
    public static Picture ToPicture(SKBitmap frame, string key)
    {
        var info = new SKImageInfo(frame.Width, frame.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = rgba)
            {
                using var pixels = frame.PeekPixels();
                if (!pixels.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0))
                {
                    throw new InvalidOperationException("Cannot read the frame's pixels");
                }
            }
        }

        return Picture.FromPixels(key, rgba, frame.Width, frame.Height);
    }
}
