using System.Diagnostics;
using System.Globalization;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

// The least a window drawn by SkiaSharp costs on this machine: opens a window, draws one line of text
// into a bitmap, shows it and exits. By default it shows the frame as the game's default path does,
// through the window's own surface (no SDL renderer, so no OpenGL library is loaded);
// "--present renderer" shows it through an SDL renderer and a texture instead, which loads the
// system's GL (the older, flattering baseline). "--window WxH" sets the size (default 540x960);
// "--frame-stats FILE" writes when the frame was on screen, in the game's frame-statistics format.
var statsPath = (string?)null;
var width = 540;
var height = 960;
var useRenderer = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frame-stats" when i + 1 < args.Length:
            statsPath = args[++i];
            break;
        case "--window" when i + 1 < args.Length && args[i + 1].Split('x') is [var w, var h]
            && int.TryParse(w, CultureInfo.InvariantCulture, out width) && int.TryParse(h, CultureInfo.InvariantCulture, out height):
            i++;
            break;
        case "--present" when i + 1 < args.Length && args[i + 1] is "surface" or "renderer":
            useRenderer = args[++i] == "renderer";
            break;
        default:
            Console.Error.WriteLine($"probe: unknown argument \"{args[i]}\"; use [--window WxH] [--present surface|renderer] [--frame-stats FILE]");
            return 2;
    }
}

unsafe
{
    if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
    {
        Console.Error.WriteLine($"probe: {SDL_GetError()}");
        return 1;
    }

    // The game's window flags and surface hint.
    var window = SDL_CreateWindow("probe", width, height, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
    SDL_Renderer* renderer = null;
    SDL_Texture* texture = null;
    SDL_Surface* surface = null;
    if (useRenderer)
    {
        renderer = SDL_CreateRenderer(window, (byte*)null);
        texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, width, height);
    }
    else
    {
        SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        surface = SDL_GetWindowSurface(window);
        if (surface is null || surface->w != width || surface->h != height)
        {
            Console.Error.WriteLine($"probe: no window surface of {width}x{height}: {SDL_GetError()}");
            return 1;
        }
    }

    // The game's loop also looks at the window's events before its first frame.
    SDL_PumpEvents();
    var start = Stopwatch.GetTimestamp();
    using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
    using (var canvas = new SKCanvas(bitmap))
    using (var font = new SKFont(SKTypeface.Default, 48))
    using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
    {
        canvas.Clear(new SKColor(0x1B, 0x1E, 0x27));
        canvas.DrawText("Glyphfall", 60, height / 2f, SKTextAlign.Left, font, paint);
    }

    var rendered = Stopwatch.GetTimestamp();
    if (useRenderer)
    {
        SDL_UpdateTexture(texture, null, bitmap.GetPixels(), bitmap.RowBytes);
    }
    else
    {
        var source = (byte*)bitmap.GetPixels();
        var target = (byte*)surface->pixels;
        for (var y = 0; y < height; y++)
        {
            Buffer.MemoryCopy(source + (y * bitmap.RowBytes), target + (y * surface->pitch), width * 4, width * 4);
        }
    }

    var uploaded = Stopwatch.GetTimestamp();
    if (useRenderer)
    {
        SDL_RenderTexture(renderer, texture, null, null);
        SDL_RenderPresent(renderer);
    }
    else
    {
        SDL_UpdateWindowSurface(window);
    }

    var presented = Stopwatch.GetTimestamp();
    if (statsPath is not null)
    {
        static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;
        File.WriteAllText(statsPath, string.Create(
            CultureInfo.InvariantCulture,
            $"frame,time_s,tick_ms,render_ms,upload_ms,present_ms,damage_px,window_px\n1,{start / (double)Stopwatch.Frequency:F4},0,{Ms(start, rendered):F3},{Ms(rendered, uploaded):F3},{Ms(uploaded, presented):F3},{width * height},{width * height}\n"));
    }

    if (texture is not null)
    {
        SDL_DestroyTexture(texture);
    }

    if (renderer is not null)
    {
        SDL_DestroyRenderer(renderer);
    }

    SDL_DestroyWindow(window);
    SDL_Quit();
}

return 0;
