using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>How prominent a button is: one primary action per card, the rest secondary.</summary>
public enum ButtonRole
{
    Primary = 0,
    Secondary = 1,
}

/// <summary>
/// The house look in small pieces: themed labels, pill buttons, the gradient background, rounded cards.
/// Every piece starts in the default theme's colours and carries theme behaviours, so it follows the
/// active theme when a theme manager exists and looks right when none does.
/// </summary>
public static class Widgets
{
    /// <summary>Themes one colour of <paramref name="node"/> by <paramref name="id"/> and sets its default now.</summary>
    public static T Themed<T>(T node, string id, ColorSlot slot = ColorSlot.Fill)
        where T : Node
    {
        ArgumentNullException.ThrowIfNull(node);
        var behaviour = new ThemeColorBehaviour(id, slot);
        node.AddChild(behaviour);
        behaviour.ApplyDefault();
        return node;
    }

    public static TextElement Label(string name, string text, float fontSize, string colorId = ThemeIds.Text, bool bold = false) =>
        Themed(new TextElement(name, text) { FontSize = fontSize, Bold = bold }, colorId);

    /// <summary>A rounded pill button with a centred label, slightly raised by a soft shadow.</summary>
    /// <param name="clickSound">False for a button whose action plays its own sound.</param>
    public static Button Button(string name, string label, ButtonRole role, Vector2 size, bool clickSound = true)
    {
        var (fill, text) = role == ButtonRole.Primary
            ? (ThemeIds.ButtonPrimary, ThemeIds.ButtonPrimaryText)
            : (ThemeIds.ButtonSecondary, ThemeIds.ButtonSecondaryText);
        var button = Themed(new Button(name) { CornerRadius = size.Y / 2f, ShadowColor = new Color(0, 0, 0, 40), ShadowOffset = new Vector2(0, -6), ShadowBlur = 12 }, fill);
        button.SizeDelta = size;

        // One primary action per card, so it is also where keyboard focus starts.
        button.IsMainAction = role == ButtonRole.Primary;
        var caption = Label("label", label, size.Y * 0.42f, text, bold: true);
        caption.Stretch(left: 24, right: 24);
        button.AddChild(caption);
        button.Label = caption;
        if (clickSound)
        {
            button.Clicked += PlayClick;
        }

        return button;
    }

    /// <summary>
    /// How far the text size enlarges an icon drawn as a glyph: not at all. An icon is a picture in a
    /// circle or beside a caption of a fixed size; grown, it ran over its circle and into its caption.
    /// </summary>
    public const float IconTextScale = 1f;

    /// <summary>A round icon button (a back arrow, a close cross) with a glyph in it.</summary>
    public static Button IconButton(string name, string glyph, float size)
    {
        var button = Themed(new Button(name) { Circle = true, ShadowColor = new Color(0, 0, 0, 30), ShadowOffset = new Vector2(0, -4), ShadowBlur = 8 }, ThemeIds.Panel);
        button.SizeDelta = new Vector2(size, size);
        var icon = Label("icon", glyph, size * 0.5f, ThemeIds.Text, bold: true);
        icon.MaxTextScale = IconTextScale;
        icon.Stretch();
        button.AddChild(icon);
        button.Clicked += PlayClick;
        return button;
    }

    /// <summary>A full-screen soft gradient with the theme's decoration behind whatever is added after it.</summary>
    public static ImageElement Background(string name = "background")
    {
        var background = new ImageElement(name) { RaycastTarget = false };
        background.Stretch();
        background.AddChild(new ThemePrefabBehaviour(ThemeIds.BackgroundDecoration));
        Themed(background, ThemeIds.BackgroundBottom);
        Themed(background, ThemeIds.BackgroundTop, ColorSlot.GradientTop);
        return background;
    }

    /// <summary>A rounded card on the theme's panel colour with a gentle shadow.</summary>
    public static ImageElement Card(string name, Vector2 size, float cornerRadius = 48f)
    {
        var card = Themed(new ImageElement(name) { CornerRadius = cornerRadius, ShadowColor = new Color(0, 0, 0, 48), ShadowOffset = new Vector2(0, -10), ShadowBlur = 28 }, ThemeIds.Panel);
        card.SizeDelta = size;
        return card;
    }

    /// <summary>A themed on/off switch.</summary>
    public static Toggle Switch(string name, Vector2 size)
    {
        var toggle = new Toggle(name) { SizeDelta = size };
        Themed(toggle, ThemeIds.Accent, ColorSlot.ToggleOn);
        Themed(toggle, ThemeIds.ToggleOff, ColorSlot.ToggleOff);
        toggle.Clicked += PlayClick;
        return toggle;
    }

    private static void PlayClick()
    {
        if (SoundManager.TryGetInstance(out var sounds) && sounds.HasSound(SoundIds.ButtonClick))
        {
            sounds.Play(SoundIds.ButtonClick);
        }
    }
}
