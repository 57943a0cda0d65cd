using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// Fills a text element with the localised text for its key: <see cref="textElement"/> when set,
/// otherwise the text element it is placed in.
/// </summary>
public class LocalizableTextUI : LocalizableTextBase
{
    /// <summary>The element to fill (scene description); null means the parent text element.</summary>
    public TextElement? textElement;

    public LocalizableTextUI(string localizationKey = "", string name = "localizable_text")
        : base(name)
    {
        this.localizationKey = localizationKey;
    }

    public override void SetText(string text)
    {
        var target = textElement ?? Parent as TextElement;
        if (target is not null)
        {
            target.Text = text;
        }
    }
}
