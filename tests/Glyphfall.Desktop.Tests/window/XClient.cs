using System.Runtime.InteropServices;

namespace Glyphfall.Desktop.Tests.Window;

/// <summary>
/// A second client of the test's X server, doing what a window manager or the desktop would do to
/// the game's window: read its pixels, ask it to close (WM_DELETE_WINDOW), take the focus away.
/// </summary>
internal sealed partial class XClient : IDisposable
{
    private const int ZPixmap = 2;
    private const int ClientMessage = 33;
    private const ulong AllPlanes = ulong.MaxValue;

    private nint display;

    private XClient(nint display)
    {
        this.display = display;
    }

    public static XClient Open(string displayName)
    {
        var display = XOpenDisplay(displayName);
        Assert.True(display != 0, $"cannot connect to the X display {displayName}");
        return new XClient(display);
    }

    /// <summary>The window's pixels as 0xRRGGBB values, row by row.</summary>
    public unsafe WindowPicture Capture(ulong window)
    {
        // A window that is gone (the game quit) must fail the test, not end the test host: Xlib's own
        // handler exits the process on the error.
        var previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&KeepGoing);
        try
        {
            return Read(window);
        }
        finally
        {
            _ = XSetErrorHandler(previous);
        }
    }

    private unsafe WindowPicture Read(ulong window)
    {
        Assert.True(XGetGeometry(display, window, out _, out _, out _, out var width, out var height, out _, out _) != 0, "the window has no geometry");
        var image = XGetImage(display, window, 0, 0, width, height, AllPlanes, ZPixmap);
        Assert.True(image != 0, "the window's pixels cannot be read");
        try
        {
            var header = (XImageHeader*)image;
            Assert.True(header->BitsPerPixel == 32, $"a {header->BitsPerPixel}-bit window: the test reads 32-bit pixels");
            var pixels = new int[width * height];
            for (var y = 0; y < height; y++)
            {
                var row = (int*)(header->Data + (y * header->BytesPerLine));
                for (var x = 0; x < width; x++)
                {
                    pixels[(y * width) + x] = row[x] & 0xFFFFFF;
                }
            }

            return new WindowPicture((int)width, (int)height, pixels);
        }
        finally
        {
            _ = XDestroyImage(image);
        }
    }

    /// <summary>What a window manager sends when the player clicks the window's close button.</summary>
    public unsafe void RequestClose(ulong window)
    {
        var protocols = XInternAtom(display, "WM_PROTOCOLS", onlyIfExists: false);
        var delete = XInternAtom(display, "WM_DELETE_WINDOW", onlyIfExists: false);

        // XClientMessageEvent inside the 24-long XEvent union (LP64 layout).
        var e = stackalloc long[24];
        ((int*)e)[0] = ClientMessage;
        e[4] = (long)window;
        e[5] = (long)protocols;
        ((int*)(e + 6))[0] = 32;
        e[7] = (long)delete;
        e[8] = 0;
        Assert.True(XSendEvent(display, window, propagate: false, eventMask: 0, e) != 0, "the close request was not sent");
        _ = XFlush(display);
    }

    /// <summary>Takes the keyboard focus from every window, as switching to another program does.</summary>
    public void TakeFocusAway()
    {
        _ = XSetInputFocus(display, 0, 0, 0);
        _ = XFlush(display);
    }

    public void Dispose()
    {
        if (display != 0)
        {
            _ = XCloseDisplay(display);
            display = 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int KeepGoing(nint display, nint error) => 0;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(nint display, ulong drawable, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(nint image);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XSendEvent(nint display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long eventMask, long* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(nint display, ulong focus, int revertTo, ulong time);

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XImageHeader
    {
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public byte* Data;
        public int ByteOrder;
        public int BitmapUnit;
        public int BitmapBitOrder;
        public int BitmapPad;
        public int Depth;
        public int BytesPerLine;
        public int BitsPerPixel;
    }
}

/// <summary>A window's pixels, 0xRRGGBB.</summary>
internal sealed record WindowPicture(int Width, int Height, int[] Pixels)
{
    public int this[int x, int y] => Pixels[(y * Width) + x];
}
