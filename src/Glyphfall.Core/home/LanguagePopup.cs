using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Home;

/// <summary>
/// The popup "language": every supported language with its flag, name, the player's progress in it
/// and a tick on the stored choice. Tapping another language than the current one starts the switch,
/// which reloads the main scene in that language; tapping the current one does nothing.
/// </summary>
public sealed class LanguagePopup : StandardPopup
{
    private const float Spacing = 20f;
    private const float MaxListHeight = 1100f;

    // The card around the list: title and margins above it, the button row (and some air) below.
    private const float CardChrome = 168f + 188f + 24f;

    /// <summary>The rows on show, in the order of the language list.</summary>
    public readonly List<LanguagePopupItem> languageItems = [];

    /// <summary>Rows wait here between openings; one is made in advance.</summary>
    public readonly ObjectPool<LanguagePopupItem> languagePool;

    private readonly VerticalLayout list;

    public LanguagePopup(string name = GameIds.LanguagePopupId)
        : base(name, string.Empty, bodyHeight: 0f, cardHeight: CardChrome + LanguagePopupItem.Height)
    {
        Localized.Text(TitleText, "strLanguage");

        Scroll = new ScrollView("list_scroll");
        Scroll.Stretch();
        Content.AddChild(Scroll);
        list = new VerticalLayout("list") { Spacing = Spacing, StretchWidth = true };
        list.Stretch();
        Scroll.Content.AddChild(list);

        var spare = new Node("spare_items") { Active = false };
        AddChild(spare);
        languagePool = new ObjectPool<LanguagePopupItem>(() => new LanguagePopupItem(), prewarm: 1, container: spare);

        Localized.Text(AddButton("close_button", string.Empty, ButtonRole.Primary, () => Hide(false)).Label, "strClose");
    }

    public ScrollView Scroll { get; }

    public override void OnShowing(object?[] inData)
    {
        // Rows still out from an opening that was not put away (no stage to finish on) go back first,
        // so every language shows once.
        ReturnItems();
        var languages = LocalizationManager.For(Runtime).Languages;
        foreach (var language in languages)
        {
            var item = languagePool.Get(list);
            item.Active = true;
            item.Init(language, OnItemClick);
            languageItems.Add(item);
        }

        var count = languageItems.Count;
        var height = (count * LanguagePopupItem.Height) + (Math.Max(0, count - 1) * Spacing);
        Scroll.Content.SizeDelta = new Vector2(0, height);
        Scroll.ScrollOffset = 0f;
        Card.SizeDelta = new Vector2(CardWidth, CardChrome + Math.Clamp(height, LanguagePopupItem.Height, MaxListHeight));
    }

    /// <summary>A row was tapped: switch to its language unless it is the current one.</summary>
    public void OnItemClick(string languageName)
    {
        if (LocalizationManager.For(Runtime).CurrentLanguage?.LangName == languageName)
        {
            return;
        }

        LevelsManager.For(Runtime).Change(languageName);
    }

    /// <summary>The popup has finished hiding (or the scene is going): its rows go back to the pool.</summary>
    protected internal override void OnDisable()
    {
        if (!IsDestroyed)
        {
            ReturnItems();
        }
    }

    private void ReturnItems()
    {
        foreach (var item in languageItems)
        {
            item.Active = false;
            languagePool.Return(item);
        }

        // Emptied too: kept, the next opening's rows would be listed after these, and a row handed
        // out again would be returned twice at the next closing.
        languageItems.Clear();
    }
}
