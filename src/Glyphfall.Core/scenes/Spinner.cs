using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Scenes;

/// <summary>A ring segment that turns clockwise in quarter turns of half a second while active.</summary>
public sealed class Spinner : Node
{
    public const double QuarterTurnSeconds = 0.5;

    public Spinner(float size)
        : base("spinner")
    {
        SizeDelta = new Vector2(size, size);
        // Not a decoration: a turning spinner means the game is still waiting (for its packs, a
        // reload), and a screenshot must not be taken of that.
        var ring = new RingProgress("ring")
        {
            Value = 0.7f,
            Thickness = size * 0.12f,
            Color = Palette.Accent,
            TrackColor = Palette.AccentTrack,
        };
        ring.Stretch();
        AddChild(ring);
    }

    protected internal override void OnEnable() => StartSequence(Turn());

    private IEnumerator<object?> Turn()
    {
        while (true)
        {
            var from = Rotation;
            var to = from - 90f;
            var start = Stage!.Clock.Time;
            while (true)
            {
                var t = (Stage.Clock.Time - start) / QuarterTurnSeconds;
                if (t >= 1)
                {
                    break;
                }

                Rotation = from + ((to - from) * (float)t);
                yield return null;
            }

            // Land exactly, and keep the angle small so it never loses precision.
            Rotation = to % 360f;
        }
    }
}
