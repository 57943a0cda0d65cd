using Glyphfall.Engine;
using Glyphfall.State;

namespace Glyphfall.UI;

/// <summary>
/// "save_refused": the save file could not be written, so progress made now is lost when the game
/// ends. Data: [<see cref="SaveRefusal"/>]; a full disk says so, anything else that the file cannot
/// be written.
/// </summary>
public sealed class SaveRefusedPopup : StandardPopup
{
    public static readonly (string Key, string English) DiskFullText = ("strSaveDiskFull", "Progress can't be saved: the disk is full");
    public static readonly (string Key, string English) NotWritableText = ("strSaveNotWritable", "Progress can't be saved: the save file can't be written");

    public SaveRefusedPopup(string name = GameIds.SaveRefusedPopupId)
        : base(name, "Not saved", string.Empty, cardHeight: 520f, bodyHeight: 150f)
    {
        Localized.Text(TitleText, "strNotSaved");
        OkButton = AddButton("ok_button", "OK", ButtonRole.Primary, () => Hide(false));
        Localized.Text(OkButton.Label, "strOk");
    }

    public Button OkButton { get; }

    /// <summary>What the popup says for <paramref name="refusal"/>, in the current language.</summary>
    public static string TextFor(SaveRefusal refusal)
    {
        var (key, english) = refusal == SaveRefusal.DiskFull ? DiskFullText : NotWritableText;
        return Localized.Get(key, english);
    }

    public override void OnShowing(object?[] inData)
    {
        ArgumentNullException.ThrowIfNull(inData);
        base.OnShowing(inData);
        BodyText.Text = TextFor(inData.Length > 0 && inData[0] is SaveRefusal refusal ? refusal : SaveRefusal.NotWritable);
    }
}
