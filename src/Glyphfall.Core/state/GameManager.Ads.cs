using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.State;

// The pacing of interstitials, through the pacer; the scene values say how far apart adverts are.
public sealed partial class GameManager
{
    public const string InterstitialIntervalPath = InterstitialPacer.IntervalPath;

    private RemoteValue<long>? interval;

    /// <summary>When the next interstitial may show; the presentation listens to its opening and shown events.</summary>
    public InterstitialPacer Pacer { get; } = new(() => Runtime.Current.Backends);

    /// <inheritdoc cref="InterstitialPacer.NextAdAt"/>
    public double NextAdAt
    {
        get => Pacer.NextAdAt;
        set => Pacer.NextAdAt = value;
    }

    /// <inheritdoc cref="InterstitialPacer.LevelsTillNextAd"/>
    public long NumLevelsTillNextAd
    {
        get => Pacer.LevelsTillNextAd;
        set => Pacer.LevelsTillNextAd = value;
    }

    /// <inheritdoc cref="InterstitialPacer.ShowedRecently"/>
    public bool IsAdShowedRecent => Pacer.ShowedRecently;

    /// <inheritdoc cref="InterstitialPacer.HasLevelCount"/>
    public bool IsInitNumLevelsTillNextAd => Pacer.HasLevelCount;

    /// <summary>
    /// Shows an interstitial if the level count and the time gap allow it and the advert manager has
    /// one; <paramref name="onAdFinished"/> runs when it closes. True when one was shown. Never before
    /// <see cref="minCompletedLevelsForAds"/> levels are completed, and never right after a replay.
    /// </summary>
    public bool TryShowInterstitialAd(Action? onAdFinished) =>
        Pacer.TryShow(onAdFinished, Utilities.SystemTimeInMilliseconds, timeBetweenAds, minLevelsTillNextAd, InterstitialAllowed);

    // A new player learns the game undisturbed, and replaying a level is a choice an advert must not punish.
    private bool InterstitialAllowed => CompletedLevels.Count >= minCompletedLevelsForAds && !lastLevelWasReplay;

    /// <summary>A value of "interstitial_round_interval": level starts between two interstitials.</summary>
    private void ApplyInterval(long value) => minLevelsTillNextAd = Pacer.TakeInterval(value);

    private void SubscribeToRemoteInterval()
    {
        interval ??= new(Runtime, "[GameManager]", InterstitialIntervalPath, RemoteReads.WholeNumber, ApplyInterval)
        {
            FailureText = error => $"[GameManager] {InterstitialIntervalPath}: {error}",
            Tuned = true,
        };
        interval.Start();
    }

    private void UnsubscribeFromRemoteInterval() => interval?.Stop();
}
