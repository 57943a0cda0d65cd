using Glyphfall.Desktop.Host;
using Glyphfall.Engine;
using SkiaSharp;

namespace Glyphfall.Desktop.Tests.Host;

/// <summary>
/// A window on a pretend clock: waiting for events moves the clock forward by the wait, or to the
/// next scripted event if one comes first. Nothing really waits.
/// </summary>
internal sealed class FakeWindow : IHostWindow
{
    private readonly List<(double At, Func<WindowChange> Event)> script = [];

    public double Now { get; set; } = 100.0;

    public (int Width, int Height) PixelSize { get; set; } = (540, 960);

    public List<int> Waits { get; } = [];

    public List<(int Width, int Height, SKColor Centre)> Presented { get; } = [];

    /// <summary>Ends the run at <paramref name="at"/> seconds from now, like the close button.</summary>
    public FakeWindow CloseAfter(double seconds) => At(seconds, () => WindowChange.Quit);

    public FakeWindow At(double seconds, Func<WindowChange> e)
    {
        script.Add((Now + seconds, e));
        script.Sort((a, b) => a.At.CompareTo(b.At));
        return this;
    }

    public WindowChange PumpEvents(int timeoutMs)
    {
        Waits.Add(timeoutMs);
        var until = Now + (timeoutMs / 1000.0);
        if (script.Count > 0 && script[0].At <= until)
        {
            var (at, e) = script[0];
            script.RemoveAt(0);
            Now = Math.Max(Now, at);
            return WindowChange.Input | e();
        }

        Now = until;
        return WindowChange.None;
    }

    public int Wakes { get; private set; }

    public void Wake() => Wakes++;

    public void Upload(SKBitmap frame, SKRectI area)
    {
        Assert.Equal(PixelSize, (frame.Width, frame.Height));
        Presented.Add((frame.Width, frame.Height, frame.GetPixel(frame.Width / 2, frame.Height / 2)));
    }

    public void Present(SKRectI area)
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>Paints the whole frame one colour and counts; screenshots are written as a tiny marker file.</summary>
internal sealed class FakeRenderer : IFrameRenderer
{
    public SKColor Colour { get; set; } = new(40, 90, 200);

    public int Renders { get; private set; }

    public List<(int Width, int Height, string Path, long Version)> Saved { get; } = [];

    public void Render(Stage stage, SKCanvas canvas, Viewport viewport, SKRectI area)
    {
        Assert.Equal((viewport.PixelWidth, viewport.PixelHeight), (canvas.DeviceClipBounds.Width, canvas.DeviceClipBounds.Height));
        canvas.Clear(Colour);
        Renders++;
    }

    public void SavePng(Stage stage, int width, int height, string path)
    {
        Saved.Add((width, height, path, stage.Version));
        File.WriteAllText(path, "png");
    }
}
