using BenchmarkDotNet.Attributes;

namespace Glyphfall.Benchmarks;

/// <summary>
/// Whole frames of the question screen (tick and a full 720 × 1280 redraw) while the shuffle moves
/// every tile and while a wrong answer shakes the row and flashes its slots; the budget is under
/// 4 ms. A frame in which nothing moves is measured too, for its allocations, which should be none.
/// </summary>
/// <remarks>
/// The shuffle's moves last a quarter second (15 frames) and the shake 0.6 s, so each iteration
/// starts them afresh outside the measured work and measures <see cref="FramesPerIteration"/>
/// frames, fewer than either lasts; the cleanup checks that something still moved after the last.
/// </remarks>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(FramesPerIteration)]
[IterationCount(30)]
public class QuestionScreenFrameBenchmarks
{
    public const int FramesPerIteration = 12;

    private QuestionScreenFixture fixture = null!;

    [GlobalSetup]
    public void Setup()
    {
        fixture = new QuestionScreenFixture();

        // A round of each outside the measurement, to warm what they touch.
        fixture.Shuffle();
        for (var i = 0; i < 20; i++)
        {
            fixture.Frame();
        }

        fixture.SpellWrong();
        for (var i = 0; i < 60; i++)
        {
            fixture.Frame();
        }

        fixture.RestoreLevel();
    }

    [GlobalCleanup]
    public void Cleanup() => fixture.Dispose();

    [IterationSetup(Target = nameof(FrameDuringShuffle))]
    public void StartShuffle()
    {
        fixture.RestoreLevel();
        fixture.Shuffle();
    }

    [IterationSetup(Target = nameof(FrameDuringShake))]
    public void StartShake()
    {
        fixture.RestoreLevel();
        fixture.SpellWrong();
    }

    [IterationSetup(Targets = [nameof(FrameAtRest), nameof(TickAtRest)])]
    public void AtRest() => fixture.RestoreLevel();

    [IterationCleanup(Targets = [nameof(FrameDuringShuffle), nameof(FrameDuringShake)])]
    public void CheckStillMoving()
    {
        if (!fixture.IsMoving)
        {
            throw new InvalidOperationException($"The motion ended within {FramesPerIteration} frames: some measured frames were at rest");
        }
    }

    [IterationCleanup(Targets = [nameof(FrameAtRest), nameof(TickAtRest)])]
    public void CheckAtRest()
    {
        if (fixture.IsMoving)
        {
            throw new InvalidOperationException("Something moved in a frame measured at rest");
        }
    }

    [Benchmark]
    public void FrameDuringShuffle() => fixture.Frame();

    [Benchmark]
    public void FrameDuringShake() => fixture.Frame();

    [Benchmark]
    public void FrameAtRest() => fixture.Frame();

    [Benchmark]
    public void TickAtRest() => fixture.Tick();
}
