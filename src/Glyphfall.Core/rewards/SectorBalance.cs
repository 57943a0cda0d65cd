namespace Glyphfall.Rewards;

/// <summary>
/// One remote sector of the roulette: its coin prize, its chance threshold and its coin picture's
/// name. The one sector type outside the wheel: start-up reads it, the roulette fills the wheel's
/// pieces from it.
/// </summary>
public sealed record SectorBalance(int RewardAmount, int RewardChance, string RewardCoinName)
{
    public string RewardCoinName { get; init; } = RewardCoinName ?? string.Empty;
}
