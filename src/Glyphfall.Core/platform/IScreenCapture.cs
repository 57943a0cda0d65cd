namespace Glyphfall.Platform;

/// <summary>Whole-screen capture, done by the host with the renderer after the current frame is drawn.</summary>
public interface IScreenCapture
{
    /// <summary>Asks for a picture of the screen; the request completes on the main thread.</summary>
    CaptureRequest CaptureScreen();
}
