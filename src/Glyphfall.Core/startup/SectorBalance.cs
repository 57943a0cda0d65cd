namespace Glyphfall.Startup;

/// <summary>One sector of the roulette wheel: its coin prize, its weight and the prize's name.</summary>
public sealed class SectorBalance
{
    public SectorBalance(int rewardAmount, int rewardChance, string rewardCoinName)
    {
        RewardAmount = rewardAmount;
        RewardChance = rewardChance;
        RewardCoinName = rewardCoinName ?? string.Empty;
    }

    public int RewardAmount { get; }

    public int RewardChance { get; }

    public string RewardCoinName { get; }
}
