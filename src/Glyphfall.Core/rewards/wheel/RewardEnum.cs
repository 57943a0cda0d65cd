namespace FortuneWheel;

/// <summary>The reward kind of a sector. Only <see cref="Gold"/> reaches the player, as coins.</summary>
public enum RewardEnum
{
    None = 0,
    Gold = 1,
    Life = 2,
    Energy = 3,
    Gem1 = 4,
    Gem2 = 5,
    Gem3 = 6,
    Gem4 = 7,
    Money = 8,
}
