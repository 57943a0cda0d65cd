using Glyphfall.Platform;

namespace Glyphfall.State;

/// <summary>
/// Interstitial pacing: an advert may show at a level transition once enough level starts have
/// passed since the last one and enough time. The level count comes from the remote value
/// "interstitial_round_interval". While attached to the advert manager it tells when an advert is
/// opening and when it is on screen, so the presentation can block input in between.
/// </summary>
public sealed class InterstitialPacer
{
    public const string IntervalPath = "interstitial_round_interval";

    private readonly Func<Backends> backends;
    private IAdvertising? attached;

    /// <param name="backends">The advert manager and analytics, looked up at each use.</param>
    public InterstitialPacer(Func<Backends> backends)
    {
        ArgumentNullException.ThrowIfNull(backends);
        this.backends = backends;
    }

    /// <summary>Earliest time for the next interstitial, UTC milliseconds since 1970; not saved.</summary>
    public double NextAdAt { get; set; }

    /// <summary>Level starts still needed before an interstitial; may go below 0. Shared by all languages.</summary>
    public long LevelsTillNextAd { get; set; }

    /// <summary>The last <see cref="TryShow"/> showed an advert.</summary>
    public bool ShowedRecently { get; private set; }

    /// <summary>The counter was already taken from the save or from the remote value.</summary>
    public bool HasLevelCount { get; set; }

    /// <summary>Raised when an advert was asked to show and has not covered the screen yet.</summary>
    public event Action? Opening;

    /// <summary>Raised when the advert covers the screen.</summary>
    public event Action? Opened;

    /// <summary>A level started: one start fewer to wait for.</summary>
    public void CountLevelStart() => LevelsTillNextAd -= 1;

    /// <summary>Starts the time gap afresh from <paramref name="now"/>.</summary>
    public void RestartTimer(double now, int secondsBetweenAds) => NextAdAt = now + (secondsBetweenAds * 1000.0);

    /// <summary>
    /// Shows an interstitial if <paramref name="allowedNow"/> (the player's progress permits one), the
    /// level count and the time gap allow it and the advert manager has one; <paramref name="onAdFinished"/>
    /// runs when it closes. True when one was shown, and then the count starts again at
    /// <paramref name="levelsBetweenAds"/>.
    /// </summary>
    public bool TryShow(Action? onAdFinished, double now, int secondsBetweenAds, long levelsBetweenAds, bool allowedNow = true)
    {
        if (!allowedNow || LevelsTillNextAd > 0 || NextAdAt > now)
        {
            ShowedRecently = false;
            return false;
        }

        // Nothing to show now: the counters stay, so the next transition tries again.
        var services = backends();
        if (!services.Advertising.ShowInterstitialAd(onAdFinished))
        {
            return false;
        }

        ShowedRecently = true;
        LevelsTillNextAd = levelsBetweenAds;
        RestartTimer(now, secondsBetweenAds);
        services.Analytics.LogEvent(AnalyticsNames.EventAdImpression, AnalyticsParameter.Of("type", "interstitial"));
        return true;
    }

    /// <summary>
    /// A value of "interstitial_round_interval": the level starts between two interstitials. A new game
    /// takes it as the count before the first advert too.
    /// </summary>
    public long TakeInterval(long value)
    {
        if (!HasLevelCount)
        {
            HasLevelCount = true;
            LevelsTillNextAd = value;
        }

        return value;
    }

    /// <summary>Listens to the advert manager's opening and shown events; once, however often it is called.</summary>
    public void Attach()
    {
        if (attached is not null)
        {
            return;
        }

        attached = backends().Advertising;
        attached.OnInterstitialAdShowing += RaiseOpening;
        attached.OnInterstitialAdShown += RaiseOpened;
    }

    public void Detach()
    {
        if (attached is null)
        {
            return;
        }

        attached.OnInterstitialAdShowing -= RaiseOpening;
        attached.OnInterstitialAdShown -= RaiseOpened;
        attached = null;
    }

    private void RaiseOpening() => Opening?.Invoke();

    private void RaiseOpened() => Opened?.Invoke();
}
