namespace Glyphfall.Platform;

/// <summary>How a file dialog ended.</summary>
public enum FileDialogOutcome
{
    Chosen = 0,
    Cancelled = 1,

    /// <summary>The system has no dialog to show (no portal or helper on a bare X server): use a plain path.</summary>
    Unavailable = 2,
}

/// <summary>The desktop's own file dialogs. The answer comes later, on the main thread.</summary>
public interface IFileDialogs
{
    /// <summary>Asks where to save a file, suggesting <paramref name="suggestedPath"/>.</summary>
    void ChooseSavePath(string suggestedPath, Action<FileDialogOutcome, string?> answer);

    /// <summary>Asks for a file to open, starting in <paramref name="folder"/>.</summary>
    void ChooseOpenPath(string folder, Action<FileDialogOutcome, string?> answer);
}

/// <summary>No dialogs (tests, tools): every question is answered "unavailable" at once.</summary>
public sealed class NoFileDialogs : IFileDialogs
{
    public static readonly NoFileDialogs Instance = new();

    private NoFileDialogs()
    {
    }

    public void ChooseSavePath(string suggestedPath, Action<FileDialogOutcome, string?> answer) => answer(FileDialogOutcome.Unavailable, null);

    public void ChooseOpenPath(string folder, Action<FileDialogOutcome, string?> answer) => answer(FileDialogOutcome.Unavailable, null);
}
