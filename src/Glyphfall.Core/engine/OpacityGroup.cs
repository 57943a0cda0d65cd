namespace Glyphfall.Engine;

/// <summary>
/// An opacity group on a node: its opacity multiplies down the subtree; when not interactable or not
/// catching pointer input, nothing in the subtree receives pointer events.
/// </summary>
public sealed class OpacityGroup
{
    private readonly Node owner;
    private float opacity = 1f;
    private bool interactable = true;
    private bool blocksPointer = true;

    internal OpacityGroup(Node owner) => this.owner = owner;

    public float Opacity
    {
        get => opacity;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v != opacity)
            {
                opacity = v;
                owner.Invalidate();
            }
        }
    }

    /// <summary>When false, buttons and other controls in the subtree ignore presses.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            // Buttons under the group draw greyed while it is off, so the change must be redrawn.
            if (value != interactable)
            {
                interactable = value;
                owner.Invalidate();
            }
        }
    }

    /// <summary>When false, pointer events pass through the subtree as if it were not there.</summary>
    public bool BlocksPointer
    {
        get => blocksPointer;
        set => blocksPointer = value;
    }
}
