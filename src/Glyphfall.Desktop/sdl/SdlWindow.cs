using System.Runtime.InteropServices;
using Glyphfall.Desktop.Host;
using Glyphfall.Desktop.Input;
using Glyphfall.Engine;
using Glyphfall.Skia;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Glyphfall.Desktop.Sdl;

/// <summary>
/// The SDL window: a resizable, high-density window. Frames go through the window's own surface,
/// where only the changed rectangle is copied and sent to the display; where the system offers no
/// such surface in our pixel layout, through a 2D renderer and one streaming texture of the window's
/// pixel size, which shows the whole texture each frame. On the OpenGL path Skia draws the frame on
/// the GPU itself (<see cref="GlFrameTarget"/>) and a present swaps the window's buffers.
/// </summary>
internal sealed unsafe class SdlWindow : IHostWindow
{
    private readonly InputTranslator input;
    private readonly Log log;
    private SDL_Window* window;
    private SDL_Renderer* renderer;
    private SDL_Texture* texture;
    private int textureWidth;
    private int textureHeight;
    private SDL_Surface* surface;
    private nint surfacePixels;
    private bool textInputWarned;
    private SDL_GLContextState* glContext;
    private GlFrameTarget? gpu;
    private string? glRenderer;

    /// <summary>The desktop entry's name without ".desktop" (packaging/linux).</summary>
    public const string DesktopId = "io.glyphfall.Glyphfall";

    private SdlWindow(SDL_Window* window, SDL_Renderer* renderer, InputTranslator input, Log log)
    {
        this.window = window;
        this.renderer = renderer;
        this.input = input;
        this.log = log;
        UpdateSizes();
    }

    public (int Width, int Height) PixelSize { get; private set; }

    public (int Width, int Height) PointSize { get; private set; }

    public string RendererName =>
        gpu is not null ? $"OpenGL ({glRenderer})"
        : renderer is null ? "window surface"
        : SDL_GetRendererName(renderer) ?? "unknown";

    public GlFrameTarget? Gpu => gpu;

    /// <summary>Initialises SDL video and opens the window; throws <see cref="HostException"/> when there is no display.</summary>
    public static SdlWindow Open(string title, int width, int height, InputTranslator input, PresentPath present, Log log)
    {
        // The window's class (X11) and app id (Wayland) name the desktop entry, so the desktop shows
        // the entry's icon and name for the window and groups it under the menu entry.
        SDL_SetHint(SDL_HINT_APP_ID, DesktopId);
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            throw new HostException($"Cannot open a window: {SDL_GetError()} (is there a display? Set DISPLAY, or run under xvfb-run)");
        }

        // Auto looks at OpenGL only where a GPU may be: loading a software GL costs the start dearly.
        if (present == PresentPath.Gl || (present == PresentPath.Auto && MayHaveGpu()))
        {
            var gl = TryOpenGl(title, width, height, input, hardwareOnly: present == PresentPath.Auto, log, out var problem);
            if (gl is not null)
            {
                gl.KeepTextInput();
                return gl;
            }

            if (present == PresentPath.Gl)
            {
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
                throw new HostException($"--present gl: {problem}; try --present surface");
            }

            log.Info($"[Host] Not drawing with OpenGL: {problem}");
        }

        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        var window = SDL_CreateWindow(title, width, height, flags);
        if (window is null)
        {
            var error = SDL_GetError();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
            throw new HostException($"Cannot create the window: {error}");
        }

        SdlWindow opened;
        try
        {
            opened = new SdlWindow(window, OpenPresenter(window, present), input, log);
        }
        catch (HostException)
        {
            SDL_DestroyWindow(window);
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
            throw;
        }

        // Typed text (words on the board, picture answers) arrives only while the window's text input
        // is on, whichever way frames are shown; on desktop it opens no on-screen keyboard.
        opened.KeepTextInput();
        return opened;
    }

    /// <summary>
    /// Whether this machine may have a GPU at all. On Linux a GPU shows as a node in /dev/dri; elsewhere
    /// the driver's name decides.
    /// </summary>
    private static bool MayHaveGpu()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// A window whose frames Skia draws on an OpenGL context, or null with the reason. With
    /// <paramref name="hardwareOnly"/> a software driver counts as none.
    /// </summary>
    private static SdlWindow? TryOpenGl(string title, int width, int height, InputTranslator input, bool hardwareOnly, Log log, out string problem)
    {
        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_ALPHA_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);

        // Hidden until the context is known to be good: a window that is replaced must not flash up.
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY
            | SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        var window = SDL_CreateWindow(title, width, height, flags);
        if (window is null)
        {
            problem = $"no OpenGL window ({SDL_GetError()})";
            return null;
        }

        var context = SDL_GL_CreateContext(window);
        if (context is null)
        {
            problem = $"no OpenGL context ({SDL_GetError()})";
            SDL_DestroyWindow(window);
            return null;
        }

        var (vendor, name) = DriverName();
        GlFrameTarget? target = null;
        if (hardwareOnly && GlFrameTarget.IsSoftwareDriver(vendor, name))
        {
            problem = $"the OpenGL driver draws in software ({vendor}, {name})";
        }
        else
        {
            // The frame loop keeps its own rhythm; waiting for the display in the swap would break it.
            SDL_GL_SetSwapInterval(0);
            target = GlFrameTarget.Create(proc => (IntPtr)SDL_GL_GetProcAddress(proc), out var why);
            problem = why ?? string.Empty;
        }

        if (target is null)
        {
            SDL_GL_DestroyContext(context);
            SDL_DestroyWindow(window);
            return null;
        }

        SDL_ShowWindow(window);
        var opened = new SdlWindow(window, null, input, log) { glContext = context, gpu = target, glRenderer = $"{vendor}, {name}" };
        return opened;
    }

    private static (string? Vendor, string? Renderer) DriverName()
    {
        var getString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString");
        if (getString is null)
        {
            return (null, null);
        }

        const uint GlVendor = 0x1F00;
        const uint GlRenderer = 0x1F01;
        return (Marshal.PtrToStringUTF8((nint)getString(GlVendor)), Marshal.PtrToStringUTF8((nint)getString(GlRenderer)));
    }

    /// <summary>The renderer to present with, or null for the window surface.</summary>
    private static SDL_Renderer* OpenPresenter(SDL_Window* window, PresentPath present)
    {
        if (present != PresentPath.Renderer)
        {
            // The window surface of the system itself (shared memory on X11): a 3D-backed surface would
            // send the whole frame on every present.
            SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
            if (TryWindowSurface(window))
            {
                return null;
            }

            if (present == PresentPath.Surface)
            {
                throw new HostException($"--present surface: the window has no surface in a pixel layout the game draws ({SDL_GetError()}); try --present renderer");
            }
        }

        // Any renderer will do: all it does is copy one texture to the screen.
        var renderer = SDL_CreateRenderer(window, (byte*)null);
        if (renderer is null)
        {
            throw new HostException($"Cannot create a renderer for the window: {SDL_GetError()}");
        }

        return renderer;
    }

    /// <summary>
    /// Gives the window the game's icon (title bar, task switcher). Without it the game still runs, so
    /// a missing or unreadable file is one warning.
    /// </summary>
    public void SetIcon(string pngFile)
    {
        string? problem;
        try
        {
            problem = TrySetIcon(pngFile);
        }
        catch (IOException e)
        {
            problem = e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = e.Message;
        }

        if (problem is not null)
        {
            log.Warning($"[Host] No window icon ({pngFile}): {problem}");
        }
    }

    private string? TrySetIcon(string pngFile)
    {
        if (!File.Exists(pngFile))
        {
            return "no such file";
        }

        using var codec = SKCodec.Create(pngFile);
        if (codec is null)
        {
            return "not a picture the game reads";
        }

        // SDL wants straight alpha; RGBA bytes in memory are ABGR8888 on a little-endian machine.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var pixels = SKBitmap.Decode(codec, info);
        if (pixels is null)
        {
            return "cannot decode its pixels";
        }

        var format = BitConverter.IsLittleEndian ? SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 : SDL_PixelFormat.SDL_PIXELFORMAT_RGBA8888;
        var icon = SDL_CreateSurfaceFrom(info.Width, info.Height, format, pixels.GetPixels(), pixels.RowBytes);
        if (icon is null)
        {
            return SDL_GetError();
        }

        try
        {
            // SDL copies the pixels, so the surface and the bitmap can go at once.
            return SDL_SetWindowIcon(window, icon) ? null : SDL_GetError();
        }
        finally
        {
            SDL_DestroySurface(icon);
        }
    }

    /// <summary>
    /// Turns the window's text input on when it is off. SDL keeps it per window, and a window that is
    /// hidden, loses the focus or is recreated by the system can come back without it.
    /// </summary>
    private void KeepTextInput()
    {
        if (SDL_TextInputActive(window))
        {
            textInputWarned = false;
            return;
        }

        if (SDL_StartTextInput(window))
        {
            textInputWarned = false;
            return;
        }

        // Once per failure, not once per focus change; the game stays playable by pointer and keys.
        if (!textInputWarned)
        {
            textInputWarned = true;
            log.Warning($"[Host] Text input is unavailable, typed letters will not arrive: {SDL_GetError()}");
        }
    }

    public WindowChange PumpEvents(int timeoutMs)
    {
        var change = WindowChange.None;
        SDL_Event e;
        var got = timeoutMs > 0 ? SDL_WaitEventTimeout(&e, timeoutMs) : SDL_PollEvent(&e);
        while (got)
        {
            change |= WindowChange.Input | SdlEvents.Dispatch(e, input, out var work);
            if (work.HasFlag(SdlEvents.WindowWork.SizeChanged))
            {
                UpdateSizes();
                surface = null;
            }

            if (work.HasFlag(SdlEvents.WindowWork.TexturesLost))
            {
                DestroyTexture();
            }

            if (work.HasFlag(SdlEvents.WindowWork.KeepTextInput))
            {
                KeepTextInput();
            }

            got = SDL_PollEvent(&e);
        }

        return change;
    }

    public void Wake()
    {
        // SDL's event queue is thread-safe, and a pushed event ends SDL_WaitEventTimeout at once.
        var wake = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_USER };
        SDL_PushEvent(&wake);
    }

    public void Upload(SKBitmap frame, SKRectI area)
    {
        if (gpu is not null)
        {
            throw new InvalidOperationException("The OpenGL window draws its frames on the GPU");
        }

        if (renderer is null)
        {
            CopyToSurface(frame, area);
            return;
        }

        if (texture is null || textureWidth != frame.Width || textureHeight != frame.Height)
        {
            CreateTexture(frame.Width, frame.Height);
        }

        // Only the changed rows and columns cross to the texture.
        var rect = new SDL_Rect { x = area.Left, y = area.Top, w = area.Width, h = area.Height };
        var pixels = frame.GetPixels() + (area.Top * frame.RowBytes) + (area.Left * frame.BytesPerPixel);
        if (!SDL_UpdateTexture(texture, &rect, pixels, frame.RowBytes))
        {
            throw new HostException($"Cannot upload the frame: {SDL_GetError()}");
        }
    }

    public void Present(SKRectI area)
    {
        if (gpu is not null)
        {
            // The back buffer was filled whole from the frame (GlFrameTarget.CopyToWindow).
            if (!SDL_GL_SwapWindow(window))
            {
                throw new HostException($"Cannot show the frame: {SDL_GetError()}");
            }

            return;
        }

        if (renderer is null)
        {
            var rect = new SDL_Rect { x = area.Left, y = area.Top, w = area.Width, h = area.Height };
            if (surface is not null && !SDL_UpdateWindowSurfaceRects(window, &rect, 1))
            {
                throw new HostException($"Cannot show the frame: {SDL_GetError()}");
            }

            return;
        }

        SDL_RenderClear(renderer);
        SDL_RenderTexture(renderer, texture, null, null);
        SDL_RenderPresent(renderer);
    }

    public void Dispose()
    {
        DestroyTexture();
        gpu?.Dispose();
        gpu = null;
        if (glContext is not null)
        {
            SDL_GL_DestroyContext(glContext);
            glContext = null;
        }

        if (renderer is not null)
        {
            SDL_DestroyRenderer(renderer);
            renderer = null;
        }

        if (window is not null)
        {
            SDL_DestroyWindow(window);
            window = null;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
        }
    }

    private static bool TryWindowSurface(SDL_Window* window)
    {
        var s = SDL_GetWindowSurface(window);
        if (s is not null && IsOurLayout(s->format))
        {
            return true;
        }

        if (s is not null)
        {
            SDL_DestroyWindowSurface(window);
        }

        return false;
    }

    // The alpha byte is ignored by the display, so an X (padding) format takes the same bytes.
    private static bool IsOurLayout(SDL_PixelFormat format) =>
        format == PixelFormat.SdlFormat
        || (BitConverter.IsLittleEndian ? format == SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 : format == SDL_PixelFormat.SDL_PIXELFORMAT_BGRX8888);

    private void CopyToSurface(SKBitmap frame, SKRectI area)
    {
        if (surface is null || surface->w != frame.Width || surface->h != frame.Height)
        {
            surface = SDL_GetWindowSurface(window);
            if (surface is null || surface->w != frame.Width || surface->h != frame.Height || !IsOurLayout(surface->format))
            {
                throw new HostException($"Cannot reach the window's surface: {SDL_GetError()}");
            }

            surfacePixels = 0;
        }

        // Some systems hand out another buffer after each update: that one needs the whole frame.
        if ((nint)surface->pixels != surfacePixels)
        {
            area = new SKRectI(0, 0, frame.Width, frame.Height);
            surfacePixels = (nint)surface->pixels;
        }

        var source = (byte*)frame.GetPixels();
        var target = (byte*)surface->pixels;
        var rowBytes = area.Width * 4;
        for (var y = area.Top; y < area.Bottom; y++)
        {
            Buffer.MemoryCopy(source + (y * frame.RowBytes) + (area.Left * 4), target + (y * surface->pitch) + (area.Left * 4), rowBytes, rowBytes);
        }
    }

    private void CreateTexture(int width, int height)
    {
        DestroyTexture();
        texture = SDL_CreateTexture(renderer, PixelFormat.SdlFormat, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, width, height);
        if (texture is null)
        {
            throw new HostException($"Cannot create a {width}x{height} texture: {SDL_GetError()}");
        }

        // The frame is opaque and drawn at the window's exact pixel size: no blending, no filtering.
        SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        textureWidth = width;
        textureHeight = height;
    }

    private void DestroyTexture()
    {
        if (texture is not null)
        {
            SDL_DestroyTexture(texture);
            texture = null;
        }
    }

    private void UpdateSizes()
    {
        int pw, ph, w, h;
        SDL_GetWindowSizeInPixels(window, &pw, &ph);
        SDL_GetWindowSize(window, &w, &h);
        PixelSize = (pw, ph);
        PointSize = (w, h);
        input.SetWindowSize(w, h, pw, ph);
    }
}

/// <summary>The host cannot run (no display, no renderer); the message is for the user.</summary>
internal sealed class HostException : Exception
{
    public HostException()
    {
    }

    public HostException(string message)
        : base(message)
    {
    }

    public HostException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
