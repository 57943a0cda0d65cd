using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>The popup "settings": two switches, music and sound effects, bound to the sound manager.</summary>
public sealed class SettingsPopup : StandardPopup
{
    public const string PopupId = "settings";

    public readonly Toggle musicToggle;
    public readonly Toggle soundToggle;

    public SettingsPopup(string name = PopupId)
        : base(name, "Settings", bodyHeight: 0f, cardHeight: 640f)
    {
        var rows = new VerticalLayout("rows") { Spacing = 24f, StretchWidth = true };
        rows.Stretch();
        Content.AddChild(rows);
        musicToggle = AddRow(rows, "music", "🎵  Music");
        soundToggle = AddRow(rows, "sound", "🔔  Sound effects");
        musicToggle.Changed += on => Apply(SoundType.Music, on);
        soundToggle.Changed += on => Apply(SoundType.SoundEffect, on);
        AddButton("close_button", "Close", ButtonRole.Primary, () => Hide(false));
    }

    public override void OnShowing(object?[] inData) => Sync();

    protected internal override void Start() => Sync();

    private static Toggle AddRow(Node rows, string name, string label)
    {
        var row = new Node(name + "_row") { SizeDelta = new Vector2(0, 120) };
        rows.AddChild(row);
        var text = Widgets.Label(name + "_label", label, 48, ThemeIds.Text);
        text.Align = TextAlign.Left;
        text.Stretch(right: 220);
        row.AddChild(text);
        var toggle = Widgets.Switch(name + "Toggle", new Vector2(180, 96));
        toggle.Place(new Vector2(1, 0.5f), toggle.SizeDelta, new Vector2(-90, 0));
        row.AddChild(toggle);
        return toggle;
    }

    private static void Apply(SoundType type, bool on)
    {
        if (SoundManager.TryGetInstance(out var sounds))
        {
            sounds.SetSoundTypeOnOff(type, on);
        }
    }

    // The switches show the sound manager's state, which may have changed since they were last shown.
    private void Sync()
    {
        if (SoundManager.TryGetInstance(out var sounds))
        {
            musicToggle.SetQuietly(sounds.IsMusicOn);
            soundToggle.SetQuietly(sounds.IsSoundEffectsOn);
        }
    }
}
