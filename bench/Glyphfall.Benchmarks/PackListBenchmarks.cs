using BenchmarkDotNet.Attributes;

namespace Glyphfall.Benchmarks;

/// <summary>
/// The pack list over 200 packs of 50 levels, made here (never shipped). Opening it from the home
/// screen (the show and the first frame drawn) has a budget of 50 ms; a frame while it scrolls (the
/// tick with the rows that come into sight rebound, and a full redraw at 720 × 1280) one of 4 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PackListBenchmarks
{
    public const int FramesPerScrollIteration = 60;

    /// <summary>About half a row a frame: a brisk fling, so rows are rebound every other frame.</summary>
    public const float ScrollPerFrame = 120f;

    private PackListFixture fixture = null!;

    [Params(20, 200)]
    public int Packs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        fixture = new PackListFixture(Packs, 50);

        // Once outside the measurement: the first showing warms what it touches.
        fixture.ShowPackListSettled();
        fixture.GoHome();
    }

    [GlobalCleanup]
    public void Cleanup() => fixture.Dispose();

    [IterationSetup(Target = nameof(OpenPackList))]
    public void BackHome() => fixture.GoHome();

    /// <summary>From the home screen: the pack list shown and its first frame drawn.</summary>
    [Benchmark]
    [InvocationCount(1)]
    [IterationCount(30)]
    public void OpenPackList()
    {
        fixture.Scene.Screens.Show("packs");
        fixture.Frame();
    }

    [IterationSetup(Target = nameof(ScrollingFrame))]
    public void ToTheTop()
    {
        if (fixture.Scene.Screens.CurrentScreenId != "packs")
        {
            fixture.ShowPackListSettled();
        }

        fixture.Scroll.StopMovement();
        fixture.Scroll.ScrollOffset = 0;
        fixture.Frame();
    }

    /// <summary>One frame of the list moving by <see cref="ScrollPerFrame"/>, as a drag or a glide moves it.</summary>
    [Benchmark]
    [InvocationCount(FramesPerScrollIteration)]
    [IterationCount(30)]
    public void ScrollingFrame()
    {
        fixture.Scroll.ScrollBy(ScrollPerFrame);
        fixture.Frame();
    }
}
