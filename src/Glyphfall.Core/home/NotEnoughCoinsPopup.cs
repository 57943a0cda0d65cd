using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Home;

/// <summary>
/// The popup "not_enough_coins": the player could not pay for a hint or a theme. It says so, offers
/// the two ways to more coins, a rewarded advert (the scene puts its button into
/// <see cref="RewardedAdSlot"/>) and the roulette, and closes with OK.
/// </summary>
public sealed class NotEnoughCoinsPopup : StandardPopup
{
    public static readonly Vector2 AdvertButtonSize = new(370f, 120f);

    public NotEnoughCoinsPopup(string name = GameIds.NotEnoughCoinsPopupId)
        : base(name, string.Empty, string.Empty, cardHeight: 700f, bodyHeight: 180f)
    {
        Localized.Text(TitleText, "strNotEnoughCoins");
        Localized.Text(BodyText, "strNotEnoughCoinsText");

        RewardedAdSlot = new Node("rewarded_ad_slot");
        RewardedAdSlot.Place(new Vector2(0.5f, 0.5f), AdvertButtonSize, new Vector2(-200f, 0f));
        Content.AddChild(RewardedAdSlot);

        RouletteButton = Widgets.Button("roulette_button", string.Empty, ButtonRole.Secondary, AdvertButtonSize);
        RouletteButton.Place(new Vector2(0.5f, 0.5f), AdvertButtonSize, new Vector2(200f, 0f));
        Localized.Text(RouletteButton.Label, "strRoulette", "🎡  ");
        RouletteButton.Clicked += OpenRoulette;
        Content.AddChild(RouletteButton);

        OkButton = AddButton("ok_button", string.Empty, ButtonRole.Primary, () => Hide(false));
        Localized.Text(OkButton.Label, "strOk");
    }

    /// <summary>Where the rewarded-advert button sits.</summary>
    public Node RewardedAdSlot { get; }

    /// <summary>Closes the popup and opens the roulette.</summary>
    public Button RouletteButton { get; }

    public Button OkButton { get; }

    /// <summary>True while the slot shows an advert button (one is loaded).</summary>
    public bool AdvertOffered
    {
        get
        {
            foreach (var button in RewardedAdSlot.Descendants<Button>())
            {
                if (button.ActiveInHierarchy)
                {
                    return true;
                }
            }

            return false;
        }
    }

    // Without an advert to offer the roulette stands alone in the middle, not beside an empty place.
    protected internal override void Update() =>
        RouletteButton.AnchoredPosition = new Vector2(AdvertOffered ? 200f : 0f, 0f);

    private void OpenRoulette()
    {
        Hide(false);
        Find<ScreenManager>()?.Show(GameIds.RouletteScreenId);
    }
}
