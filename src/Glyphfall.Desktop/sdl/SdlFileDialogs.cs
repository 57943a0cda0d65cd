using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Glyphfall.Engine;
using Glyphfall.Platform;
using static SDL.SDL3;

namespace Glyphfall.Desktop.Sdl;

/// <summary>
/// SDL's file dialogs (the desktop portal or zenity on Linux). SDL may answer on another thread or
/// before the call returns, so the answer is posted to the main thread. Where the system has none
/// (a bare X server), SDL answers with an error and the game uses its plain path.
/// </summary>
internal sealed unsafe class SdlFileDialogs(Runtime runtime) : IFileDialogs
{
    public void ChooseSavePath(string suggestedPath, Action<FileDialogOutcome, string?> answer) =>
        Show(answer, handle => SDL_ShowSaveFileDialog(&OnAnswer, handle, null, null, 0, suggestedPath));

    public void ChooseOpenPath(string folder, Action<FileDialogOutcome, string?> answer) =>
        Show(answer, handle => SDL_ShowOpenFileDialog(&OnAnswer, handle, null, null, 0, folder, false));

    private void Show(Action<FileDialogOutcome, string?> answer, Action<IntPtr> show)
    {
        var pending = new Pending(runtime, answer);
        show(GCHandle.ToIntPtr(GCHandle.Alloc(pending)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAnswer(IntPtr userdata, byte** files, int filter)
    {
        var handle = GCHandle.FromIntPtr(userdata);
        var pending = (Pending)handle.Target!;
        handle.Free();
        FileDialogOutcome outcome;
        string? path = null;
        if (files is null)
        {
            outcome = FileDialogOutcome.Unavailable;
            var error = SDL_GetError();
            pending.Runtime.Post(() => pending.Runtime.Log.Info($"[Host] No file dialog ({error}); using the data folder"));
        }
        else if (files[0] is null)
        {
            outcome = FileDialogOutcome.Cancelled;
        }
        else
        {
            outcome = FileDialogOutcome.Chosen;
            path = Marshal.PtrToStringUTF8((IntPtr)files[0]);
        }

        pending.Runtime.Post(() => pending.Answer(outcome, path));
    }

    private sealed record Pending(Runtime Runtime, Action<FileDialogOutcome, string?> Answer);
}
