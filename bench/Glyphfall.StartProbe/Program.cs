using System.Diagnostics;
using System.Globalization;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

// Opens a 540 × 960 window, draws one line of text with SkiaSharp, shows it and exits. With
// "--frame-stats FILE" it writes when that frame was on screen, in the game's frame-statistics format.
var statsPath = args.Length == 2 && args[0] == "--frame-stats" ? args[1] : null;
const int Width = 540;
const int Height = 960;

unsafe
{
    if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
    {
        Console.Error.WriteLine($"probe: {SDL_GetError()}");
        return 1;
    }

    var window = SDL_CreateWindow("probe", Width, Height, SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
    var renderer = SDL_CreateRenderer(window, (byte*)null);
    var texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, Width, Height);
    var start = Stopwatch.GetTimestamp();
    using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Bgra8888, SKAlphaType.Premul));
    using (var canvas = new SKCanvas(bitmap))
    using (var font = new SKFont(SKTypeface.Default, 48))
    using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
    {
        canvas.Clear(new SKColor(0x1B, 0x1E, 0x27));
        canvas.DrawText("Glyphfall", 60, 480, SKTextAlign.Left, font, paint);
    }

    var rendered = Stopwatch.GetTimestamp();
    SDL_UpdateTexture(texture, null, bitmap.GetPixels(), bitmap.RowBytes);
    var uploaded = Stopwatch.GetTimestamp();
    SDL_RenderTexture(renderer, texture, null, null);
    SDL_RenderPresent(renderer);
    var presented = Stopwatch.GetTimestamp();
    if (statsPath is not null)
    {
        static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;
        File.WriteAllText(statsPath, string.Create(
            CultureInfo.InvariantCulture,
            $"frame,time_s,tick_ms,render_ms,upload_ms,present_ms,damage_px,window_px\n1,{start / (double)Stopwatch.Frequency:F4},0,{Ms(start, rendered):F3},{Ms(rendered, uploaded):F3},{Ms(uploaded, presented):F3},{Width * Height},{Width * Height}\n"));
    }

    SDL_DestroyTexture(texture);
    SDL_DestroyRenderer(renderer);
    SDL_DestroyWindow(window);
    SDL_Quit();
}

return 0;
