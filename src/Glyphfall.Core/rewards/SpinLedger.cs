using FortuneWheel;
using Glyphfall.Engine;
using Glyphfall.State;
using Quillmoth;

namespace Glyphfall.Rewards;

/// <summary>A roulette spin whose prize is not paid yet: what it cost, where it lands and what it pays.</summary>
public sealed record PendingSpin(int Price, int Sector, RewardEnum Kind, int Amount);

/// <summary>
/// The roulette's spins as one record each: the price, the planned sector and prize, the charge, and
/// whether the prize has been paid. The record and the coins live in the same save file and change
/// in the same frame, so every write holds both or neither: a game that ends between the spin and
/// its claim comes back with the prize still to be claimed, and one that ends after the claim never
/// pays it again. The "roulette_spin" block of the save; a save without it has no spin pending.
/// </summary>
public sealed class SpinLedger : SingletonComponent<SpinLedger>, ISaveable
{
    public const string SaveBlockId = "roulette_spin";

    private const string PriceKey = "price";
    private const string SectorKey = "sector";
    private const string KindKey = "kind";
    private const string AmountKey = "amount";
    private const string ClaimedKey = "claimed";

    private bool created;
    private int changes;

    // The last spin, kept after its claim with the mark that it was paid.
    private PendingSpin? last;
    private bool claimed = true;

    public SpinLedger(string name = "spin_ledger")
        : base(name)
    {
    }

    public string SaveId => SaveBlockId;

    /// <inheritdoc/>
    public int ChangeCount => changes;

    /// <summary>The spin whose prize waits to be paid, or null.</summary>
    public PendingSpin? Pending => claimed ? null : last;

    /// <summary>Raised when a pending prize has been paid.</summary>
    public event Action? Settled;

    /// <summary>
    /// Records <paramref name="spin"/> and takes its price from <paramref name="wallet"/> (the place
    /// "roulette"), together: the next save writes both. A free spin has the price 0 and takes nothing.
    /// </summary>
    public void Charge(PendingSpin spin, ICoinWallet? wallet, string place)
    {
        ArgumentNullException.ThrowIfNull(spin);
        last = spin;
        claimed = false;
        if (spin.Price > 0)
        {
            wallet?.AddCoins(-spin.Price, place);
        }

        changes++;
    }

    /// <summary>The pending prize has been paid (in this frame, so the same save holds the coins and the mark).</summary>
    public void Claimed()
    {
        if (claimed)
        {
            return;
        }

        claimed = true;
        changes++;
        Settled?.Invoke();
    }

    public Dictionary<string, object> Save()
    {
        var block = new Dictionary<string, object>(StringComparer.Ordinal);
        if (last is { } spin)
        {
            block[PriceKey] = spin.Price;
            block[SectorKey] = spin.Sector;
            block[KindKey] = spin.Kind.ToString();
            block[AmountKey] = spin.Amount;
            block[ClaimedKey] = claimed;
        }

        return block;
    }

    public bool LoadSave()
    {
        var block = TryFind<SaveManager>(out var saves) ? saves.LoadSave(this) : JSONLazyCreator.Detached;
        if (block is not JSONObject || !block.HasKey(SectorKey))
        {
            return false;
        }

        if (Read(block, out var problem) is not { } spin)
        {
            Runtime.Log.Warning($"[SpinLedger] The saved roulette spin cannot be read ({problem}); no prize is pending");
            return false;
        }

        last = spin;
        claimed = block[ClaimedKey] is not { Tag: JSONNodeType.Boolean } mark || mark.AsBool;
        return true;
    }

    protected internal override void OnEnable()
    {
        if (created)
        {
            return;
        }

        created = true;
        if (TryFind<SaveManager>(out var saves))
        {
            saves.Register(this);
        }

        LoadSave();
    }

    private static PendingSpin? Read(JSONNode block, out string? problem)
    {
        problem = null;
        if (!TryWhole(block[PriceKey], 0, out var price))
        {
            problem = "its price is not a whole number of coins";
        }
        else if (!TryWhole(block[SectorKey], 0, out var sector) || sector >= GameController.MaxSectors)
        {
            problem = "its sector is not one of the wheel's";
        }
        else if (!TryWhole(block[AmountKey], 0, out var amount))
        {
            problem = "its prize is not a whole number";
        }
        else if (block[KindKey] is not { Tag: JSONNodeType.String } kind || !Enum.GetNames<RewardEnum>().Contains(kind.Value, StringComparer.Ordinal))
        {
            problem = "its prize's kind is unknown";
        }
        else
        {
            return new PendingSpin(price, sector, Enum.Parse<RewardEnum>(kind.Value), amount);
        }

        return null;
    }

    private static bool TryWhole(JSONNode node, int least, out int value)
    {
        value = 0;
        if (node.Tag != JSONNodeType.Number)
        {
            return false;
        }

        var number = node.AsDouble;
        // Up to the stored-count bound, so a prize paid doubled cannot overflow the balance.
        if (!double.IsFinite(number) || number != Math.Floor(number) || number < least || number > StoredNumbers.MaxCount)
        {
            return false;
        }

        value = (int)number;
        return true;
    }
}
