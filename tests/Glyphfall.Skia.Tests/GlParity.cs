using System.Runtime.InteropServices;
using Glyphfall.Engine;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

/// <summary>
/// Renders a stage through the GPU path (<see cref="GlFrameTarget"/>) on an OpenGL context of Mesa's
/// surfaceless EGL platform, which needs no display, and compares it with the raster picture. Every
/// screen the rendering tests take goes through here, so they all check the GPU path too where a
/// context can be made.
/// </summary>
internal static class GlParity
{
    /// <summary>A channel may differ by this much: the GPU antialiases edges and glyphs its own way.</summary>
    public const int ChannelTolerance = 48;

    /// <summary>The share of pixels that may differ by more than <see cref="ChannelTolerance"/> (edges).</summary>
    public const double OffPixelsShare = 0.0005;

    /// <summary>The mean difference of a channel over the whole picture, out of 255.</summary>
    public const double MeanTolerance = 1.0;

    private static readonly Lock Gate = new();
    private static readonly Lazy<Egl?> Context = new(Egl.TryCreate);

    /// <summary>Why there is no context, when there is none.</summary>
    public static string? Unavailable => Context.Value is null ? Egl.Problem : null;

    /// <summary>The stage drawn on the GPU in the raster path's pixel layout, or null without a context.</summary>
    /// <param name="area">Only these pixels are drawn; the rest of the GPU frame keeps the last picture of that size.</param>
    public static SKBitmap? Render(Stage stage, SkiaRenderer renderer, int width, int height, SKRectI? area = null)
    {
        if (Context.Value is not { } egl)
        {
            return null;
        }

        lock (Gate)
        {
            egl.MakeCurrent();
            try
            {
                var canvas = egl.Target.Canvas(width, height, out _);
                renderer.Render(stage, canvas, Viewport.Fit(width, height, stage.Width, stage.Height), area ?? new SKRectI(0, 0, width, height));
                egl.Target.Flush();
                return egl.Target.ReadFrame();
            }
            finally
            {
                egl.Release();
            }
        }
    }

    /// <summary>Fails when the GPU's picture of the stage is not the raster one within the tolerances.</summary>
    public static void AssertMatches(Stage stage, SkiaRenderer renderer, SKBitmap raster)
    {
        using var gpu = Render(stage, renderer, raster.Width, raster.Height);
        if (gpu is not null)
        {
            AssertClose(raster, gpu);
        }
    }

    public static void AssertClose(SKBitmap expected, SKBitmap actual)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        long off = 0, sum = 0;
        var worst = (X: 0, Y: 0, Diff: 0);
        for (var y = 0; y < expected.Height; y++)
        {
            for (var x = 0; x < expected.Width; x++)
            {
                var a = expected.GetPixel(x, y);
                var b = actual.GetPixel(x, y);
                var d = Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));
                sum += Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
                if (d > ChannelTolerance)
                {
                    off++;
                }

                if (d > worst.Diff)
                {
                    worst = (x, y, d);
                }
            }
        }

        var pixels = (double)expected.Width * expected.Height;
        var mean = sum / (pixels * 3);
        Assert.True(
            off <= pixels * OffPixelsShare && mean <= MeanTolerance,
            $"The GPU picture differs from the raster one: {off} pixels ({off / pixels:P2}) by more than {ChannelTolerance}, "
            + $"mean {mean:F2} per channel, worst {worst.Diff} at ({worst.X}, {worst.Y}): raster {expected.GetPixel(worst.X, worst.Y)}, GPU {actual.GetPixel(worst.X, worst.Y)}");
    }

    /// <summary>A surfaceless EGL context with Skia's GPU frame on it.</summary>
    private sealed class Egl
    {
        private const string Library = "libEGL.so.1";
        private const int PlatformSurfacelessMesa = 0x31DD;
        private const int OpenGlApi = 0x30A2;
        private const int None = 0x3038;

        private readonly IntPtr display;
        private readonly IntPtr context;

        private Egl(IntPtr display, IntPtr context, GlFrameTarget target)
        {
            this.display = display;
            this.context = context;
            Target = target;
        }

        public static string Problem { get; private set; } = string.Empty;

        public GlFrameTarget Target { get; }

        public static Egl? TryCreate()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out _))
            {
                Problem = $"no {Library} (Mesa's EGL) on this system";
                return null;
            }

            try
            {
                return Create();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Problem = $"EGL is incomplete here: {e.Message}";
                return null;
            }
        }

        private static Egl? Create()
        {
            var display = eglGetPlatformDisplay(PlatformSurfacelessMesa, IntPtr.Zero, IntPtr.Zero);
            if (display == IntPtr.Zero || !eglInitialize(display, out _, out _) || !eglBindAPI(OpenGlApi))
            {
                Problem = $"no surfaceless EGL display with desktop OpenGL (error 0x{eglGetError():X})";
                return null;
            }

            // RENDERABLE_TYPE = OPENGL_BIT, eight bits a channel and a stencil, as the window asks for.
            int[] attributes = [0x3040, 0x0008, 0x3024, 8, 0x3023, 8, 0x3022, 8, 0x3021, 8, 0x3026, 8, 0x3033, 0, None];
            var configs = new IntPtr[1];
            if (!eglChooseConfig(display, attributes, configs, 1, out var count) || count < 1)
            {
                Problem = $"no EGL configuration for desktop OpenGL (error 0x{eglGetError():X})";
                return null;
            }

            var context = eglCreateContext(display, configs[0], IntPtr.Zero, [None]);
            if (context == IntPtr.Zero || !eglMakeCurrent(display, IntPtr.Zero, IntPtr.Zero, context))
            {
                Problem = $"no current EGL context (error 0x{eglGetError():X})";
                return null;
            }

            var target = GlFrameTarget.Create(eglGetProcAddress, out var problem);
            eglMakeCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            if (target is null)
            {
                Problem = problem ?? "Skia could not use the context";
                return null;
            }

            return new Egl(display, context, target);
        }

        // A test may run on any thread: the context is made current for each use.
        public void MakeCurrent() => Assert.True(eglMakeCurrent(display, IntPtr.Zero, IntPtr.Zero, context), "eglMakeCurrent failed");

        public void Release() => eglMakeCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);

        [DllImport(Library)]
        private static extern IntPtr eglGetPlatformDisplay(int platform, IntPtr nativeDisplay, IntPtr attributes);

        [DllImport(Library)]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static extern bool eglInitialize(IntPtr display, out int major, out int minor);

        [DllImport(Library)]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static extern bool eglBindAPI(int api);

        [DllImport(Library)]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static extern bool eglChooseConfig(IntPtr display, int[] attributes, IntPtr[] configs, int size, out int count);

        [DllImport(Library)]
        private static extern IntPtr eglCreateContext(IntPtr display, IntPtr config, IntPtr share, int[] attributes);

        [DllImport(Library)]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static extern bool eglMakeCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);

        [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        private static extern IntPtr eglGetProcAddress(string name);

        [DllImport(Library)]
        private static extern int eglGetError();
    }
}
