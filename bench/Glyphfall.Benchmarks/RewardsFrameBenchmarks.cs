using BenchmarkDotNet.Attributes;
using FortuneWheel;
using Glyphfall.Engine;
using Glyphfall.Rewards;
using Glyphfall.UI;

namespace Glyphfall.Benchmarks;

/// <summary>
/// Whole frames (tick + 720 × 1280 redraw of the real "Main" scene) on the roulette screen: while the
/// wheel spins at full speed, and while a 50-coin award flies to the counter. The budget is under 4 ms.
/// </summary>
/// <remarks>
/// As in <see cref="GameScreenFrameBenchmarks"/>, each iteration measures a fixed number of frames
/// from a state made outside the measurement, and the cleanup checks the state still held at the
/// end (the wheel still turning, coins still in the air), so every measured frame is of the kind named.
/// </remarks>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(FramesPerIteration)]
[IterationCount(30)]
public class RewardsFrameBenchmarks
{
    public const int FramesPerIteration = 12;

    private GameScreenFixture fixture = null!;

    private RouletteScreen Roulette => fixture.Scene.Roulette;

    private GameController Wheel => Roulette._fortuneWheel;

    [GlobalSetup]
    public void Setup()
    {
        fixture = new GameScreenFixture();
        fixture.Scene.Screens.Show(GameIds.RouletteScreenId);
        for (var i = 0; i < 60; i++)
        {
            fixture.Frame();
        }

        if (fixture.Scene.Screens.CurrentScreenId != GameIds.RouletteScreenId || Wheel.Pieces.Count != 8)
        {
            throw new InvalidOperationException("The roulette with its eight sectors is not showing");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => fixture.Dispose();

    [IterationSetup(Target = nameof(FrameWhileTheWheelSpins))]
    public void StartSpin()
    {
        if (Wheel.PrizePending)
        {
            Wheel.ClaimReward();
        }

        // A spin with at least a second and a half left, past its first quarter: the wheel at speed.
        if (!Wheel.isStarted || Wheel.currentLerpRotationTime > 3.5f)
        {
            while (Wheel.IsBusy)
            {
                if (Wheel.PrizePending)
                {
                    Wheel.ClaimReward();
                }

                fixture.Frame();
            }

            Wheel.TurnWheel(null, new SpinPlan(1, 6, 3));
            for (var i = 0; i < 60; i++)
            {
                fixture.Frame();
            }
        }
    }

    [IterationCleanup(Target = nameof(FrameWhileTheWheelSpins))]
    public void CheckStillSpinning()
    {
        if (!Wheel.isStarted)
        {
            throw new InvalidOperationException("The spin ended inside the measured frames");
        }
    }

    [Benchmark]
    public void FrameWhileTheWheelSpins() => fixture.Frame();

    [IterationSetup(Target = nameof(FrameWhileFiftyCoinsFly))]
    public void StartFlight()
    {
        var coins = fixture.Scene.CoinAnimation;
        while (coins.NumCoinsAnimating > 0 || Wheel.IsBusy)
        {
            if (Wheel.PrizePending)
            {
                Wheel.ClaimReward();
            }

            fixture.Frame();
        }

        coins.amountPerCoin = 10;
        fixture.Scene.Game.AddCoinsAnimate(500, new RectF(500, 1000, 80, 80), 0f);

        // A few frames in: the measured ones have all fifty coins in the air.
        for (var i = 0; i < 12; i++)
        {
            fixture.Frame();
        }
    }

    [IterationCleanup(Target = nameof(FrameWhileFiftyCoinsFly))]
    public void CheckStillFlying()
    {
        if (fixture.Scene.CoinAnimation.NumCoinsAnimating < 40)
        {
            throw new InvalidOperationException($"Only {fixture.Scene.CoinAnimation.NumCoinsAnimating} coins were still flying after the measured frames");
        }
    }

    [Benchmark]
    public void FrameWhileFiftyCoinsFly() => fixture.Frame();
}
