namespace Glyphfall.State;

/// <summary>
/// The stock of each hint kind, by hint id, for the current language: the one place it changes.
/// Gifts and prizes add, a hint taken from the stock takes one; the save and the start amounts
/// restore it.
/// </summary>
public sealed class HintStock
{
    private readonly Dictionary<string, int> amounts = new(StringComparer.Ordinal);

    /// <summary>The stock by hint id; read-only, change it through this owner.</summary>
    public IReadOnlyDictionary<string, int> Amounts => amounts;

    /// <summary>Raised with the hint id after <see cref="Add"/> or <see cref="Take"/> changed its stock.</summary>
    public event Action<string>? Changed;

    /// <summary>The stock of <paramref name="hintId"/>; 0 for a kind it does not hold.</summary>
    public int Of(string hintId) => amounts.GetValueOrDefault(hintId);

    /// <summary>Adds <paramref name="amount"/> to a kind it holds; false (nothing changed) for another.</summary>
    public bool Add(string hintId, int amount)
    {
        if (!amounts.TryGetValue(hintId, out var stock))
        {
            return false;
        }

        amounts[hintId] = stock + amount;
        Changed?.Invoke(hintId);
        return true;
    }

    /// <summary>Takes one; a debug free hint taken with an empty stock drives it below 0.</summary>
    public void Take(string hintId)
    {
        amounts[hintId] = amounts.GetValueOrDefault(hintId) - 1;
        Changed?.Invoke(hintId);
    }

    /// <summary>Sets a kind's stock as it was kept (the save or the start amount); raises nothing.</summary>
    public void Restore(string hintId, int amount) => amounts[hintId] = amount;

    /// <summary>Sets a kind's start amount unless the stock holds the kind already.</summary>
    public void RestoreMissing(string hintId, int amount) => amounts.TryAdd(hintId, amount);

    /// <summary>Drops a kind, which then reads as one the stock does not hold.</summary>
    public void Forget(string hintId) => amounts.Remove(hintId);

    /// <summary>Empties the stock (a new language's start or a reset).</summary>
    public void Clear() => amounts.Clear();
}
