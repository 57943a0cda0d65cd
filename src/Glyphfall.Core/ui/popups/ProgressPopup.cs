using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.State;

namespace Glyphfall.UI;

/// <summary>
/// The popup "progress", opened from the settings: export the progress to a file or as a code on the
/// clipboard, import one (the popup "import_progress" then shows what it holds and asks whether to
/// replace or merge), and undo the last import while the progress kept before it is there. Where the
/// desktop has no file dialog, an export goes to the data folder's "exports" and an import reads the
/// newest file there; the status line names the path.
/// </summary>
public sealed class ProgressPopup : StandardPopup
{
    private readonly Action reload;

    /// <param name="reload">Loads the main scene again after an import, so every part reads the new save.</param>
    public ProgressPopup(Action reload, string name = GameIds.ProgressPopupId)
        : base(name, "Progress", "Take your progress to another computer, or keep a copy of it.", cardHeight: 1380f, bodyHeight: 150f)
    {
        this.reload = reload ?? throw new ArgumentNullException(nameof(reload));
        var rows = new VerticalLayout("rows") { Spacing = 20f, StretchWidth = true };
        rows.Stretch();
        Content.AddChild(rows);
        ExportButton = AddRow(rows, "export_button", "Export progress", ButtonRole.Primary, Export);
        CopyButton = AddRow(rows, "copy_code_button", "Copy as code", ButtonRole.Secondary, CopyCode);
        ImportButton = AddRow(rows, "import_button", "Import progress", ButtonRole.Secondary, ImportFile);
        PasteButton = AddRow(rows, "paste_code_button", "Import a copied code", ButtonRole.Secondary, ImportCode);
        UndoButton = AddRow(rows, "undo_import_button", "Undo import", ButtonRole.Secondary, Undo);
        StatusText = Widgets.Label("status", string.Empty, 36, ThemeIds.TextMuted);
        StatusText.Wrap = true;
        StatusText.SizeDelta = new Vector2(0, 200);
        rows.AddChild(StatusText);
        AddButton("close_button", "Close", ButtonRole.Primary, () => Hide(false));
    }

    public Button ExportButton { get; }

    public Button CopyButton { get; }

    public Button ImportButton { get; }

    public Button PasteButton { get; }

    public Button UndoButton { get; }

    /// <summary>What the last action did, or why it was refused.</summary>
    public TextElement StatusText { get; }

    public override void OnShowing(object?[] inData)
    {
        StatusText.Text = string.Empty;
        Sync();
    }

    private static Button AddRow(Node rows, string name, string label, ButtonRole role, Action onClick)
    {
        var row = new Node(name + "_row") { SizeDelta = new Vector2(0, 104) };
        rows.AddChild(row);
        var button = Widgets.Button(name, label, role, new Vector2(600, 96));
        button.IsMainAction = false;
        button.Place(new Vector2(0.5f, 0.5f), button.SizeDelta);
        button.Clicked += onClick;
        row.AddChild(button);
        return button;
    }

    private ProgressTransfer? Transfer() => TryFind<SaveManager>(out var saves) ? new ProgressTransfer(Runtime, saves) : null;

    private void Sync() => UndoButton.Interactable = Transfer()?.KeptFile is not null;

    private void Say(string text) => StatusText.Text = text;

    private void Export()
    {
        if (Transfer() is not { } transfer)
        {
            return;
        }

        Runtime.Backends.FileDialogs.ChooseSavePath(transfer.DefaultExportPath(), (outcome, path) =>
        {
            if (outcome == FileDialogOutcome.Cancelled)
            {
                return;
            }

            try
            {
                var written = transfer.Export(outcome == FileDialogOutcome.Chosen && path is { Length: > 0 } ? path : transfer.DefaultExportPath());
                Say($"Saved your progress in {Path.GetDirectoryName(written)}{Path.DirectorySeparatorChar}\n{Path.GetFileName(written)}");
            }
            catch (Exception e) when (e is ProgressImportException or IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Warning("[Progress] Export failed: " + e.Message);
                Say("Could not export the progress: " + e.Message);
            }
        });
    }

    private void CopyCode()
    {
        if (Transfer() is not { } transfer)
        {
            return;
        }

        try
        {
            var code = transfer.Current().ToCode();
            Say(Runtime.Device.CopyToClipboard(code)
                ? $"The code is on the clipboard ({code.Length} characters). Paste it into Glyphfall on the other computer."
                : "The clipboard refused the code; use Export progress instead.");
        }
        catch (ProgressImportException e)
        {
            Say(e.Message);
        }
    }

    private void ImportFile()
    {
        if (Transfer() is not { } transfer)
        {
            return;
        }

        Runtime.Backends.FileDialogs.ChooseOpenPath(transfer.Folder, (outcome, path) =>
        {
            if (outcome == FileDialogOutcome.Cancelled)
            {
                return;
            }

            var chosen = outcome == FileDialogOutcome.Chosen ? path : transfer.NewestExport;
            if (chosen is null)
            {
                Say($"No file to import: put the exported file in {transfer.Folder} and press Import again.");
                return;
            }

            Read(transfer, () => transfer.ReadFile(chosen), chosen);
        });
    }

    private void ImportCode()
    {
        if (Transfer() is not { } transfer)
        {
            return;
        }

        var text = Runtime.Device.ReadClipboard();
        if (string.IsNullOrWhiteSpace(text))
        {
            Say("The clipboard holds no code: copy the code first, then press this again.");
            return;
        }

        // A copied file's text is taken too.
        Read(transfer, () => ProgressSnapshot.LooksLikeCode(text) ? ProgressSnapshot.FromCode(text) : ProgressSnapshot.Read(text), "the copied code");
    }

    // Reads the input, then asks; a refused input says why and changes nothing.
    private void Read(ProgressTransfer transfer, Func<ProgressSnapshot> read, string from)
    {
        ProgressSnapshot snapshot;
        try
        {
            snapshot = read();
        }
        catch (ProgressImportException e)
        {
            Runtime.Log.Warning($"[Progress] Import refused ({from}): {e.Message}");
            Say(e.Message);
            return;
        }

        if (!TryFind<PopupManager>(out var popups))
        {
            return;
        }

        popups.Show(GameIds.ImportProgressPopupId, [snapshot.Summarise(transfer.Owners).Describe()], (cancelled, outData) =>
        {
            if (cancelled || outData is not [ImportProgressPopup.Choice choice])
            {
                return;
            }

            try
            {
                transfer.Import(snapshot, merge: choice == ImportProgressPopup.Choice.Merge);
            }
            catch (ProgressImportException e)
            {
                Say(e.Message);
                return;
            }

            Hide(false);
            reload();
        });
    }

    private void Undo()
    {
        if (Transfer() is not { } transfer)
        {
            return;
        }

        try
        {
            transfer.Undo();
        }
        catch (ProgressImportException e)
        {
            Say(e.Message);
            Sync();
            return;
        }

        Hide(false);
        reload();
    }
}

/// <summary>The popup "import_progress": what an import holds (its summary, handed in when shown), and replace, merge or cancel.</summary>
public sealed class ImportProgressPopup : StandardPopup
{
    public ImportProgressPopup(string name = GameIds.ImportProgressPopupId)
        : base(name, "Import progress?", string.Empty, cardHeight: 1040f, bodyHeight: 380f)
    {
        ReplaceButton = AddButton("replace_button", "Replace", ButtonRole.Secondary, () => Hide(false, [Choice.Replace]), width: 240f);
        MergeButton = AddButton("merge_button", "Merge", ButtonRole.Primary, () => Hide(false, [Choice.Merge]), width: 240f);
        MergeButton.IsMainAction = true;
        AddButton("cancel_button", "Cancel", ButtonRole.Secondary, () => Hide(true), width: 240f).IsMainAction = false;
        Note = Widgets.Label("note", "Merge keeps the best of both; Replace takes this progress as it is. Your current progress is kept, so the import can be undone.", 34, ThemeIds.TextMuted);
        Note.Wrap = true;
        Note.Stretch();
        Content.AddChild(Note);
    }

    public enum Choice
    {
        Replace,
        Merge,
    }

    public TextElement Note { get; }

    public Button ReplaceButton { get; }

    public Button MergeButton { get; }

    public override void OnShowing(object?[] inData)
    {
        base.OnShowing(inData);
        BodyText.Text = inData is [string summary, ..] ? "This progress holds:\n" + summary : string.Empty;
    }
}
