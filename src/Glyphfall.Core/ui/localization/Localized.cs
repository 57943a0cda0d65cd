using System.Globalization;
using System.Numerics;
using Glyphfall.Content;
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
        Text(button.Label, key);
        return button;
    }

    /// <summary>The current language's text for <paramref name="key"/>, or <paramref name="fallback"/> (the English text) where it has none.</summary>
    public static string Get(string key, string fallback) =>
        LocalizationManager.Instance.CurrentLanguage?.Data.GetValueOrDefault(key) is { Length: > 0 } text ? text : fallback;

    /// <summary>
    /// <see cref="Get"/> with <paramref name="args"/> put into its "{0}" places; a translation whose
    /// places are broken falls back to the English text rather than throwing.
    /// </summary>
    public static string Format(string key, string fallback, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, Get(key, fallback), args);
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, fallback, args);
        }
    }

    /// <summary>A localised text with something fixed in front of it (an emoji that is the same in every language).</summary>
    private sealed class PrefixedText(string key, string prefix) : LocalizableTextUI(key)
    {
        public override void SetText(string text) => base.SetText(prefix + text);
    }
}
