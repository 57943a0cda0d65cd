namespace Glyphfall.Services;

/// <summary>
/// The part of the game's persistent key-value store the rating service needs. The host adapts the
/// engine's store to it, so the flag lands where the rating counter looks for it.
/// </summary>
public interface IRatingStore
{
    bool HasKey(string key);

    void SetInt(string key, int value);
}

/// <summary>A store that forgets on exit; for tests and for a host that has no persistent store yet.</summary>
public sealed class MemoryRatingStore : IRatingStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => values[key] = value;

    public int? Get(string key) => values.TryGetValue(key, out var v) ? v : null;
}

/// <summary>Adapts any store with "has" and "set int" (the engine's key-value store: <c>new DelegateRatingStore(store.HasKey, store.SetInt)</c>).</summary>
public sealed class DelegateRatingStore(Func<string, bool> hasKey, Action<string, int> setInt) : IRatingStore
{
    public bool HasKey(string key) => hasKey(key);

    public void SetInt(string key, int value) => setInt(key, value);
}
