namespace Glyphfall.Engine;

/// <summary>An on/off switch drawn as a pill with a knob.</summary>
public class Toggle : Button
{
    private bool isOn;
    private Color onColor = Color.FromHex("#4CAF50");
    private Color offColor = Color.FromHex("#B0B7C3");

    public Toggle(string name = "toggle")
        : base(name)
    {
        Clicked += () => IsOn = !IsOn;
    }

    /// <summary>Raised with the new value when the player flips it (not when code sets <see cref="IsOn"/> quietly).</summary>
    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn != value)
            {
                isOn = value;
                Invalidate();
                Changed?.Invoke(value);
            }
        }
    }

    /// <summary>Sets the value without raising <see cref="Changed"/> (for restoring saved state).</summary>
    public void SetQuietly(bool value)
    {
        if (isOn != value)
        {
            isOn = value;
            Invalidate();
        }
    }

    public Color OnColor { get => onColor; set => SetField(ref onColor, value, layout: false); }

    public Color OffColor { get => offColor; set => SetField(ref offColor, value, layout: false); }
}
