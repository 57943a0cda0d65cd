namespace Glyphfall.Content;

/// <summary>
/// Saved progress of one level. Play changes it only through the operations of its kind, and each
/// of them raises <see cref="Changed"/>, so that its owner has it saved; nobody else asks for a save.
/// </summary>
public abstract class SaveDataAbstract
{
    /// <summary>Raised after every operation that changed the progress.</summary>
    public event Action? Changed;

    /// <summary>
    /// Raised when a word joined the progress for the first time (true for an extra word): a word
    /// already held, as a restored level holds its words, is never news.
    /// </summary>
    public event Action<bool>? WordAdded;

    /// <summary>The level was completed: its progress starts empty for a replay.</summary>
    public abstract void ClearForReplay();

    protected void MarkChanged() => Changed?.Invoke();

    protected void MarkWordAdded(bool extra) => WordAdded?.Invoke(extra);
}
