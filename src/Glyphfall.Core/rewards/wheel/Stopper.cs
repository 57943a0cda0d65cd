using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace FortuneWheel;

/// <summary>
/// The pointer at the top of the wheel. The pins sit on the sectors' edges; as one passes under the
/// pointer, the pointer flicks ("isPlay"), the wheel's header shows that pin's sector, and the tick
/// plays as it leaves. Pins are found by angle rather than by contact, so a fast wheel that carries
/// several pins past in one frame still ticks.
/// </summary>
public sealed class Stopper : Node
{
    /// <summary>Half the pointer's width, in degrees of the wheel.</summary>
    public const float HalfWidthDegrees = 5f;

    // The wheel angle at which pin 0 is under the pointer (pins on the sectors' start edges, pointer at 90°).
    private const float FirstPinAngle = -67.5f;

    private readonly ImageElement arrow;
    private GameController? gameController;
    private float previous;
    private bool tracking;

    public Stopper(string name = "stopper")
        : base(name)
    {
        arrow = new ImageElement("arrow")
        {
            Picture = WheelArt.Pointer,
            Color = new Color(0xE8, 0x4A, 0x5F),
            RaycastTarget = false,
        };
        arrow.Pivot = new Vector2(0.5f, 0.85f);
        arrow.Stretch();
        AddChild(arrow);
    }

    /// <summary>The pointer's animation flag: on while a pin is under it.</summary>
    public bool IsPlay { get; private set; }

    /// <summary>Ticks played since the wheel was made.</summary>
    public int Ticks { get; private set; }

    public void Attach(GameController controller) => gameController = controller;

    /// <summary>The sector whose start pin sits under the pointer at wheel angle <paramref name="rotation"/>.</summary>
    public static int PinAt(float rotation)
    {
        var k = (int)MathF.Round((FirstPinAngle - rotation) / WheelArt.SectorDegrees);
        return ((k % 8) + 8) % 8;
    }

    protected internal override void Update()
    {
        if (gameController is null)
        {
            return;
        }

        var current = gameController.wheelParent.Rotation;
        if (!tracking || MathF.Abs(current - previous) >= 360f)
        {
            // A new spin starts from the remainder of the last one: the same place, not a journey.
            tracking = true;
            previous = current;
            return;
        }

        var crossings = Crossings(previous, current);
        var nearest = FirstPinAngle + (MathF.Round((current - FirstPinAngle) / WheelArt.SectorDegrees) * WheelArt.SectorDegrees);
        var inside = MathF.Abs(current - nearest) < HalfWidthDegrees;
        if (crossings > 0 || inside)
        {
            if (!IsPlay || crossings > 0)
            {
                gameController.ShowHeader(PinAt(crossings > 0 ? Between(previous, current) : current));
            }
        }

        var wasPlaying = IsPlay;
        IsPlay = inside;
        arrow.Rotation = IsPlay ? (current < previous ? -14f : 14f) : 0f;

        // A pin left the pointer this frame (or flew under it and out again).
        if (crossings > 0 && !inside || (wasPlaying && !inside))
        {
            Ticks++;
            if (TryFind<SoundManager>(out var sounds) && sounds.HasSound(SoundIds.WheelTick))
            {
                sounds.Play(SoundIds.WheelTick);
            }
        }

        previous = current;
    }

    // How many pins passed under the pointer's middle between two wheel angles.
    private static int Crossings(float from, float to)
    {
        var a = MathF.Floor((from - FirstPinAngle) / WheelArt.SectorDegrees);
        var b = MathF.Floor((to - FirstPinAngle) / WheelArt.SectorDegrees);
        return (int)MathF.Abs(b - a);
    }

    // The last pin angle crossed on the way from one angle to another.
    private static float Between(float from, float to)
    {
        var step = WheelArt.SectorDegrees;
        var k = to < from ? MathF.Ceiling((to - FirstPinAngle) / step) : MathF.Floor((to - FirstPinAngle) / step);
        return FirstPinAngle + (k * step);
    }
}
