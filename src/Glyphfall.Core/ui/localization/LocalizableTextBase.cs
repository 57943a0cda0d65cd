using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// A text that carries a key instead of words: it shows the current language's text for
/// <see cref="localizationKey"/> whenever it is enabled and whenever the language changes.
/// </summary>
public abstract class LocalizableTextBase : Node
{
    /// <summary>The text key (scene description).</summary>
    public string localizationKey = string.Empty;

    private LocalizationManager? listeningTo;

    protected LocalizableTextBase(string name)
        : base(name)
    {
    }

    /// <summary>Puts the looked-up text into the element; the base shows nothing.</summary>
    public virtual void SetText(string text)
    {
    }

    protected internal override void OnEnable()
    {
        if (listeningTo is null)
        {
            listeningTo = LocalizationManager.For(Runtime);
            listeningTo.OnLanguageUpdated += Refresh;
        }

        Refresh();
    }

    protected internal override void OnDestroy()
    {
        if (listeningTo is not null)
        {
            listeningTo.OnLanguageUpdated -= Refresh;
            listeningTo = null;
        }
    }

    private void Refresh()
    {
        if (listeningTo?.CurrentLanguage is not null)
        {
            SetText(listeningTo.GetString(localizationKey));
        }
    }
}
