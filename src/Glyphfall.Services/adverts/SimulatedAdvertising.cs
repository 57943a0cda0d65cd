using System.Globalization;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>
/// A simulated advert network that shows house adverts in the window. Interstitial and rewarded
/// adverts each load (taking the load delay, succeeding at the fill rate, retrying after a failed
/// load), show as a full-screen overlay with a countdown, and start loading the next one when
/// closed. A rewarded advert pays only when its countdown has run out. Driven by the game clock.
/// </summary>
public sealed class SimulatedAdvertising : IAdvertising, IFrameUpdate, IDisposable
{
    public const string RewardId = "coins";
    private const string Tag = "Advertising";

    private readonly Runtime runtime;
    private readonly AdvertSettings settings;
    private readonly Random? random;
    private readonly Slot interstitial;
    private readonly Slot rewarded;
    private Showing? showing;
    private ImageElement? banner;
    private bool bannerWanted;
    private bool disposed;

    /// <param name="runtime">Its clock drives the adverts and its stage shows them.</param>
    /// <param name="settings">Fill rate, delays and countdowns.</param>
    /// <param name="random">Decides which loads fill; the runtime's global generator when null.</param>
    public SimulatedAdvertising(Runtime runtime, AdvertSettings settings, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        this.runtime = runtime;
        this.settings = settings;
        this.random = random;
        interstitial = new Slot(this, "interstitial") { Enabled = settings.Interstitials };
        rewarded = new Slot(this, "rewarded");
        interstitial.StartLoading();
        rewarded.StartLoading();
        runtime.AddUpdate(this);
        if (!settings.Interstitials)
        {
            Log.Info($"[{Tag}] Interstitials are off (the setting \"interstitials\"); rewarded adverts only");
        }
    }

    public event Action? OnInterstitialAdShowing;

    public event Action? OnInterstitialAdShown;

    public event Action? OnRewardAdLoaded;

    public AdState InterstitialAdState => interstitial.State;

    public AdState RewardAdState => rewarded.State;

    public bool IsBannerVisible => banner is { IsDestroyed: false, Active: true, Stage: not null };

    /// <summary>The overlay on screen, or null (for tests and the host's screenshots).</summary>
    public Node? CurrentOverlay => showing?.Root;

    /// <summary>The overlay's close button, or null when no advert shows.</summary>
    public Button? CloseButton => showing?.Close;

    private Log Log => runtime.Log;

    private double Now => runtime.Clock.Time;

    public bool ShowInterstitialAd(Action? onFinished)
    {
        if (disposed || showing is not null || interstitial.State != AdState.Loaded)
        {
            return false;
        }

        interstitial.State = AdState.Showing;
        Raise(OnInterstitialAdShowing, nameof(OnInterstitialAdShowing));
        showing = new Showing(interstitial, Now + settings.InterstitialCountdownSeconds, onFinished, null);
        Present(showing);
        return true;
    }

    public bool ShowRewardAd(Action? onClosed, Action<string, double>? onRewardGranted)
    {
        if (disposed || showing is not null || rewarded.State != AdState.Loaded)
        {
            return false;
        }

        rewarded.State = AdState.Showing;
        showing = new Showing(rewarded, Now + settings.RewardedCountdownSeconds, onClosed, onRewardGranted);
        Present(showing);
        return true;
    }

    public void ShowBanner()
    {
        bannerWanted = true;
        EnsureBanner();
        banner!.Active = true;
        KeepOnTop();
    }

    public void HideBanner()
    {
        bannerWanted = false;
        if (banner is { IsDestroyed: false })
        {
            banner.Active = false;
        }
    }

    public void FrameUpdate()
    {
        if (disposed)
        {
            return;
        }

        interstitial.Update();
        rewarded.Update();
        if (showing is not null)
        {
            UpdateShowing(showing);
        }

        if (bannerWanted && banner is not { IsDestroyed: false, Stage: not null })
        {
            // A scene change cleared the stage; the banner belongs to the window, not the scene.
            EnsureBanner();
        }

        KeepOnTop();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        runtime.RemoveUpdate(this);
        showing?.Keys?.Dispose();
        showing?.Root?.Destroy();
        showing = null;
        banner?.Destroy();
        banner = null;
    }

    private void Present(Showing s)
    {
        var (root, countdown, close) = HouseAdvertViews.BuildOverlay(s.Slot == rewarded);
        s.Root = root;
        s.Countdown = countdown;
        s.Close = close;
        close.Clicked += () => CloseAdvert(s);
        runtime.Stage.AddChild(root);

        // The screens below cannot see the overlay: keys must neither play the game under it nor
        // leave a keyboard player with no way out.
        s.Keys = runtime.Stage.Input.CaptureKeys(e => OnKey(s, e));
        Refresh(s);
        Log.Info($"[{Tag}] Showing a house {s.Slot.Name} advert");
    }

    private void UpdateShowing(Showing s)
    {
        if (s.Root!.IsDestroyed || s.Root.Stage is null)
        {
            // Something took the overlay off screen (a scene change): that is a close without reward.
            CloseAdvert(s);
            return;
        }

        if (s.Slot == interstitial && !s.ShownRaised)
        {
            s.ShownRaised = true;
            Raise(OnInterstitialAdShown, nameof(OnInterstitialAdShown));
        }

        if (s.Slot == rewarded && !s.Granted && Now >= s.EndsAt)
        {
            s.Granted = true;
            var grant = s.OnReward;
            if (grant is not null)
            {
                Handlers.Invoke(Log, Tag, "onRewardGranted", () => grant(RewardId, settings.RewardAmount));
            }
        }

        Refresh(s);
    }

    private void Refresh(Showing s)
    {
        var remaining = Math.Max(0, s.EndsAt - Now);
        var seconds = ((int)Math.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture);
        if (s.Slot == rewarded)
        {
            s.Countdown!.Text = remaining > 0 ? $"Reward in {seconds} s" : "Reward earned — close when you like";

            // Closing early is allowed; it just forfeits the reward.
            s.Close!.Active = true;
        }
        else
        {
            s.Countdown!.Text = remaining > 0 ? $"You can close this in {seconds} s" : "Thanks for watching!";
            s.Close!.Active = remaining <= 0;
        }
    }

    private void CloseAdvert(Showing s)
    {
        if (!ReferenceEquals(showing, s))
        {
            return;
        }

        showing = null;
        s.Keys?.Dispose();
        if (!s.Root!.IsDestroyed)
        {
            s.Root.Destroy();
        }

        s.Slot.StartLoading();
        Log.Info($"[{Tag}] The house {s.Slot.Name} advert closed{(s.Slot == rewarded ? (s.Granted ? " after its reward" : " before its reward") : string.Empty)}");
        var done = s.OnClosed;
        if (done is not null)
        {
            Handlers.Invoke(Log, Tag, s.Slot == rewarded ? "onClosed" : "onFinished", done);
        }
    }

    // Escape, Enter and Space press the close button once it shows; every other key is swallowed.
    // A rewarded advert closes early only by Escape: a second Enter from the button that opened it
    // must not throw the reward away.
    private void OnKey(Showing s, KeyEventArgs e)
    {
        e.Handled = true;
        var closes = e.Key == KeyCode.Escape || (e.Key is (KeyCode.Enter or KeyCode.Space) && (s.Slot != rewarded || s.Granted));
        if (!e.Repeat && closes && s.Close is { Active: true })
        {
            CloseAdvert(s);
        }
    }

    private void EnsureBanner()
    {
        if (banner is not { IsDestroyed: false })
        {
            banner = HouseAdvertViews.BuildBanner();
        }

        if (banner.Stage is null)
        {
            runtime.Stage.AddChild(banner);
        }
    }

    private void KeepOnTop()
    {
        // Scenes add their nodes later; the banner and an open advert stay above them.
        var stage = runtime.Stage;
        if (banner is { IsDestroyed: false } b && ReferenceEquals(b.Parent, stage) && b.Active)
        {
            var wantedIndex = stage.Children.Count - (showing?.Root is { Parent: not null } ? 2 : 1);
            if (b.SiblingIndex != wantedIndex)
            {
                b.BringToFront();
            }
        }

        if (showing?.Root is { IsDestroyed: false } r && ReferenceEquals(r.Parent, stage) && r.SiblingIndex != stage.Children.Count - 1)
        {
            r.BringToFront();
        }
    }

    private void Raise(Action? handlers, string name)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var h in handlers.GetInvocationList())
        {
            Handlers.Invoke(Log, Tag, name, (Action)h);
        }
    }

    private double NextDouble() => (random ?? runtime.Random).NextDouble();

    /// <summary>One advert kind's load cycle.</summary>
    private sealed class Slot(SimulatedAdvertising owner, string name)
    {
        private double phaseEndsAt;

        public string Name { get; } = name;

        public AdState State { get; set; } = AdState.NotLoaded;

        /// <summary>A slot switched off never loads, so it never shows.</summary>
        public bool Enabled { get; init; } = true;

        public void StartLoading()
        {
            if (!Enabled)
            {
                return;
            }

            State = AdState.Loading;
            phaseEndsAt = owner.Now + owner.settings.LoadDelaySeconds;
        }

        public void Update()
        {
            if (!Enabled || owner.Now < phaseEndsAt)
            {
                return;
            }

            if (State == AdState.Loading)
            {
                if (owner.NextDouble() < owner.settings.FillRate)
                {
                    State = AdState.Loaded;
                    if (ReferenceEquals(this, owner.rewarded))
                    {
                        owner.Raise(owner.OnRewardAdLoaded, nameof(OnRewardAdLoaded));
                    }
                }
                else
                {
                    State = AdState.NotLoaded;
                    phaseEndsAt = owner.Now + owner.settings.RetryDelaySeconds;
                }
            }
            else if (State == AdState.NotLoaded)
            {
                StartLoading();
            }
        }
    }

    private sealed class Showing(Slot slot, double endsAt, Action? onClosed, Action<string, double>? onReward)
    {
        public Slot Slot { get; } = slot;

        public double EndsAt { get; } = endsAt;

        public Action? OnClosed { get; } = onClosed;

        public Action<string, double>? OnReward { get; } = onReward;

        public ImageElement? Root { get; set; }

        public TextElement? Countdown { get; set; }

        public Button? Close { get; set; }

        public IDisposable? Keys { get; set; }

        public bool ShownRaised { get; set; }

        public bool Granted { get; set; }
    }
}
