namespace Glyphfall.Services;

/// <summary>How the simulated advert network behaves. Times are game-clock seconds.</summary>
public sealed record AdvertSettings
{
    /// <summary>
    /// Whether interstitials are offered at all. Off by default: the desktop has no advert network,
    /// and a house advert between levels only holds the player up. Rewarded adverts are the player's
    /// own choice and stay on.
    /// </summary>
    public bool Interstitials { get; init; }

    /// <summary>The chance (0..1) that a load succeeds.</summary>
    public double FillRate { get; init; } = 0.9;

    /// <summary>How long a load takes.</summary>
    public double LoadDelaySeconds { get; init; } = 2;

    /// <summary>How long after a failed load the next one starts.</summary>
    public double RetryDelaySeconds { get; init; } = 10;

    /// <summary>How long an interstitial stays before it can be closed.</summary>
    public double InterstitialCountdownSeconds { get; init; } = 5;

    /// <summary>How long a rewarded advert must be watched to earn its reward.</summary>
    public double RewardedCountdownSeconds { get; init; } = 10;

    /// <summary>The amount a watched rewarded advert reports (reward id "coins").</summary>
    public double RewardAmount { get; init; } = 10;
}
