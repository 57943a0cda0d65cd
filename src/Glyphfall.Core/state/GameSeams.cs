using Glyphfall.Engine;


namespace Glyphfall.State;

/// <summary>
/// What the coin counters show and the coin flight every award plays (the UI's coin animation
/// manager): the game state hands each change to it and knows nothing of the UI. <see
/// cref="GameManager.CoinDisplay"/> is the one set there, else the one registered with the runtime
/// (<c>Runtime.SetSingle&lt;ICoinDisplay&gt;(…)</c>), else a stand-in that does nothing.
/// </summary>
public interface ICoinDisplay
{
    void SetCoinsText(int coins);

    /// <param name="fromRect">The screen rectangle of the element the coins fly from.</param>
    void AnimateCoins(int fromCoinAmount, int toCoinAmount, RectF fromRect, float explodeForce, float startDelay);

    void AnimateExtraWordsCoins(int fromCoinAmount, int toCoinAmount);
}

/// <summary>The stand-in while no coin display is registered: it does nothing and logs nothing.</summary>
internal sealed class NoCoinDisplay : ICoinDisplay
{
    public static readonly NoCoinDisplay Instance = new();

    private NoCoinDisplay()
    {
    }

    public void SetCoinsText(int coins)
    {
    }

    public void AnimateCoins(int fromCoinAmount, int toCoinAmount, RectF fromRect, float explodeForce, float startDelay)
    {
    }

    public void AnimateExtraWordsCoins(int fromCoinAmount, int toCoinAmount)
    {
    }
}
