using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Home;

/// <summary>
/// The popup "quit_game": the back key on the home screen asks before the game closes, as desktop
/// games do. Quit is the main action (Enter); Cancel, or the back key again, keeps playing. The
/// window's own close button still quits at once.
/// </summary>
public sealed class QuitPopup : StandardPopup
{
    public QuitPopup(string name = GameIds.QuitPopupId)
        : base(name, "Quit Glyphfall?", cardHeight: 360f, bodyHeight: 0f)
    {
        Localized.Text(TitleText, "strQuitTitle");
        CancelButton = AddCancelButton();
        Localized.Text(CancelButton.Label, "strCancel");
        QuitButton = AddConfirmButton("Quit");
        Localized.Text(QuitButton.Label, "strQuit");
    }

    public Button CancelButton { get; }

    /// <summary>Closes the popup as confirmed; the screen manager that opened it quits then.</summary>
    public Button QuitButton { get; }
}
