using System.Numerics;

namespace Glyphfall.Engine;

/// <summary>
/// A pressable image. It shrinks a little while held and raises <see cref="Clicked"/> on a release over
/// it, unless it or a group above it is not interactable.
/// </summary>
public class Button : ImageElement, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool interactable = true;
    private bool looksDisabled;
    private bool held;
    private Vector2 restScale = Vector2.One;
    private TextElement? label;

    public Button(string name = "button")
        : base(name)
    {
    }

    public event Action? Clicked;

    /// <summary>The caption of a button made with one; throws for a button without (an icon button).</summary>
    public TextElement Label
    {
        get => label ?? throw new InvalidOperationException($"The button \"{Name}\" has no label");
        set => label = value;
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                Invalidate();
            }
        }
    }

    /// <summary>Interactable itself and under every group above it.</summary>
    public bool IsInteractive => interactable && InteractableInHierarchy;

    /// <summary>
    /// Drawn greyed like a button that is off while it still takes presses: for a control that says
    /// why it is off when pressed (a locked pack, a spin the player cannot pay for).
    /// </summary>
    public bool LooksDisabled
    {
        get => looksDisabled;
        set
        {
            if (looksDisabled != value)
            {
                looksDisabled = value;
                Invalidate();
            }
        }
    }

    /// <summary>Whether the renderer greys it: off, or only looking off.</summary>
    public bool DrawsGreyed => looksDisabled || !IsInteractive;

    /// <summary>The screen's or popup's main action (Play, OK, Next): keyboard focus starts here.</summary>
    public bool IsMainAction { get; set; }

    /// <summary>False for buttons that keys reach in their own way (list rows, board tiles).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Scale while held down.</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>True while a pointer holds the button down.</summary>
    public bool Held => held;

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractive)
        {
            return;
        }

        // Shrink relative to the scale the button had: tiles and list items are often scaled.
        if (!held)
        {
            restScale = Scale;
        }

        held = true;
        Scale = restScale * PressedScale;
    }

    public void OnPointerUp(PointerEvent e) => Release();

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractive)
        {
            Click();
        }
    }

    /// <summary>Raises <see cref="Clicked"/> as a click would (for the back key and tests).</summary>
    public void Click() => Clicked?.Invoke();

    protected internal override void OnDisable() => Release();

    private void Release()
    {
        if (held)
        {
            held = false;
            Scale = restScale;
        }
    }
}
