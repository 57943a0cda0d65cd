namespace Glyphfall.UI;

/// <summary>
/// The same as <see cref="LocalizableTextUI"/>: our engine has one kind of text element, which
/// already draws emoji, so the two localised texts the scenes name fill the same element.
/// </summary>
public sealed class LocalizableTextTMP : LocalizableTextUI
{
    public LocalizableTextTMP(string localizationKey = "", string name = "localizable_text")
        : base(localizationKey, name)
    {
    }
}
