using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.State;

// Interstitial pacing: an advert may show at a level transition once enough level starts have passed
// since the last one and enough time. The level count comes from the remote value
// "interstitial_round_interval"; an input-blocking overlay covers the moment the advert opens.
public sealed partial class GameManager
{
    public const string InterstitialIntervalPath = "interstitial_round_interval";

    /// <summary>Seconds the overlay's fade-in takes.</summary>
    public const double InterceptFadeSeconds = 0.2;

    private IAdvertising? subscribedAdvertising;
    private RemoteValue<long>? interval;

    /// <summary>Earliest time for the next interstitial, UTC milliseconds since 1970; not saved.</summary>
    public double NextAdAt { get; set; }

    /// <summary>Level starts still needed before an interstitial; may go below 0. Shared by all languages.</summary>
    public long NumLevelsTillNextAd { get; set; }

    /// <summary>The last <see cref="TryShowInterstitialAd"/> showed an advert.</summary>
    public bool IsAdShowedRecent { get; private set; }

    /// <summary>The counter was already taken from the save or from the remote value.</summary>
    public bool IsInitNumLevelsTillNextAd { get; private set; }

    /// <summary>
    /// Shows an interstitial if the level count and the time gap allow it and the advert manager has
    /// one; <paramref name="onAdFinished"/> runs when it closes. True when one was shown.
    /// </summary>
    public bool TryShowInterstitialAd(Action? onAdFinished)
    {
        var now = Utilities.SystemTimeInMilliseconds;
        if (NumLevelsTillNextAd > 0 || NextAdAt > now)
        {
            IsAdShowedRecent = false;
            return false;
        }

        // Nothing to show now: the counters stay, so the next transition tries again.
        if (!Backends.Advertising.ShowInterstitialAd(onAdFinished))
        {
            return false;
        }

        IsAdShowedRecent = true;
        NumLevelsTillNextAd = minLevelsTillNextAd;
        NextAdAt = now + (timeBetweenAds * 1000.0);
        Backends.Analytics.LogEvent(AnalyticsNames.EventAdImpression, AnalyticsParameter.Of("type", "interstitial"));
        return true;
    }

    /// <summary>A show was requested: block input until the advert covers the screen.</summary>
    public void OnInterstitialAdShowing()
    {
        if (!isActive)
        {
            return;
        }

        if (adShowingIntercept is { } intercept)
        {
            intercept.Active = true;
            intercept.BringToFront();
            if (ReferenceEquals(intercept.Parent, this))
            {
                // The overlay made here covers the scene only from the top of it.
                BringToFront();
            }
        }

        UIAnimation.StopAll(this);
        UIAnimation.Opacity(this, 0f, 1f, InterceptFadeSeconds).Play();
    }

    /// <summary>The advert is on screen: the overlay is no longer needed.</summary>
    public void OnInterstitialAdShown()
    {
        if (isActive && adShowingIntercept is { } intercept)
        {
            intercept.Active = false;
        }
    }

    /// <summary>A value of "interstitial_round_interval": level starts between two interstitials.</summary>
    private void ApplyInterval(long value)
    {
        minLevelsTillNextAd = value;
        if (!IsInitNumLevelsTillNextAd)
        {
            // A new game: the remote interval also governs the first advert.
            IsInitNumLevelsTillNextAd = true;
            NumLevelsTillNextAd = value;
        }
    }

    private void EnsureAdShowingIntercept()
    {
        if (adShowingIntercept is not null)
        {
            adShowingIntercept.Active = false;
            return;
        }

        // Transparent but a raycast target: it swallows every press while it is shown.
        var intercept = new ImageElement("AdShowingIntercept") { Color = Color.Transparent, RaycastTarget = true, Active = false };
        AddChild(intercept).Stretch();
        adShowingIntercept = intercept;
    }

    private void SubscribeToAdverts()
    {
        // Once: ClearGame initialises again without subscribing twice.
        if (subscribedAdvertising is not null)
        {
            return;
        }

        subscribedAdvertising = Backends.Advertising;
        subscribedAdvertising.OnInterstitialAdShowing += OnInterstitialAdShowing;
        subscribedAdvertising.OnInterstitialAdShown += OnInterstitialAdShown;
    }

    private void UnsubscribeFromAdverts()
    {
        if (subscribedAdvertising is null)
        {
            return;
        }

        subscribedAdvertising.OnInterstitialAdShowing -= OnInterstitialAdShowing;
        subscribedAdvertising.OnInterstitialAdShown -= OnInterstitialAdShown;
        subscribedAdvertising = null;
    }

    private void SubscribeToRemoteInterval()
    {
        interval ??= new(Runtime.Current, "[GameManager]", InterstitialIntervalPath, RemoteReads.WholeNumber, ApplyInterval)
        {
            FailureText = error => $"[GameManager] {InterstitialIntervalPath}: {error}",
        };
        interval.Start();
    }

    private void UnsubscribeFromRemoteInterval() => interval?.Stop();
}
