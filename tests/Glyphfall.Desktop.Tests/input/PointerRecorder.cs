using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Desktop.Tests.Input;

/// <summary>A node over the whole stage that writes down every pointer event it hears.</summary>
internal sealed class PointerRecorder : Node, IPointerDownHandler, IDragHandler, IPointerUpHandler, IScrollHandler
{
    public PointerRecorder()
        : base("recorder")
    {
        RaycastTarget = true;
    }

    public List<(string Kind, int Id, Vector2 Position)> Events { get; } = [];

    public List<Vector2> Scrolls { get; } = [];

    /// <summary>A runtime whose stage is covered by a recorder.</summary>
    public static (Runtime Runtime, PointerRecorder Recorder) OnStage()
    {
        var runtime = Runtime.Headless(seed: 1);
        var recorder = runtime.Stage.AddChild(new PointerRecorder());
        recorder.Stretch();
        return (runtime, recorder);
    }

    public void OnPointerDown(PointerEvent e) => Events.Add(("down", e.PointerId, Round(e.Position)));

    public void OnDrag(PointerEvent e) => Events.Add(("move", e.PointerId, Round(e.Position)));

    public void OnPointerUp(PointerEvent e) => Events.Add(("up", e.PointerId, Round(e.Position)));

    public void OnScroll(PointerEvent e) => Scrolls.Add(e.ScrollDelta);

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
