using BenchmarkDotNet.Attributes;

namespace Glyphfall.Benchmarks;

/// <summary>
/// One whole frame of the game screen while tiles fall after a found word: the game's tick (the
/// tile moves, the letters flying to the word list, the found tiles fading, layout) and the redraw
/// of what changed in the "Main" scene at 720 × 1280, as the host draws it. The budget is under 2 ms.
/// </summary>
/// <remarks>
/// <para>
/// The fall lasts a quarter of a second, about 15 frames, and only frames inside it are wanted. So
/// each iteration starts from the same state, made outside the measured work: the level's board is
/// put back, the screen is played until every animation of the last round is over, and then the
/// selectable word with the most tiles above it is found (the board is picked so that at least
/// half of its tiles fall). The iteration then measures a fixed <see cref="FramesPerIteration"/> frames, fewer
/// than the fall has, and the cleanup checks that tiles were still moving after the last one, so
/// every measured frame really is mid-fall.
/// </para>
/// <para>
/// Restoring through the controller rather than restarting the level through the game state keeps
/// the screen where it is (no screen transition, no board job on the worker) and the board the same
/// in every iteration, so iterations compare. The frame of the release itself, which classifies
/// the word and starts the animations, is not measured; it comes once per word, not every frame.
/// </para>
/// <para>
/// An iteration is short (a dozen frames), so BenchmarkDotNet warns about the iteration time; that
/// is the price of measuring only the fall. Thirty iterations make up for it, whatever job is chosen.
/// </para>
/// </remarks>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(FramesPerIteration)]
[IterationCount(30)]
public class GameScreenFrameBenchmarks
{
    public const int FramesPerIteration = 12;

    private GameScreenFixture fixture = null!;
    private int tilesMoving;

    [GlobalSetup]
    public void Setup()
    {
        fixture = new GameScreenFixture();

        // A round outside the measurement first: the fall's own first frames warm what they touch.
        fixture.FindWordWithMostFalling();
        for (var i = 0; i < FramesPerIteration; i++)
        {
            fixture.Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => fixture.Dispose();

    [IterationSetup]
    public void StartFall()
    {
        fixture.RestoreLevel();
        tilesMoving = fixture.FindWordWithMostFalling();
    }

    [IterationCleanup]
    public void CheckStillFalling()
    {
        if (fixture.TilesMoving == 0)
        {
            throw new InvalidOperationException(
                $"The fall of {tilesMoving} tiles ended within {FramesPerIteration} frames: some measured frames were not mid-fall");
        }
    }

    [Benchmark]
    public void FrameWhileTilesFall() => fixture.Frame();
}
