
namespace Glyphfall.Platform;

/// <summary>
/// A pending screen capture. Game code waits on <see cref="IsDone"/> (for example with
/// <c>Wait.Until</c>) or on <see cref="WhenDone"/>; the host completes it on the main thread.
/// </summary>
public sealed class CaptureRequest
{
    private List<Action<CaptureRequest>>? callbacks;

    public bool IsDone { get; private set; }

    /// <summary>The captured frame, once done and successful.</summary>
    public Picture? Picture { get; private set; }

    /// <summary>Why the capture failed, once done and failed.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Picture is not null;

    /// <summary>Runs <paramref name="callback"/> when the request completes, or at once if it already has.</summary>
    public void WhenDone(Action<CaptureRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsDone)
        {
            callback(this);
            return;
        }

        (callbacks ??= []).Add(callback);
    }

    public void Complete(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        Finish(picture, null);
    }

    public void Fail(string error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Finish(null, error);
    }

    private void Finish(Picture? picture, string? error)
    {
        // Completing twice is a host bug; a silent second result could swap the picture under the game.
        if (IsDone)
        {
            throw new InvalidOperationException("The capture request is already complete.");
        }

        IsDone = true;
        Picture = picture;
        Error = error;
        var pending = callbacks;
        callbacks = null;
        if (pending is not null)
        {
            foreach (var callback in pending)
            {
                callback(this);
            }
        }
    }
}
