namespace Glyphfall.Engine;

/// <summary>
/// A horizontal bar filled from the left to <see cref="Value"/> (0..1). Interactive sliders follow
/// the pointer; a plain progress bar does not.
/// </summary>
public class Slider : ImageElement, IPointerDownHandler, IDragHandler
{
    private float value;
    private Color fillColor = Color.FromHex("#FFB300");

    public Slider(string name = "slider")
        : base(name)
    {
        Color = Color.FromHex("#00000033");
        RaycastTarget = false;
    }

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v != this.value)
            {
                this.value = v;
                Invalidate();
                ValueChanged?.Invoke(v);
            }
        }
    }

    public Color FillColor { get => fillColor; set => SetField(ref fillColor, value, layout: false); }

    /// <summary>When true the player can drag the value; otherwise it is a progress bar.</summary>
    public bool Interactive
    {
        get => RaycastTarget;
        set => RaycastTarget = value;
    }

    public void OnPointerDown(PointerEvent e) => Follow(e);

    public void OnDrag(PointerEvent e) => Follow(e);

    private void Follow(PointerEvent e)
    {
        if (!Interactive || !InteractableInHierarchy)
        {
            return;
        }

        var local = Stage.ScreenToLocal(this, e.Position);
        var rect = LocalRect;
        Value = rect.Width <= 0 ? 0 : (local.X - rect.X) / rect.Width;
    }
}
