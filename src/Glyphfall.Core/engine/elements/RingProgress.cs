namespace Glyphfall.Engine;

/// <summary>A ring filled clockwise from the top to <see cref="Value"/> (0..1).</summary>
public class RingProgress : Node
{
    private float value;
    private float thickness = 16f;
    private Color color = Color.FromHex("#FFB300");
    private Color trackColor = Color.FromHex("#00000022");

    public RingProgress(string name = "ring")
        : base(name)
    {
    }

    public override bool DrawsItself => true;

    public float Value { get => value; set => SetField(ref this.value, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f), layout: false); }

    public float Thickness { get => thickness; set => SetField(ref thickness, value, layout: false); }

    public Color Color { get => color; set => SetField(ref color, value, layout: false); }

    public Color TrackColor { get => trackColor; set => SetField(ref trackColor, value, layout: false); }
}
