using Glyphfall.Engine;

namespace FortuneWheel;

/// <summary>One sector's definition.</summary>
public sealed class PieceFeatures
{
    public RewardEnum rewardCategory = RewardEnum.Gold;
    public Color backgroundColor = Color.White;

    /// <summary>The coin picture the sector shows behind its amount; none leaves the colour alone.</summary>
    public WheelPicture? backgroundSprite;

    /// <summary>The prize's picture, shown in the header and the prize popup.</summary>
    public WheelPicture? rewardIcon;

    public int rewardAmount;

    /// <summary>The sector's cumulative chance threshold, 0–100 (see <see cref="GameController.GetRewardIndex"/>).</summary>
    public int rewardChance;

    /// <summary>The colour the confetti of this prize takes.</summary>
    public Color confettiIcon = new(0xFF, 0xD1, 0x4D);

    public PieceFeatures Copy() => (PieceFeatures)MemberwiseClone();
}
