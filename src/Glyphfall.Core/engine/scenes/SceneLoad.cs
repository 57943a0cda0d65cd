namespace Glyphfall.Engine;

/// <summary>
/// One asynchronous scene load. It is done once the new tree is built (or the load failed); a sequence
/// waits for it with <c>Wait.Until(() => load.IsDone)</c>.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => Name = name;

    public string Name { get; }

    public bool IsDone { get; private set; }

    /// <summary>Set when the load failed (unknown scene, or its builder threw).</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    internal void Finish(string? error)
    {
        IsDone = true;
        Error = error;
    }
}
