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
        if (Debug_FreeHints || HintAmounts.GetValueOrDefault(hintInfo.id) != 0)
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
            AddCoins(-info.cost, true, info.id);
        }
        else
        {
            // A debug free hint taken with an empty stock drives it below 0.
            HintAmounts[info.id] = HintAmounts.GetValueOrDefault(info.id) - 1;
        }

        OnHintAmountUpdated?.Invoke(info.id);
        HintUsed?.Invoke(info.id);
        SaveManager.RequestSaveSoon();
    }

    /// <summary>Adds to a hint kind's stock (gifts, roulette, rewarded adverts).</summary>
    public void AddHint(string hintId, int amount)
    {
        if (!HintAmounts.TryGetValue(hintId, out var stock))
        {
            Log.Error("[GameManager] AddHint: Unknown hint id: " + hintId);
            return;
        }

        HintAmounts[hintId] = stock + amount;
        OnHintAmountUpdated?.Invoke(hintId);

        // Gifts and prizes are progress like any other: a game killed now must keep them.
        SaveManager.RequestSaveSoon();
    }

    /// <inheritdoc cref="AddCoins(int, bool, string)"/>
    public void AddCoins(int amount, string place) => AddCoins(amount, true, place);

    /// <summary>
    /// Changes the balance by <paramref name="amount"/> (negative to spend) and reports it; "place" says
    /// what for ("gift", "reward_ad", "roulette", "theme", a hint id).
    /// </summary>
    public void AddCoins(int amount, bool setCoinText, string place)
    {
        Backends.Analytics.LogEvent(
            amount > 0 ? AnalyticsNames.EventEarnVirtualCurrency : AnalyticsNames.EventSpendVirtualCurrency,
            AnalyticsParameter.Of("place", place ?? string.Empty),
            AnalyticsParameter.Of("amount_before", NumCoins),
            AnalyticsParameter.Of("new_amount", amount));
        NumCoins += amount;
        if (setCoinText)
        {
            CoinDisplay.SetCoinsText(NumCoins);
        }

        SaveManager.RequestSaveSoon();
        CoinsChanged?.Invoke(NumCoins);
    }

    /// <summary>Adds coins that fly from <paramref name="fromRect"/> (a screen rectangle) to the counter.</summary>
    public void AddCoinsAnimate(int amount, RectF fromRect, float startDelay)
    {
        CoinDisplay.AnimateCoins(NumCoins, NumCoins + amount, fromRect, 100f, startDelay);
        NumCoins += amount;
        SaveManager.RequestSaveSoon();
        CoinsChanged?.Invoke(NumCoins);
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
        AddCoinsAnimate(amount, fromRect, startDelay);
        return true;
    }

    /// <summary>
    /// Counts an extra word's letters and pays one reward when they reach <see cref="extraWordsAmount"/>;
    /// returns the coins paid (0 while the meter is not full), so the screen can say what they were for.
    /// </summary>
    public int ExtraWordFound(EmojiWord word)
    {
        NumExtraWordLettersFound += word.Count;
        SaveManager.RequestSaveSoon();
        OnExtraWordFound?.Invoke();
        if (extraWordsAmount <= 0 || NumExtraWordLettersFound < extraWordsAmount)
        {
            return 0;
        }

        // One reward however many thresholds the word crossed.
        NumExtraWordLettersFound %= extraWordsAmount;
        CoinDisplay.AnimateExtraWordsCoins(NumCoins, NumCoins + extraWordsReward);
        NumCoins += extraWordsReward;
        CoinsChanged?.Invoke(NumCoins);
        return extraWordsReward;
    }
}
