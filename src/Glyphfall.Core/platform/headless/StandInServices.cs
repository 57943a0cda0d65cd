namespace Glyphfall.Platform.Headless;

/// <summary>Keeps every event in memory, for tests and headless runs.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<(string Name, AnalyticsParameter[] Parameters)> events = [];

    public IReadOnlyList<(string Name, AnalyticsParameter[] Parameters)> Events => events;

    public void LogEvent(string name, params AnalyticsParameter[] parameters) => events.Add((name, parameters ?? []));
}

/// <summary>An advert manager with nothing to show.</summary>
public sealed class NoAdvertising : IAdvertising
{
    public AdState InterstitialAdState => AdState.NotLoaded;

    public AdState RewardAdState => AdState.NotLoaded;

    public bool IsBannerVisible => false;

    public event Action? OnInterstitialAdShowing { add { } remove { } }

    public event Action? OnInterstitialAdShown { add { } remove { } }

    public event Action? OnRewardAdLoaded { add { } remove { } }

    public bool ShowInterstitialAd(Action? onFinished) => false;

    public bool ShowRewardAd(Action? onClosed, Action<string, double>? onRewardGranted) => false;

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }
}

/// <summary>Counts rating requests and acceptances; every request asks the game's popup.</summary>
public sealed class RecordingRatingService : IRatingService
{
    public event Action? RatingRequested;

    public int Requests { get; private set; }

    public int Accepts { get; private set; }

    public void RequestRating()
    {
        Requests++;
        RatingRequested?.Invoke();
    }

    public void Accept() => Accepts++;
}

public sealed class NoVibrationDevice : IVibration
{
    public void Vibrate(int milliseconds)
    {
    }
}
