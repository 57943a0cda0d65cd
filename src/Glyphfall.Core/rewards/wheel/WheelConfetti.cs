using System.Numerics;
using Glyphfall.Engine;

namespace FortuneWheel;

/// <summary>A short burst of confetti in the prize's colour and two house colours when a prize is claimed.</summary>
public sealed class WheelConfetti : Node
{
    public const int PieceCount = 36;
    public const double Duration = 1.2;

    private static readonly Color[] HouseColors = [new(0x4D, 0xA3, 0xFF), new(0xFF, 0x8A, 0x3D)];

    private readonly List<ImageElement> bits = [];
    private Sequence? running;

    public WheelConfetti(string name = "confetti")
        : base(name)
    {
        Stretch();
        RaycastTarget = false;
        for (var i = 0; i < PieceCount; i++)
        {
            var bit = new ImageElement("bit") { CornerRadius = 4, RaycastTarget = false };
            bit.Place(new Vector2(0.5f, 0.5f), new Vector2(22, 34));
            bits.Add(AddChild(bit));
        }

        Active = false;
    }

    public bool IsPlaying => running is { IsFinished: false };

    public void Play(Color prizeColor)
    {
        StopSequence(running);
        Active = true;
        BringToFront();
        running = StartSequence(Burst(prizeColor));
    }

    private IEnumerator<object?> Burst(Color prizeColor)
    {
        var random = Runtime.Random;
        var velocities = new Vector2[bits.Count];
        for (var i = 0; i < bits.Count; i++)
        {
            bits[i].Color = i % 3 == 0 ? prizeColor : HouseColors[i % 2];
            bits[i].AnchoredPosition = new Vector2(0, 100);
            var angle = (float)(random.NextDouble() * Math.PI);
            var speed = 900f + (float)(random.NextDouble() * 700f);
            velocities[i] = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
        }

        var clock = Runtime.Clock;
        var begin = clock.Time;
        while (clock.Time - begin < Duration)
        {
            var t = (float)(clock.Time - begin);
            for (var i = 0; i < bits.Count; i++)
            {
                var v = velocities[i];
                bits[i].AnchoredPosition = new Vector2(v.X * t, 100 + (v.Y * t) - (1400f * t * t));
                bits[i].Rotation = v.X * t;
            }

            EnsureGroup().Opacity = Math.Clamp(1f - (t / (float)Duration), 0f, 1f);
            yield return null;
        }

        Active = false;
        EnsureGroup().Opacity = 1f;
    }
}
