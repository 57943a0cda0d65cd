using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>Which colour of its element a <see cref="ThemeColorBehaviour"/> sets.</summary>
public enum ColorSlot
{
    /// <summary>An image's fill (the bottom of its gradient), a text's colour, a ring's colour.</summary>
    Fill = 0,

    /// <summary>The top of an image's gradient.</summary>
    GradientTop = 1,

    /// <summary>An image's or a text's outline.</summary>
    Outline = 2,

    /// <summary>An image's shadow.</summary>
    Shadow = 3,

    /// <summary>A toggle's colour when on.</summary>
    ToggleOn = 4,

    /// <summary>A toggle's colour when off.</summary>
    ToggleOff = 5,

    /// <summary>A ring's track, a slider's fill.</summary>
    Track = 6,
}

/// <summary>Sets one colour of its element from the active theme.</summary>
public sealed class ThemeColorBehaviour : ThemeBehaviour
{
    public ColorSlot slot;

    public ThemeColorBehaviour(string id, ColorSlot slot = ColorSlot.Fill)
        : base(id)
    {
        this.slot = slot;
    }

    public override ItemId.Type ItemType => ItemId.Type.Color;

    protected override void Apply(ThemeItem item)
    {
        if (!SetColor(item.color))
        {
            Log($"[ThemeBehaviour] \"{TargetName}\" has no {slot} colour for theme id \"{id}\"");
        }
    }

    /// <summary>Gives the element the default theme's colour, before any theme manager has spoken.</summary>
    internal void ApplyDefault()
    {
        if (ThemeCatalog.DefaultColor(id) is { } c)
        {
            SetColor(c);
        }
    }

    private bool SetColor(Color c) => (Target, slot) switch
    {
        (Toggle t, ColorSlot.ToggleOn) => Set(() => t.OnColor = c),
        (Toggle t, ColorSlot.ToggleOff) => Set(() => t.OffColor = c),
        (Slider s, ColorSlot.Track) => Set(() => s.FillColor = c),
        (ImageElement i, ColorSlot.Fill) => Set(() => i.Color = c),
        (ImageElement i, ColorSlot.GradientTop) => Set(() => i.GradientTop = c),
        (ImageElement i, ColorSlot.Outline) => Set(() => i.OutlineColor = c),
        (ImageElement i, ColorSlot.Shadow) => Set(() => i.ShadowColor = c),
        (TextElement t, ColorSlot.Fill) => Set(() => t.Color = c),
        (TextElement t, ColorSlot.Outline) => Set(() => t.OutlineColor = c),
        (RingProgress r, ColorSlot.Fill) => Set(() => r.Color = c),
        (RingProgress r, ColorSlot.Track) => Set(() => r.TrackColor = c),
        _ => false,
    };

    private static bool Set(Action set)
    {
        set();
        return true;
    }
}
