namespace Glyphfall.Platform;

public enum AdState
{
    NotLoaded = 0,
    Loading = 1,
    Loaded = 2,
    Showing = 3,
}

/// <summary>
/// The advert manager: interstitial and rewarded adverts with their states and notifications, and
/// banner visibility. All callbacks run on the main thread.
/// </summary>
public interface IAdvertising
{
    AdState InterstitialAdState { get; }

    AdState RewardAdState { get; }

    /// <summary>A show was requested and accepted.</summary>
    event Action? OnInterstitialAdShowing;

    /// <summary>The interstitial is on screen.</summary>
    event Action? OnInterstitialAdShown;

    event Action? OnRewardAdLoaded;

    /// <summary>Shows a loaded interstitial; false when none can show now. <paramref name="onFinished"/> runs when it closes.</summary>
    bool ShowInterstitialAd(Action? onFinished);

    /// <summary>
    /// Shows a loaded rewarded advert; false when none can show now. <paramref name="onRewardGranted"/>
    /// (reward id, amount) runs only when the player watched it through; <paramref name="onClosed"/> when it closes.
    /// </summary>
    bool ShowRewardAd(Action? onClosed, Action<string, double>? onRewardGranted);

    void ShowBanner();

    void HideBanner();

    bool IsBannerVisible { get; }
}

/// <summary>
/// The rate-the-game service: it decides itself whether a request asks the player, and raises
/// <see cref="RatingRequested"/> for the game's own popup when it does.
/// </summary>
public interface IRatingService
{
    /// <summary>The game shows its rating popup when this is raised (on the main thread).</summary>
    event Action? RatingRequested;

    void RequestRating();

    /// <summary>The player agreed to rate: the service remembers it (no more requests) and opens the store page.</summary>
    void Accept();
}

/// <summary>Device vibration; nothing on the desktop.</summary>
public interface IVibration
{
    void Vibrate(int milliseconds);
}
