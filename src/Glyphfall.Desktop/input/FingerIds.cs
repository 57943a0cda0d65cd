namespace Glyphfall.Desktop.Input;

/// <summary>
/// Turns the operating system's touch finger ids (large, arbitrary numbers per touch device) into the
/// small pointer ids the game uses: the first finger down is 0, the next 1, and a lifted finger's id is
/// given to the next finger that arrives, so ids stay small however long the session runs.
/// </summary>
internal sealed class FingerIds
{
    private readonly Dictionary<(ulong Device, ulong Finger), int> active = [];

    public int Count => active.Count;

    /// <summary>The id for a finger going down; the same id again if it is already down.</summary>
    public int Press(ulong device, ulong finger)
    {
        if (active.TryGetValue((device, finger), out var existing))
        {
            return existing;
        }

        var id = 0;
        while (active.ContainsValue(id))
        {
            id++;
        }

        active[(device, finger)] = id;
        return id;
    }

    /// <summary>The id of a finger that is down, or null for one we never saw go down.</summary>
    public int? Find(ulong device, ulong finger) =>
        active.TryGetValue((device, finger), out var id) ? id : null;

    /// <summary>Frees a finger's id; null when it was not down.</summary>
    public int? Release(ulong device, ulong finger) =>
        active.Remove((device, finger), out var id) ? id : null;

    public IReadOnlyList<int> ReleaseAll()
    {
        var ids = active.Values.ToArray();
        active.Clear();
        return ids;
    }
}
