namespace Glyphfall.Rewards;

/// <summary>One gift the daily gift can give: coins ("coin") or a number of hints of a hint id.</summary>
public sealed class GiftInfo
{
    public const string CoinGiftId = "coin";

    public string giftId = CoinGiftId;
    public int giftAmount;

    /// <summary>The picture in the opened box, as a colour glyph.</summary>
    public string giftImage = "🪙";
}
