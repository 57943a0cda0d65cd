using SkiaSharp;

namespace Glyphfall.Skia;

/// <summary>
/// Frames drawn by Skia on the GPU, on the OpenGL context current on this thread. The frame lives in
/// an offscreen GPU surface that keeps its pixels between frames, so only the damaged area is drawn,
/// as on the raster path; each present copies it whole to the window's framebuffer, whose back
/// buffer holds no defined picture after a swap.
/// </summary>
public sealed class GlFrameTarget : IDisposable
{
    // GL_RGBA8: the window's framebuffer as Skia is told to see it.
    private const uint FramebufferFormat = 0x8058;

    private readonly GRGlInterface gl;
    private readonly GRContext context;
    private SKSurface? frame;
    private GRBackendRenderTarget? windowTarget;
    private SKSurface? window;

    private GlFrameTarget(GRGlInterface gl, GRContext context)
    {
        this.gl = gl;
        this.context = context;
    }

    /// <summary>The frame's size in pixels (0 × 0 before the first <see cref="Canvas"/>).</summary>
    public (int Width, int Height) Size { get; private set; }

    /// <summary>
    /// Skia over the current GL context, whose functions <paramref name="getProcAddress"/> finds; null,
    /// with the reason in <paramref name="problem"/>, when Skia cannot use it.
    /// </summary>
    public static GlFrameTarget? Create(Func<string, IntPtr> getProcAddress, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(getProcAddress);
        // Only GL's own functions: a GLX lookup hands out a stub for any name, and Skia calling the EGL
        // ones it asks for through such a stub crashes the process.
        var gl = GRGlInterface.CreateOpenGl(name => name.StartsWith("gl", StringComparison.Ordinal) && !name.StartsWith("glX", StringComparison.Ordinal) ? getProcAddress(name) : IntPtr.Zero);
        if (gl is null || !gl.Validate())
        {
            gl?.Dispose();
            problem = "Skia found no usable OpenGL functions on the context";
            return null;
        }

        var context = GRContext.CreateGl(gl);
        if (context is null)
        {
            gl.Dispose();
            problem = "Skia could not make a GPU context over OpenGL";
            return null;
        }

        problem = null;
        return new GlFrameTarget(gl, context);
    }

    /// <summary>
    /// The canvas of a frame of this size. <paramref name="fresh"/> says its pixels are new (first
    /// frame, resized), so the whole frame must be drawn.
    /// </summary>
    public SKCanvas Canvas(int width, int height, out bool fresh)
    {
        fresh = frame is null || Size != (width, height);
        if (fresh)
        {
            frame?.Dispose();
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            frame = SKSurface.Create(context, false, info)
                ?? throw new InvalidOperationException($"Cannot make a {width}x{height} frame on the GPU");
            Size = (width, height);
        }

        return frame!.Canvas;
    }

    /// <summary>Sends what was drawn to the GPU.</summary>
    public void Flush() => context.Flush();

    /// <summary>Copies the whole frame to the current framebuffer (the window's, 0) of that size.</summary>
    public void CopyToWindow(int width, int height)
    {
        if (frame is null)
        {
            return;
        }

        if (window is null || windowTarget is null || windowTarget.Width != width || windowTarget.Height != height)
        {
            window?.Dispose();
            windowTarget?.Dispose();
            windowTarget = new GRBackendRenderTarget(width, height, 0, 8, new GRGlFramebufferInfo(0, FramebufferFormat));
            window = SKSurface.Create(context, windowTarget, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888)
                ?? throw new InvalidOperationException($"Cannot draw into the window's {width}x{height} framebuffer");
        }

        using (var paint = new SKPaint { BlendMode = SKBlendMode.Src })
        {
            frame.Draw(window.Canvas, 0, 0, paint);
        }

        context.Flush(submit: true);
    }

    /// <summary>A copy of the frame in the raster path's pixel layout; the caller disposes it.</summary>
    public SKBitmap ReadFrame()
    {
        var (width, height) = Size;
        if (frame is null)
        {
            throw new InvalidOperationException("No frame was drawn on the GPU yet");
        }

        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        if (!frame.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0))
        {
            bitmap.Dispose();
            throw new InvalidOperationException("Cannot read the frame back from the GPU");
        }

        return bitmap;
    }

    /// <summary>
    /// Whether the GL driver that names itself so draws in software (Mesa's llvmpipe, softpipe and
    /// swrast, and the like): there the window surface presents at least as fast.
    /// </summary>
    public static bool IsSoftwareDriver(string? vendor, string? renderer)
    {
        var name = $"{vendor} {renderer}";
        string[] software = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "microsoft basic render"];
        return string.IsNullOrWhiteSpace(renderer) || software.Any(s => name.Contains(s, StringComparison.OrdinalIgnoreCase));
    }

    public void Dispose()
    {
        window?.Dispose();
        windowTarget?.Dispose();
        frame?.Dispose();
        context.Dispose();
        gl.Dispose();
    }
}
