using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.State;

namespace Glyphfall.UI;

/// <summary>
/// The screen "themes": every theme in a scrolling list, the active one marked. Tapping an unlocked
/// theme uses it at once; tapping a locked one offers it for its price in the popup "unlock_theme",
/// and a confirmed purchase takes the coins, unlocks the theme and uses it.
/// </summary>
public sealed class ThemeScreen : Screen
{
    /// <summary>Where coins come from; null uses the wallet registered with the runtime.</summary>
    public ICoinWallet? wallet;

    private readonly ObjectPool<ThemeListItem> rows;
    private readonly VerticalLayout list;

    public ThemeScreen(string id = GameIds.ThemeScreenId)
        : base(id)
    {
        showTransition = TransitionInfo.Swipe(0.3f);
        hideTransition = TransitionInfo.Swipe(0.3f);
        AddChild(Widgets.Background());

        var title = Widgets.Label("title", "Themes", 84, ThemeIds.Text, bold: true);
        title.Place(new Vector2(0.5f, 1f), new Vector2(700, 140), new Vector2(0, -150));
        AddChild(title);

        var back = Widgets.IconButton("back_button", "←", 120);
        back.Place(new Vector2(0, 1), back.SizeDelta, new Vector2(110, -150));
        back.Clicked += () => Find<ScreenManager>()?.Back();
        AddChild(back);

        Scroll = new ScrollView("list_scroll");
        // In a portrait-wide column on any canvas, as the pack list.
        Scroll.Column(Stage.ReferenceWidth - 120, bottom: 40, top: 260);
        AddChild(Scroll);
        list = new VerticalLayout("list") { Spacing = 28f, StretchWidth = true, Padding = new Padding(0, 0, 12, 40) };
        list.Stretch();
        Scroll.Content.AddChild(list);

        var spare = new Node("spare_rows") { Active = false };
        AddChild(spare);
        rows = new ObjectPool<ThemeListItem>(MakeRow, prewarm: 0, container: spare);
    }

    public ScrollView Scroll { get; }

    /// <summary>The rows on show, in theme order.</summary>
    public IEnumerable<ThemeListItem> Rows => list.Children.OfType<ThemeListItem>().Where(r => r.Active);

    public override void Show(object?[]? data, bool back, bool immediate)
    {
        base.Show(data, back, immediate);
        UpdateUI();
        if (!back)
        {
            Scroll.ScrollOffset = 0f;
        }
    }

    /// <summary>Rebuilds the list from the theme manager: one row per theme, locks and the active mark as they are now.</summary>
    public void UpdateUI()
    {
        rows.ReturnAll();
        if (!TryFind<ThemeManager>(out var manager))
        {
            Scroll.Content.SizeDelta = new Vector2(0, 0);
            return;
        }

        for (var i = 0; i < manager.themes.Count; i++)
        {
            var theme = manager.themes[i];
            rows.Get(list).Setup(i, theme, manager.ids, manager.IsThemeLocked(theme), i == manager.ActiveThemeIndex);
        }

        var count = manager.themes.Count;
        var height = list.Padding.Top + list.Padding.Bottom + (count * ThemeListItem.Height) + (Math.Max(0, count - 1) * list.Spacing);
        Scroll.Content.SizeDelta = new Vector2(0, height);
    }

    /// <summary>A row was tapped: use an unlocked theme, offer a locked one.</summary>
    public void OnThemeListItemSelected(int index, object? data)
    {
        if (!TryFind<ThemeManager>(out var manager) || index < 0 || index >= manager.themes.Count)
        {
            return;
        }

        var theme = manager.themes[index];
        if (!manager.IsThemeLocked(theme))
        {
            manager.SetActiveTheme(index);
            UpdateUI();
            return;
        }

        var popups = Find<PopupManager>();
        popups?.Show(GameIds.UnlockThemePopupId, [theme.listItemImage, theme.coinsToUnlock, theme, manager.ids], (cancelled, _) =>
        {
            if (!cancelled)
            {
                UnlockTheme(theme);
            }
        });
    }

    /// <summary>Buys <paramref name="theme"/> if the coins allow it, then uses it.</summary>
    public void UnlockTheme(Theme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        if (!TryFind<ThemeManager>(out var manager))
        {
            return;
        }

        var coins = wallet ?? Runtime.FindSingle<ICoinWallet>();
        if (coins is null)
        {
            Runtime.Log.Error($"[ThemeScreen] UnlockTheme: there is no coin wallet to pay for \"{theme.name}\"");
            return;
        }

        if (coins.NumCoins < theme.coinsToUnlock)
        {
            Find<PopupManager>()?.Show(GameIds.NotEnoughCoinsPopupId);
            return;
        }

        coins.AddCoins(-theme.coinsToUnlock, "theme");
        manager.UnlockTheme(theme);
        manager.SetActiveTheme(theme);
        UpdateUI();
    }

    private ThemeListItem MakeRow()
    {
        var row = new ThemeListItem();
        row.Clicked += () => OnThemeListItemSelected(row.Index, row.Theme);
        return row;
    }
}
