/*
 * Lets a test see whether the game tried to show an interstitial, by putting a counter in the
 * place of the advert service.
 */
namespace Glyphfall.Tests.LevelSelect;

/// <summary>An advert service with an interstitial always loaded, counting the ones shown.</summary>
internal sealed class InterstitialRecorder : Glyphfall.Platform.IAdvertising
{
    public int Shown { get; private set; }

    public Glyphfall.Platform.AdState InterstitialAdState => Glyphfall.Platform.AdState.Loaded;

    public Glyphfall.Platform.AdState RewardAdState => Glyphfall.Platform.AdState.NotLoaded;

    public bool IsBannerVisible => false;

    /// <summary>
    /// The empty accessors drop each subscriber, so the event can never be raised.
    /// </summary>
    public event Action? OnInterstitialAdShowing { add { } remove { } }

    public event Action? OnInterstitialAdShown { add { } remove { } }

    public event Action? OnRewardAdLoaded { add { } remove { } }

    /// <summary>
    /// Reports success but never calls onFinished, so a caller must not wait for it here.
    /// </summary>
    public bool ShowInterstitialAd(Action? onFinished)
    {
        Shown++;
        return true;
    }

    public bool ShowRewardAd(Action? onClosed, Action<string, double>? onRewardGranted) => false;

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }
}
