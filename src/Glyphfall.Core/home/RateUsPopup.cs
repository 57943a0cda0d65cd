using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.UI;

namespace Glyphfall.Home;

/// <summary>
/// The popup "rate_us", shown when the rating service asks for it: Rate tells the service the player
/// agreed (it remembers that and opens the store page); Later, or the back key, just closes it.
/// </summary>
public sealed class RateUsPopup : StandardPopup
{
    public RateUsPopup(string name = GameIds.RateUsPopupId)
        : base(name, string.Empty, string.Empty, cardHeight: 560f, bodyHeight: 180f)
    {
        Localized.Text(TitleText, "strRateUs");
        Localized.Text(BodyText, "strRateUsText");
        LaterButton = AddCancelButton();
        Localized.Text(LaterButton.Label, "strLater");
        RateButton = AddButton("rate_button", string.Empty, ButtonRole.Primary, Rate);
        Localized.Text(RateButton.Label, "strRate");
    }

    public Button RateButton { get; }

    public Button LaterButton { get; }

    private void Rate()
    {
        Hide(false);
        if (HasRuntime)
        {
            Runtime.Backends.Rating.Accept();
        }
    }
}
