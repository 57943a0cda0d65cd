using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// The popup "bonus_game", opened by the level-complete panel when the pack's last level is done and
/// its reward coins have flown: it congratulates the player on the finished pack.
/// </summary>
public sealed class BonusGamePopup : StandardPopup
{
    public BonusGamePopup(string name = GameIds.BonusGamePopupId)
        : base(name, string.Empty, "🏆", cardHeight: 520f, bodyHeight: 160f)
    {
        Localized.Text(TitleText, "strPackComplete");
        BodyText.FontSize = 120f;
        OkButton = AddButton("ok_button", string.Empty, ButtonRole.Primary, () => Hide(false));
        Localized.Text(OkButton.Label, "strOk");
    }

    public Button OkButton { get; }
}
