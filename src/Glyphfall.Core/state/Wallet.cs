namespace Glyphfall.State;

/// <summary>What a change of the coins was for; statistics count coins by it.</summary>
public enum CoinSource
{
    /// <summary>A caller that named no source (a place the game does not know).</summary>
    Other,
    Word,
    ExtraWords,
    QuestionAnswer,
    PackReward,
    Welcome,
    WheelPrize,
    DailyGift,
    Advert,
    Hint,
    Spin,
    Theme,

    /// <summary>A daily puzzle solved without streak credit (a missed day caught up).</summary>
    DailyPuzzle,

    /// <summary>Today's daily puzzle, paid by the streak it extends.</summary>
    DailyStreak,
}

/// <summary>
/// One change of the coins: the amount (negative when spent), what for, and the balance after it (`NewBalance`).
/// <paramref name="Place"/> is the analytics' name for it ("gift", "roulette", a hint id…); null for
/// the changes the analytics has never been told of (coins that fly to the counter).
/// </summary>
public readonly record struct CoinChange(int Amount, CoinSource Source, int NewBalance, string? Place);

/// <summary>
/// The player's coins: the one balance of the game, changed only here, each change with its source.
/// Analytics, the save and the coin events follow <see cref="Changed"/>; shared by all languages.
/// </summary>
public sealed class Wallet
{
    /// <summary>Signed; nothing clamps it.</summary>
    public int Balance { get; private set; }

    /// <summary>Raised after every earning or spending, never for <see cref="Restore"/>.</summary>
    public event Action<CoinChange>? Changed;

    /// <summary>Adds (or, negative, takes) <paramref name="amount"/> coins for <paramref name="source"/>.</summary>
    public void Change(int amount, CoinSource source, string? place = null)
    {
        Balance += amount;
        Changed?.Invoke(new CoinChange(amount, source, Balance, place));
    }

    /// <summary>
    /// Sets the balance as it was kept (the save, the starting coins, a debug switch): nothing was
    /// earned or spent, so nothing is raised.
    /// </summary>
    public void Restore(int balance) => Balance = balance;
}
