using System.Globalization;
using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Rewards;

/// <summary>
/// A button that pays coins for watching a rewarded advert. It shows itself when an advert has
/// loaded and hides when one has been watched (until the next one loads). The coins are paid when
/// the advert grants its reward, and "reward_ad_granted" confirms them.
/// </summary>
/// <remarks>
/// The holder stays active and listens; only <see cref="Button"/> is shown and hidden, so a hidden
/// button still hears the next advert load.
/// </remarks>
public class RewardAdButton : Node
{
    public const string NoAdvertError = "[RewardAdButton] The reward button was clicked but there is no ad loaded to show.";
    /// <summary>Coins one watched advert pays.</summary>
    public int coinsToReward = 100;

    /// <summary>Debug switch: pays without an advert. Honoured only in a debug build, never in a release.</summary>
    public bool testMode;

    private IAdvertising? subscribed;

    public RewardAdButton(string name = "reward_ad_button", Vector2? size = null)
        : base(name)
    {
        var s = size ?? new Vector2(420, 130);
        SizeDelta = s;
        Button = Widgets.Button("button", string.Empty, ButtonRole.Primary, s);
        Button.Stretch();
        Caption = Localized(Button);
        Caption.FontSize = s.Y * 0.36f;
        Button.Clicked += OnClick;
        Button.Active = false;
        AddChild(Button);
    }

    public Button Button { get; }

    public TextElement Caption { get; }

    /// <summary>Whether the button is on screen (an advert can be watched).</summary>
    public bool IsShown => Button.Active;

    /// <summary>True when the debug switch is on and this is a debug build.</summary>
    public bool Debug_TestMode => IsDebugBuild && testMode;

    private static bool IsDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    private static Runtime Rt => Runtime.Current;

    public void OnClick()
    {
        if (Debug_TestMode)
        {
            OnRewardAdGranted(string.Empty, 0);
            return;
        }

        var ads = Rt.Backends.Advertising;
        if (ads.RewardAdState != AdState.Loaded)
        {
            Button.Active = false;
            Rt.Log.Error(NoAdvertError);
            return;
        }

        if (ads.ShowRewardAd(OnRewardAdClosed, OnRewardAdGranted))
        {
            Rt.Backends.Analytics.LogEvent(AnalyticsNames.EventAdImpression, AnalyticsParameter.Of("type", "rewarded"));
        }
    }

    public void OnRewardAdGranted(string rewardId, double rewardAmount)
    {
        if (!TryFind<GameManager>(out var game))
        {
            return;
        }

        game.AddCoins(coinsToReward, CoinSource.Advert, "reward_ad", false);
        if (TryFind<PopupManager>(out var popups))
        {
            popups.Show(GameIds.RewardAdGrantedPopupId, [coinsToReward]);
        }
    }

    public void OnRewardAdClosed() => Button.Active = false;

    /// <summary>Whether to show at once when an advert is already loaded (not only on the next load).</summary>
    protected virtual bool ShowWhenAlreadyLoaded => false;

    protected internal override void OnEnable()
    {
        Caption.Text = "▶  +" + coinsToReward.ToString(CultureInfo.InvariantCulture) + " 🪙";
        if (!HasRuntime)
        {
            return;
        }

        // The advert manager can be replaced (a test, a backend switch): follow the current one.
        var ads = Rt.Backends.Advertising;
        if (!ReferenceEquals(subscribed, ads))
        {
            if (subscribed is not null)
            {
                subscribed.OnRewardAdLoaded -= OnRewardAdLoaded;
            }

            subscribed = ads;
            ads.OnRewardAdLoaded += OnRewardAdLoaded;
            if (Debug_TestMode)
            {
                Button.Active = true;
            }
        }

        if (ShowWhenAlreadyLoaded && ads.RewardAdState == AdState.Loaded)
        {
            Button.Active = true;
        }
    }

    protected internal override void OnDestroy()
    {
        if (subscribed is not null)
        {
            subscribed.OnRewardAdLoaded -= OnRewardAdLoaded;
            subscribed = null;
        }
    }

    private void OnRewardAdLoaded() => Button.Active = true;

    private static TextElement Localized(Button button) => button.Label;
}

/// <summary>
/// The advert button of "not enough coins" and of the roulette: like the plain one, and it also shows
/// itself at once when an advert is already loaded, since a player short of coins needs it now.
/// </summary>
public sealed class RewardAdButtonNoCoinsPopup : RewardAdButton
{
    public RewardAdButtonNoCoinsPopup(string name = "reward_ad_button", Vector2? size = null)
        : base(name, size)
    {
    }

    protected override bool ShowWhenAlreadyLoaded => true;

    /// <summary>Shows the button when an advert is loaded now (for a popup or screen that comes back).</summary>
    public void Refresh()
    {
        if (Debug_TestMode || (HasRuntime && Runtime.Backends.Advertising.RewardAdState == AdState.Loaded))
        {
            Button.Active = true;
        }
    }
}
