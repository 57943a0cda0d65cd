using FortuneWheel;
using Glyphfall.Engine;
using Glyphfall.Rewards;
using Glyphfall.Tests.Home;
using Glyphfall.UI;

namespace Glyphfall.Tests.Rewards;

/// <summary>
/// The real "Main" scene (through <see cref="MainRun"/>) with a rewarded advert the test controls and
/// roulette values the test sets, over a data directory a later run reads again.
/// </summary>
internal sealed class RewardsRun : IDisposable
{
    private RewardsRun(string dataDirectory, FixedRouletteTuning tuning, double? wallClock, bool keepWelcome, bool advertLoaded)
    {
        Tuning = tuning;
        Adverts.Loaded = advertLoaded;
        Main = MainRun.Start(dataDirectory, rt =>
        {
            rt.Backends.Advertising = Adverts;
            if (wallClock is { } ms)
            {
                ((Glyphfall.Platform.Headless.HeadlessDevice)rt.Device).UtcNowMilliseconds = ms;
            }
        }, keepWelcome);
        Roulette.tuning = tuning;
        Runtime.SetSingle<IRouletteTuning>(tuning);
    }

    public MainRun Main { get; }

    public FakeRewardAdverts Adverts { get; } = new();

    public FixedRouletteTuning Tuning { get; }

    public Runtime Runtime => Main.Runtime;

    public Glyphfall.Scenes.MainScene Scene => Main.Scene;

    public RouletteScreen Roulette => Scene.Roulette;

    public GameController Wheel => Roulette._fortuneWheel;

    public Glyphfall.State.GameManager Game => Scene.Game;

    public Glyphfall.Platform.Headless.HeadlessDevice Device => Main.Device;

    /// <summary>Eight sectors of 10, 20, … 80 coins with the given thresholds (rising to 100 by default).</summary>
    public static FixedRouletteTuning Tuned(int price = 100, float multiplier = 1.5f, int coolDown = 600, int showAfter = 3, int sectors = 8, int[]? chances = null)
    {
        var tuning = new FixedRouletteTuning { PriceToSpin = price, PriceMultiplier = multiplier, PriceCoolDownInSeconds = coolDown, ShowButtonAfterSpin = showAfter };
        for (var i = 0; i < sectors; i++)
        {
            tuning.Sectors.Add(new SectorBalance(10 * (i + 1), chances?[i] ?? (100 * (i + 1) / sectors), "coins"));
        }

        return tuning;
    }

    /// <param name="advertLoaded">A rewarded advert is ready from the start (before "Main" is built).</param>
    public static RewardsRun Start(string dataDirectory, FixedRouletteTuning? tuning = null, double? wallClock = null, bool keepWelcome = false, bool advertLoaded = false) =>
        new(dataDirectory, tuning ?? Tuned(), wallClock, keepWelcome, advertLoaded);

    public void Run(double seconds = 1) => Main.Run(seconds);

    public IReadOnlyList<(string Name, Glyphfall.Platform.AnalyticsParameter[] Parameters)> Analytics() =>
        ((Glyphfall.Platform.Headless.RecordingAnalytics)Runtime.Backends.Analytics).Events;

    public void Tap(Node node, double seconds = 1) => Main.Tap(node, seconds);

    /// <summary>Opens the roulette from the home screen's wheel button.</summary>
    public void OpenRoulette()
    {
        Main.GoHome();
        Tap(Scene.Home.WheelButton);
        Assert.Equal(GameIds.RouletteScreenId, Scene.Screens.CurrentScreenId);
    }

    /// <summary>Lets a running spin land and its prize popup open.</summary>
    public void Land()
    {
        Run(GameControllerSpinSeconds + 0.3);
        Assert.True(Wheel.PrizePending, "the prize popup did not open");
    }

    /// <summary>Lands and claims the prize with the popup's Claim button.</summary>
    public void LandAndClaim()
    {
        Land();
        Tap(Wheel.popupPanel.ClaimButton);
    }

    public const double GameControllerSpinSeconds = 5.0;

    public void Dispose() => Main.Dispose();
}
