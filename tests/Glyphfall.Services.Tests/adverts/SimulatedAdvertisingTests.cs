using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services.Tests.Adverts;

public sealed class SimulatedAdvertisingTests : IDisposable
{
    private static readonly AdvertSettings AlwaysFills = new()
    {
        Interstitials = true,
        FillRate = 1,
        LoadDelaySeconds = 2,
        RetryDelaySeconds = 10,
        InterstitialCountdownSeconds = 5,
        RewardedCountdownSeconds = 10,
        RewardAmount = 25,
    };

    private readonly Runtime runtime = Runtime.Headless(seed: 7);

    public void Dispose() => runtime.Dispose();

    private SimulatedAdvertising Network(AdvertSettings? settings = null, Random? random = null) => new(runtime, settings ?? AlwaysFills, random);

    private void Run(double seconds, double step = 0.5)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += step)
        {
            runtime.Tick(step);
        }
    }

    private void Tap(Node node)
    {
        var at = Stage.LocalToScreen(node, Vector2.Zero);
        runtime.Stage.Input.PointerDown(PointerEvent.MouseId, at);
        runtime.Stage.Input.PointerUp(PointerEvent.MouseId, at);
    }

    private SimulatedAdvertising Loaded(AdvertSettings? settings = null)
    {
        var ads = Network(settings);
        Run(2);
        Assert.Equal(AdState.Loaded, ads.InterstitialAdState);
        Assert.Equal(AdState.Loaded, ads.RewardAdState);
        return ads;
    }

    [Fact]
    public void By_default_no_interstitial_ever_loads_or_shows_but_rewarded_adverts_do()
    {
        using var ads = Network(AlwaysFills with { Interstitials = false });
        var showing = 0;
        ads.OnInterstitialAdShowing += () => showing++;

        Run(60);

        Assert.Equal(AdState.NotLoaded, ads.InterstitialAdState);
        Assert.False(ads.ShowInterstitialAd(null));
        Assert.Null(ads.CurrentOverlay);
        Assert.Equal(0, showing);
        Assert.Equal(AdState.Loaded, ads.RewardAdState);
        Assert.True(ads.ShowRewardAd(null, null));
        Assert.False(new AdvertSettings().Interstitials);
        Assert.Contains(runtime.Log.Entries, e => e.Message.StartsWith("[Advertising] Interstitials are off", StringComparison.Ordinal));
    }

    [Fact]
    public void Adverts_load_after_the_load_delay_and_the_rewarded_one_announces_it()
    {
        using var ads = Network();
        var loaded = 0;
        ads.OnRewardAdLoaded += () => loaded++;

        Assert.Equal(AdState.Loading, ads.InterstitialAdState);
        Run(1.5);
        Assert.Equal(AdState.Loading, ads.RewardAdState);
        Assert.False(ads.ShowInterstitialAd(null));
        Run(0.5);

        Assert.Equal(AdState.Loaded, ads.InterstitialAdState);
        Assert.Equal(AdState.Loaded, ads.RewardAdState);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void A_load_that_does_not_fill_waits_the_retry_delay_and_loads_again()
    {
        using var ads = Network(AlwaysFills with { FillRate = 0 });

        Run(2);
        Assert.Equal(AdState.NotLoaded, ads.InterstitialAdState);
        Run(9.5);
        Assert.Equal(AdState.NotLoaded, ads.InterstitialAdState);
        Run(0.5);
        Assert.Equal(AdState.Loading, ads.InterstitialAdState);
        Assert.False(ads.ShowRewardAd(null, null));
    }

    [Fact]
    public void The_fill_rate_decides_roughly_that_share_of_loads()
    {
        var settings = AlwaysFills with { FillRate = 0.3, LoadDelaySeconds = 0, RetryDelaySeconds = 0 };
        using var ads = Network(settings, new Random(1234));
        var loads = 0;
        ads.OnRewardAdLoaded += () =>
        {
            loads++;
            // Take it off the shelf so the next load starts.
            ads.ShowRewardAd(null, null);
            ads.CloseButton!.Click();
        };

        // Each failed load costs one frame to notice and one to restart; a filled one restarts at once.
        Run(2000, step: 1);

        var attempts = loads + ((2000 - loads) / 2.0);
        Assert.InRange(loads / attempts, 0.25, 0.35);
    }

    [Fact]
    public void An_interstitial_covers_the_screen_and_can_be_closed_only_after_its_countdown()
    {
        using var ads = Loaded();
        var order = new List<string>();
        ads.OnInterstitialAdShowing += () => order.Add("showing");
        ads.OnInterstitialAdShown += () => order.Add("shown");
        var underneath = runtime.Stage.AddChild(new Button("game_button"));
        underneath.Stretch();
        var gameClicks = 0;
        underneath.Clicked += () => gameClicks++;

        Assert.True(ads.ShowInterstitialAd(() => order.Add("finished")));
        Assert.Equal(["showing"], order);
        Assert.Equal(AdState.Showing, ads.InterstitialAdState);
        runtime.Tick(0.5);
        Assert.Equal(["showing", "shown"], order);

        var overlay = ads.CurrentOverlay!;
        Assert.Same(overlay, runtime.Stage.Children[^1]);
        Assert.Contains(overlay.Descendants<TextElement>(), t => t.Text.Contains("more puzzles every week", StringComparison.Ordinal));
        Assert.False(ads.CloseButton!.ActiveInHierarchy);
        Tap(overlay);
        Assert.Equal(0, gameClicks);

        Run(4.5);
        var close = ads.CloseButton!;
        Assert.True(close.ActiveInHierarchy);
        Tap(close);

        Assert.Equal(["showing", "shown", "finished"], order);
        Assert.True(overlay.IsDestroyed);
        Assert.Null(ads.CurrentOverlay);
        Assert.Equal(AdState.Loading, ads.InterstitialAdState);
        Run(2);
        Assert.Equal(AdState.Loaded, ads.InterstitialAdState);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Enter)]
    [InlineData(KeyCode.Space)]
    public void Keys_never_reach_the_game_under_an_advert_and_close_it_once_it_may_close(KeyCode closeKey)
    {
        using var ads = Loaded();
        var input = runtime.Stage.Input;
        var game = new List<string>();
        input.KeyDown += e => game.Add("key " + e.Key);
        input.TextInput += t => game.Add("text " + t);
        input.BackPressed += () => game.Add("back");
        var finished = 0;
        ads.ShowInterstitialAd(() => finished++);
        runtime.Tick(0.5);

        input.PressKey(KeyCode.C);
        input.TypeText("c");
        input.PressKey(KeyCode.Tab);
        input.PressKey(closeKey);
        Assert.NotNull(ads.CurrentOverlay);
        Run(4.5);
        input.PressKey(closeKey, repeat: true);
        Assert.NotNull(ads.CurrentOverlay);
        input.PressKey(closeKey);

        Assert.Null(ads.CurrentOverlay);
        Assert.Equal(1, finished);
        Assert.Empty(game);
        input.TypeText("c");
        Assert.Equal(["text c"], game);
    }

    [Fact]
    public void A_rewarded_advert_closes_early_only_by_escape_and_by_enter_once_it_has_paid()
    {
        using var ads = Loaded();
        var input = runtime.Stage.Input;
        var calls = new List<string>();
        ads.ShowRewardAd(() => calls.Add("closed"), (id, amount) => calls.Add("reward"));
        input.PressKey(KeyCode.Enter);
        input.PressKey(KeyCode.Space);
        Assert.NotNull(ads.CurrentOverlay);
        Run(10);
        input.PressKey(KeyCode.Enter);
        Assert.Equal(["reward", "closed"], calls);

        Run(2);
        calls.Clear();
        ads.ShowRewardAd(() => calls.Add("closed"), (id, amount) => calls.Add("reward"));
        input.PressKey(KeyCode.Escape);
        Run(20);
        Assert.Equal(["closed"], calls);
    }

    [Fact]
    public void The_keys_come_back_to_the_game_when_a_scene_change_takes_the_advert_away()
    {
        using var ads = Loaded();
        var typed = new List<string>();
        runtime.Stage.Input.TextInput += typed.Add;
        ads.ShowRewardAd(null, null);

        runtime.Stage.Clear();
        runtime.Tick(0.5);
        runtime.Stage.Input.TypeText("a");

        Assert.Equal(["a"], typed);
    }

    [Fact]
    public void The_countdown_text_counts_the_seconds_down()
    {
        using var ads = Loaded();
        ads.ShowInterstitialAd(null);
        var countdown = (TextElement)ads.CurrentOverlay!.Find("countdown")!;

        Assert.Equal("You can close this in 5 s", countdown.Text);
        Run(1.5);
        Assert.Equal("You can close this in 4 s", countdown.Text);
        Run(3.5);
        Assert.DoesNotContain("close this in", countdown.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_rewarded_advert_pays_once_only_after_its_countdown_and_then_closes()
    {
        using var ads = Loaded();
        var calls = new List<string>();

        Assert.True(ads.ShowRewardAd(() => calls.Add("closed"), (id, amount) => calls.Add($"{id}:{amount}")));
        Assert.False(ads.ShowInterstitialAd(null));
        Run(9.5);
        Assert.Empty(calls);
        Run(0.5);
        Assert.Equal(["coins:25"], calls);
        Run(3);
        Tap(ads.CloseButton!);

        Assert.Equal(["coins:25", "closed"], calls);
        Assert.Equal(AdState.Loading, ads.RewardAdState);
    }

    [Fact]
    public void Closing_a_rewarded_advert_early_gives_no_reward()
    {
        using var ads = Loaded();
        var calls = new List<string>();
        ads.ShowRewardAd(() => calls.Add("closed"), (id, amount) => calls.Add("reward"));

        Run(3);
        Tap(ads.CloseButton!);
        Run(20);

        Assert.Equal(["closed"], calls);
    }

    [Fact]
    public void An_advert_removed_by_a_scene_change_counts_as_closed_without_reward()
    {
        using var ads = Loaded();
        var calls = new List<string>();
        ads.ShowRewardAd(() => calls.Add("closed"), (id, amount) => calls.Add("reward"));

        runtime.Stage.Clear();
        Run(20);

        Assert.Equal(["closed"], calls);
        Assert.Null(ads.CurrentOverlay);
    }

    [Fact]
    public void Nodes_added_by_the_game_later_stay_below_the_open_advert()
    {
        using var ads = Loaded();
        ads.ShowInterstitialAd(null);

        runtime.Stage.AddChild(new Node("popup_opened_meanwhile"));
        runtime.Tick(0.1);

        Assert.Same(ads.CurrentOverlay, runtime.Stage.Children[^1]);
    }

    [Fact]
    public void The_banner_is_a_strip_along_the_bottom_that_survives_a_scene_change()
    {
        using var ads = Network();

        Assert.False(ads.IsBannerVisible);
        ads.ShowBanner();
        Assert.True(ads.IsBannerVisible);
        var banner = runtime.Stage.Find("house_banner")!;
        var bottomLeft = Stage.LocalToScreen(banner, new Vector2(banner.LocalRect.X, banner.LocalRect.Y));
        Assert.Equal(Stage.ReferenceHeight, bottomLeft.Y, 0.01f);
        Assert.Equal(Stage.ReferenceWidth, banner.Size.X, 0.01f);

        runtime.Stage.Clear();
        runtime.Tick(0.1);
        Assert.True(ads.IsBannerVisible);

        ads.HideBanner();
        Assert.False(ads.IsBannerVisible);
        runtime.Tick(0.1);
        Assert.DoesNotContain(runtime.Stage.Descendants<Node>(), n => n.Name == "house_banner" && n.ActiveInHierarchy);
    }

    [Fact]
    public void A_throwing_subscriber_is_logged_and_the_advert_still_shows()
    {
        using var ads = Loaded();
        ads.OnInterstitialAdShowing += () => throw new InvalidOperationException("bad handler");

        Assert.True(ads.ShowInterstitialAd(null));

        Assert.NotNull(ads.CurrentOverlay);
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("bad handler", StringComparison.Ordinal));
    }
}
