using Glyphfall.Platform;

namespace Glyphfall.Tests.Rewards;

/// <summary>
/// An advert manager whose rewarded advert the test loads, grants and closes by hand, in either
/// order; it remembers every show request.
/// </summary>
internal sealed class FakeRewardAdverts : IAdvertising
{
    private Action? loaded;
    private Action? onClosed;
    private Action<string, double>? onGranted;

    public bool Loaded { get; set; }

    public int Shows { get; private set; }

    public bool IsShowing { get; private set; }

    public AdState InterstitialAdState => AdState.NotLoaded;

    public AdState RewardAdState => IsShowing ? AdState.Showing : Loaded ? AdState.Loaded : AdState.NotLoaded;

    public bool IsBannerVisible => false;

    public event Action? OnInterstitialAdShowing { add { } remove { } }

    public event Action? OnInterstitialAdShown { add { } remove { } }

    public event Action? OnRewardAdLoaded { add => loaded += value; remove => loaded -= value; }

    public int LoadedSubscribers => loaded?.GetInvocationList().Length ?? 0;

    public void Load()
    {
        Loaded = true;
        loaded?.Invoke();
    }

    public bool ShowInterstitialAd(Action? onFinished) => false;

    public bool ShowRewardAd(Action? onClosed, Action<string, double>? onRewardGranted)
    {
        if (!Loaded || IsShowing)
        {
            return false;
        }

        Shows++;
        IsShowing = true;
        Loaded = false;
        this.onClosed = onClosed;
        onGranted = onRewardGranted;
        return true;
    }

    /// <summary>The player watched it through: the reward, then (unless told otherwise) the close.</summary>
    public void Watch(bool close = true)
    {
        onGranted?.Invoke("coins", 1);
        if (close)
        {
            Close();
        }
    }

    public void Close()
    {
        IsShowing = false;
        var closed = onClosed;
        onClosed = null;
        closed?.Invoke();
    }

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }
}
