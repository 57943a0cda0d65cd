using System.Globalization;
using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Rewards;

/// <summary>
/// The popup "reward_ad_granted": confirms the coins a watched advert paid (already in the balance);
/// as it closes, they fly from its coin to the counter.
/// </summary>
public sealed class RewardAdGrantedPopup : StandardPopup
{
    public readonly TextElement coinsRewardedText;
    public readonly TextElement coinMarker;
    public int coinsRewarded;

    public RewardAdGrantedPopup(string name = GameIds.RewardAdGrantedPopupId)
        : base(name, "Thanks for watching!", "Your coins:", cardHeight: 700f, bodyHeight: 80f)
    {
        coinMarker = new TextElement("coin_marker", "🪙") { FontSize = 150 };
        coinMarker.Place(new Vector2(0.5f, 0.5f), new Vector2(180, 180), new Vector2(-110, 0));
        Content.AddChild(coinMarker);
        coinsRewardedText = Widgets.Label("coins_rewarded", string.Empty, 96, ThemeIds.Text, bold: true);
        coinsRewardedText.Align = TextAlign.Left;
        coinsRewardedText.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 140), new Vector2(130, 0));
        Content.AddChild(coinsRewardedText);
        ClaimButton = AddButton("claim_button", "Claim", ButtonRole.Primary, () => Hide(false));
    }

    public Button ClaimButton { get; }

    public override void OnShowing(object?[] inData)
    {
        ArgumentNullException.ThrowIfNull(inData);
        coinsRewarded = inData.Length > 0 && inData[0] is int amount ? amount : 0;
        coinsRewardedText.Text = "x " + coinsRewarded.ToString(CultureInfo.InvariantCulture);
        coinMarker.Active = true;
        ClaimButton.Label.Text = RewardText.Get("strClaim", "Claim");
    }

    public override void OnHiding()
    {
        if (TryFind<GameManager>(out var game) && coinsRewarded > 0)
        {
            game.CoinDisplay.AnimateCoins(game.NumCoins - coinsRewarded, game.NumCoins, CoinAnimationManager.ScreenRect(coinMarker), 100f, 0f);
        }

        coinMarker.Active = false;
        base.OnHiding();
    }
}
