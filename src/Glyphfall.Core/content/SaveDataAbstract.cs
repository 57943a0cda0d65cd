namespace Glyphfall.Content;

/// <summary>
/// Saved progress of one level. Play changes it only through the operations of its kind, and each
/// of them raises <see cref="Changed"/>, so that its owner has it saved; nobody else asks for a save.
/// </summary>
public abstract class SaveDataAbstract
{
    /// <summary>Raised after every operation that changed the progress.</summary>
    public event Action? Changed;

    /// <summary>The level was completed: its progress starts empty for a replay.</summary>
    public abstract void ClearForReplay();

    protected void MarkChanged() => Changed?.Invoke();
}
