using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Home;

/// <summary>
/// The popup "not_enough_coins": the player could not pay for a hint or a theme. It says so and
/// closes with OK. The button that earns coins with a rewarded advert goes into
/// <see cref="RewardedAdSlot"/> once rewarded adverts exist; until then the slot stays empty.
/// </summary>
public sealed class NotEnoughCoinsPopup : StandardPopup
{
    public const string PopupId = "not_enough_coins";

    public NotEnoughCoinsPopup(string name = PopupId)
        : base(name, string.Empty, string.Empty, cardHeight: 560f, bodyHeight: 180f)
    {
        Localized.Text(TitleText, "strNotEnoughCoins");
        Localized.Text(BodyText, "strNotEnoughCoinsText");

        RewardedAdSlot = new Node("rewarded_ad_slot");
        RewardedAdSlot.Place(new Vector2(0.5f, 0.5f), new Vector2(CardWidth - 96f, 0f));
        Content.AddChild(RewardedAdSlot);

        OkButton = AddButton("ok_button", string.Empty, ButtonRole.Primary, () => Hide(false));
        Localized.Text(Localized.Caption(OkButton), "strOk");
    }

    /// <summary>Where the rewarded-advert button will sit; empty for now.</summary>
    public Node RewardedAdSlot { get; }

    public Button OkButton { get; }
}
