using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.UI;

/// <summary>The house widgets with their text taken from the current language by key.</summary>
public static class Localized
{
    /// <summary>Gives <paramref name="text"/> the current language's text for <paramref name="key"/>, now and on every language update.</summary>
    public static T Text<T>(T text, string key, string prefix = "")
        where T : TextElement
    {
        ArgumentNullException.ThrowIfNull(text);
        text.AddChild(new PrefixedText(key, prefix));
        return text;
    }

    public static TextElement Label(string name, string key, float fontSize, string colorId = ThemeIds.Text, bool bold = false) =>
        Text(Widgets.Label(name, string.Empty, fontSize, colorId, bold), key);

    /// <summary>A house pill button whose caption is the text for <paramref name="key"/>.</summary>
    public static Button Button(string name, string key, ButtonRole role, Vector2 size)
    {
        var button = Widgets.Button(name, string.Empty, role, size);
        Text(Caption(button), key);
        return button;
    }

    /// <summary>The caption of a house button.</summary>
    public static TextElement Caption(Node button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.Children.OfType<TextElement>().First(t => t.Name == "label");
    }

    /// <summary>A localised text with something fixed in front of it (an emoji that is the same in every language).</summary>
    private sealed class PrefixedText(string key, string prefix) : LocalizableTextUI(key)
    {
        public override void SetText(string text) => base.SetText(prefix + text);
    }
}
