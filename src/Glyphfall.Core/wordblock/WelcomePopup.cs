using System.Globalization;
using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.WordBlock;

/// <summary>
/// The popup "welcome", shown when the first level starts on a fresh install: a greeting, how to
/// play, and a gift of coins that fly from its close button when it is closed. Closing it records the
/// gift in the save with its coins (and "welcome_popup_show_status" in the store, as before), so it is
/// paid once per save.
/// </summary>
public sealed class WelcomePopup : StandardPopup
{
    public const float CoinsStartDelay = 0.05f;
    public const float CloseButtonRemoveSeconds = 2f;

    /// <summary>The coins the greeting gives.</summary>
    /// <summary>The greeting's coins in the shipped game (the content tool's economy table reads it).</summary>
    public const int DefaultStartCoins = 50;

    public int startCoinsAmount = DefaultStartCoins;

    private readonly TextElement coinsText;

    public WelcomePopup(string name = GameIds.WelcomePopupId)
        : base(name, string.Empty, string.Empty, cardHeight: 700f, bodyHeight: 200f)
    {
        Localized.Text(TitleText, "strWelcome");
        Localized.Text(BodyText, "strWelcomeText");

        var gift = new HorizontalLayout("gift") { Spacing = 16f };
        gift.Place(new Vector2(0.5f, 0.5f), new Vector2(CardWidth - 96f, 120f));
        Content.AddChild(gift);
        gift.AddChild(new TextElement("coin", "🪙") { FontSize = 84f, SizeDelta = new Vector2(110, 110) });
        coinsText = Widgets.Label("coins", string.Empty, 72f, ThemeIds.Text, bold: true);
        coinsText.SizeDelta = new Vector2(220, 110);
        gift.AddChild(coinsText);

        CloseButton = AddButton("close_button", string.Empty, ButtonRole.Primary, () => Hide(false));
        Localized.Text(CloseButton.Label, "strOk");
    }

    /// <summary>The button the gift flies from; removed a moment after the popup closed.</summary>
    public Button? CloseButton { get; private set; }

    public override void OnShowing(object?[] inData)
    {
        base.OnShowing(inData);
        coinsText.Text = "x" + startCoinsAmount.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnHiding()
    {
        base.OnHiding();
        Runtime.Store.SetInt(GameController.WelcomePopupStoreKey, 1);
        if (CloseButton is { } button && TryFind<GameManager>(out var game))
        {
            game.PayWelcomeCoins(startCoinsAmount, LevelCompleteHandler.ScreenRect(button), CoinsStartDelay);
        }

        // The greeting is given once: the button it flies from goes once the coins are on their way.
        // The popup itself is switched off when its fade ends, so the manager keeps the time.
        Node host = TryFind<PopupManager>(out var popups) ? popups : this;
        if (host.Stage is not null && host.ActiveInHierarchy)
        {
            host.StartSequence(RemoveCloseButton());
        }
        else
        {
            RemoveCloseButtonNow();
        }
    }

    private IEnumerator<object?> RemoveCloseButton()
    {
        yield return Wait.Seconds(CloseButtonRemoveSeconds);
        RemoveCloseButtonNow();
    }

    private void RemoveCloseButtonNow()
    {
        CloseButton?.Destroy();
        CloseButton = null;
    }
}
