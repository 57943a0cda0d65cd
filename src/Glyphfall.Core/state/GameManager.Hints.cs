using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.State;

// Hints, coins and extra words.
public sealed partial class GameManager
{
    /// <summary>The hint kind with this id (ordinal), or null.</summary>
    public HintInfo? GetHintInfo(string hintId) => hintInfos.Find(info => string.Equals(info.id, hintId, StringComparison.Ordinal));

    /// <summary>
    /// Whether the hint can be used now: from the stock, or else for its price when the coins reach it
    /// (then <paramref name="useCoins"/> is true).
    /// </summary>
    public bool CanUseHint(HintInfo hintInfo, out bool useCoins)
    {
        ArgumentNullException.ThrowIfNull(hintInfo);
        useCoins = false;
        if (Debug_FreeHints || HintStock.Of(hintInfo.id) != 0)
        {
            return true;
        }

        if (NumCoins < hintInfo.cost)
        {
            return false;
        }

        useCoins = true;
        return true;
    }

    /// <summary>
    /// Applies a hint ("letter", "tile" or "shuffle") on the active level's controller, and charges it
    /// from the stock or in coins only when the controller applied it.
    /// </summary>
    public void UseHint(string hintId)
    {
        var info = GetHintInfo(hintId);
        if (info is null)
        {
            Log.Error("[GameManager] There is no hint with the given hint id: " + hintId);
            return;
        }

        // A configured kind the game cannot apply is refused before it is priced or explained.
        if (!HintIds.IsKnown(info.id))
        {
            Log.Error("[GameManager] UseHint: Unknown hint id: " + hintId);
            return;
        }

        // Asked first: a hint that would change nothing is explained, not sold.
        var controller = ActiveAbstractLevelData is LevelEmotionData ? gameController : gameQuestionController;
        if (controller?.CanApplyHint(info.id) == false)
        {
            HintNotApplicable?.Invoke(info.id);
            return;
        }

        if (!CanUseHint(info, out var useCoins))
        {
            HintRefused?.Invoke(info.id);
            return;
        }

        bool applied;
        switch (info.id)
        {
            case HintIds.Shuffle:
                applied = controller?.ShuffleBoard() ?? false;
                break;
            case HintIds.Letter:
                applied = controller?.ShowLetterHint() ?? false;
                break;
            case HintIds.Tile:
                applied = controller?.ShowTileHint() ?? false;
                break;
            default:
                Log.Error("[GameManager] UseHint: Unknown hint id: " + hintId);
                return;
        }

        if (!applied)
        {
            return;
        }

        if (useCoins)
        {
            AddCoins(-info.cost, CoinSource.Hint, info.id, true);
            OnHintAmountUpdated?.Invoke(info.id);
        }
        else
        {
            // The stock tells the buttons itself.
            HintStock.Take(info.id);
        }

        Statistics.HintUsed(info.id);
        HintUsed?.Invoke(info.id);
        changes++;
    }

    /// <summary>Adds to a hint kind's stock (gifts, roulette, rewarded adverts).</summary>
    public void AddHint(string hintId, int amount)
    {
        if (!HintStock.Add(hintId, amount))
        {
            Log.Error("[GameManager] AddHint: Unknown hint id: " + hintId);
            return;
        }

        // Gifts and prizes are progress like any other: a game killed now must keep them.
        changes++;
    }

    /// <inheritdoc cref="AddCoins(int, bool, string)"/>
    public void AddCoins(int amount, string place) => AddCoins(amount, true, place);

    /// <summary>
    /// Changes the balance by <paramref name="amount"/> (negative to spend) and reports it; "place" says
    /// what for ("gift", "reward_ad", "roulette", "theme", a hint id), and gives the change its source.
    /// </summary>
    public void AddCoins(int amount, bool setCoinText, string place) => AddCoins(amount, SourceOf(place), place, setCoinText);

    /// <summary>Changes the balance for <paramref name="source"/>, reported to the analytics as <paramref name="place"/>.</summary>
    public void AddCoins(int amount, CoinSource source, string place, bool setCoinText)
    {
        Wallet.Change(amount, source, place ?? string.Empty);
        if (setCoinText)
        {
            CoinDisplay.SetCoinsText(NumCoins);
        }
    }

    /// <summary>Adds coins that fly from <paramref name="fromRect"/> (a screen rectangle) to the counter.</summary>
    public void AddCoinsAnimate(int amount, RectF fromRect, float startDelay) => AddCoinsAnimate(amount, CoinSource.Other, fromRect, startDelay);

    /// <summary>Adds coins for <paramref name="source"/> that fly from <paramref name="fromRect"/> to the counter.</summary>
    public void AddCoinsAnimate(int amount, CoinSource source, RectF fromRect, float startDelay)
    {
        CoinDisplay.AnimateCoins(NumCoins, NumCoins + amount, fromRect, 100f, startDelay);
        Wallet.Change(amount, source);
    }

    /// <summary>
    /// Pays the welcome gift, flying from <paramref name="fromRect"/>, unless this save has had it;
    /// false when it had. The record goes to the save in the same write as the coins.
    /// </summary>
    public bool PayWelcomeCoins(int amount, RectF fromRect, float startDelay)
    {
        if (WelcomeCoinsPaid)
        {
            return false;
        }

        WelcomeCoinsPaid = true;
        AddCoinsAnimate(amount, CoinSource.Welcome, fromRect, startDelay);
        return true;
    }

    /// <summary>
    /// Counts an extra word's letters and pays one reward when they reach <see cref="extraWordsAmount"/>;
    /// returns the coins paid (0 while the meter is not full), so the screen can say what they were for.
    /// </summary>
    public int ExtraWordFound(EmojiWord word)
    {
        NumExtraWordLettersFound += word.Count;
        changes++;
        OnExtraWordFound?.Invoke();
        if (extraWordsAmount <= 0 || NumExtraWordLettersFound < extraWordsAmount)
        {
            return 0;
        }

        // One reward however many thresholds the word crossed.
        NumExtraWordLettersFound %= extraWordsAmount;
        CoinDisplay.AnimateExtraWordsCoins(NumCoins, NumCoins + extraWordsReward);
        Wallet.Change(extraWordsReward, CoinSource.ExtraWords);
        return extraWordsReward;
    }

    // The places the callers of AddCoins name, as sources; a place the game does not know is Other.
    private CoinSource SourceOf(string? place) => place switch
    {
        "gift" => CoinSource.DailyGift,
        "reward_ad" => CoinSource.Advert,
        "roulette" => CoinSource.Spin,
        "theme" => CoinSource.Theme,
        _ when place is not null && GetHintInfo(place) is not null => CoinSource.Hint,
        _ => CoinSource.Other,
    };

    // Every change of the coins passes here: the analytics hear the ones with a place, as they
    // always have; the save (through the change count) and the followers of CoinsChanged hear all of them.
    private void OnCoinsChanged(CoinChange change)
    {
        if (change.Place is { } place)
        {
            Backends.Analytics.LogEvent(
                change.Amount > 0 ? AnalyticsNames.EventEarnVirtualCurrency : AnalyticsNames.EventSpendVirtualCurrency,
                AnalyticsParameter.Of("place", place),
                AnalyticsParameter.Of("amount_before", change.NewBalance - change.Amount),
                AnalyticsParameter.Of("new_amount", change.Amount));
        }

        changes++;
        CoinsChanged?.Invoke(change.NewBalance);
    }
}
