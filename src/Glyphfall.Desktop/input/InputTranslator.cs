using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Desktop.Input;

/// <summary>
/// Turns window input into the stage's pointer events. Mouse positions arrive in window points and
/// touches as fractions of the window; both become reference-canvas units through the viewport, which
/// works in pixels. On a high-density display points and pixels differ, which is why both sizes are kept.
/// A change of the window's size also gives the stage the canvas of the new shape, here, in the same
/// step as the viewport: a press that follows a resize is then hit-tested against what is drawn.
/// </summary>
internal sealed class InputTranslator
{
    private readonly PointerInput input;
    private readonly Stage? stage;
    private readonly FingerIds fingers = new();
    private readonly Dictionary<int, Vector2> lastPositions = [];
    private Viewport viewport = Viewport.Fit(Options.DefaultWindowWidth, Options.DefaultWindowHeight);
    private float pointsToPixelsX = 1f;
    private float pointsToPixelsY = 1f;

    /// <param name="stage">The stage whose canvas follows the window; null leaves the canvas alone.</param>
    public InputTranslator(PointerInput input, Stage? stage = null)
    {
        this.input = input;
        this.stage = stage;
    }

    public Viewport Viewport => viewport;

    /// <summary>The window's size in points (what mouse coordinates use) and in pixels (what we draw).</summary>
    public void SetWindowSize(int pointWidth, int pointHeight, int pixelWidth, int pixelHeight)
    {
        if (stage is not null && pixelWidth > 0 && pixelHeight > 0)
        {
            var canvas = Viewport.CanvasFor(pixelWidth, pixelHeight);
            stage.Resize(canvas.X, canvas.Y);
        }

        viewport = stage is null ? Viewport.Fit(pixelWidth, pixelHeight) : Viewport.Fit(pixelWidth, pixelHeight, stage.Width, stage.Height);
        pointsToPixelsX = pointWidth > 0 ? pixelWidth / (float)pointWidth : 1f;
        pointsToPixelsY = pointHeight > 0 ? pixelHeight / (float)pointHeight : 1f;
    }

    /// <summary>Only the left button is a pointer; the game has no use for the others.</summary>
    public void MouseButton(bool left, bool down, float x, float y)
    {
        if (!left)
        {
            return;
        }

        var screen = FromPoints(x, y);
        if (down)
        {
            Down(PointerEvent.MouseId, screen);
        }
        else
        {
            Up(PointerEvent.MouseId, screen);
        }
    }

    public void MouseMotion(float x, float y)
    {
        if (lastPositions.ContainsKey(PointerEvent.MouseId))
        {
            Move(PointerEvent.MouseId, FromPoints(x, y));
        }
    }

    /// <summary>The wheel at a window point; SDL's sign already means "away from the user" unless flipped.</summary>
    public void Wheel(float x, float y, float deltaX, float deltaY, bool flipped)
    {
        var sign = flipped ? -1f : 1f;
        input.Scroll(FromPoints(x, y), new Vector2(deltaX * sign, deltaY * sign));
    }

    public void FingerDown(ulong device, ulong finger, float fractionX, float fractionY) =>
        Down(fingers.Press(device, finger), FromFraction(fractionX, fractionY));

    public void FingerMove(ulong device, ulong finger, float fractionX, float fractionY)
    {
        if (fingers.Find(device, finger) is int id)
        {
            Move(id, FromFraction(fractionX, fractionY));
        }
    }

    /// <summary>A finger lifted, or cancelled by the system; either way the press ends where it is.</summary>
    public void FingerUp(ulong device, ulong finger, float fractionX, float fractionY)
    {
        if (fingers.Release(device, finger) is int id)
        {
            Up(id, FromFraction(fractionX, fractionY));
        }
    }

    /// <summary>A key press; what it means (back, shortcuts, typing) is decided on the stage.</summary>
    public void Key(KeyCode key, bool shift, bool ctrl, bool alt, bool repeat) => input.PressKey(key, shift, ctrl, alt, repeat);

    /// <summary>Text the window's text input produced for a key press.</summary>
    public void Text(string text) => input.TypeText(text);

    /// <summary>
    /// Ends every press where it last was. When the window loses focus mid-drag the release may never
    /// reach us, and a stuck press would keep a selection alive.
    /// </summary>
    public void ReleaseAll()
    {
        fingers.ReleaseAll();
        foreach (var (id, position) in lastPositions.ToArray())
        {
            Up(id, position);
        }
    }

    private void Down(int id, Vector2 screen)
    {
        lastPositions[id] = screen;
        input.PointerDown(id, screen);
    }

    private void Move(int id, Vector2 screen)
    {
        lastPositions[id] = screen;
        input.PointerMove(id, screen);
    }

    private void Up(int id, Vector2 screen)
    {
        lastPositions.Remove(id);
        input.PointerUp(id, screen);
    }

    private Vector2 FromPoints(float x, float y) => viewport.PixelToScreen(new Vector2(x * pointsToPixelsX, y * pointsToPixelsY));

    private Vector2 FromFraction(float x, float y) => viewport.PixelToScreen(new Vector2(x * viewport.PixelWidth, y * viewport.PixelHeight));
}
