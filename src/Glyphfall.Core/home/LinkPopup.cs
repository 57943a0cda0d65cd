using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Home;

/// <summary>
/// "link": where the browser cannot be opened, the address to type elsewhere, a button that copies it,
/// and an optional text to read here instead (the privacy note). Data: [address, text].
/// </summary>
public sealed class LinkPopup : StandardPopup
{
    private readonly TextElement note;
    private readonly ScrollingText noteView;
    private readonly TextElement copyCaption;
    private string address = string.Empty;

    public LinkPopup(string name = GameIds.LinkPopupId)
        : base(name, string.Empty, string.Empty, cardHeight: 1280f, bodyHeight: 120f)
    {
        Localized.Text(TitleText, "strPrivacy");
        BodyText.FontSize = 38f;
        note = Widgets.Label("note", string.Empty, 34f, ThemeIds.Text);
        note.Align = TextAlign.Left;

        // The note scrolls: at larger text sizes it is longer than any card.
        noteView = new ScrollingText("note_view", note);
        noteView.Stretch();
        Content.AddChild(noteView);

        CloseButton = AddCancelButton();
        Localized.Text(CloseButton.Label, "strClose");
        CopyButton = AddButton("copy_button", string.Empty, ButtonRole.Primary, Copy, width: 400f);
        copyCaption = CopyButton.Label;
        Localized.Text(copyCaption, "strCopyAddress");
    }

    public Button CopyButton { get; }

    public Button CloseButton { get; }

    /// <summary>The address shown, "" when there is only the text.</summary>
    public string Address => address;

    public string Note => note.Text;

    public override void OnShowing(object?[] inData)
    {
        ArgumentNullException.ThrowIfNull(inData);
        base.OnShowing(inData);
        address = inData.Length > 0 && inData[0] is string a ? a : string.Empty;
        note.Text = inData.Length > 1 && inData[1] is string t ? t : string.Empty;
        BodyText.Text = address;
        CopyButton.Active = address.Length > 0;
        noteView.Scroll.ScrollOffset = 0;
        noteView.TakeKeys = true;
    }

    public override void OnHiding()
    {
        base.OnHiding();
        noteView.TakeKeys = false;
    }

    /// <summary>The note's scroll view: wheel, drag, its bar, or the arrows and Page keys.</summary>
    public ScrollingText NoteView => noteView;

    private void Copy()
    {
        if (address.Length == 0 || !HasRuntime)
        {
            return;
        }

        // The caption comes back in words the next time the popup opens.
        if (Runtime.Device.CopyToClipboard(address))
        {
            copyCaption.Text = "✓";
        }
        else
        {
            Runtime.Log.Warning("[LinkPopup] The address could not be copied");
            copyCaption.Text = "✗";
        }
    }
}
