using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Board;

/// <summary>Builds one board on its own thread: a single <see cref="DoWork"/>, then it stops itself.</summary>
public sealed class BoardCreatorWorker : Worker
{
    public BoardCreatorWorker(Log? log = null)
        : base(log)
    {
    }

    public IReadOnlyList<EmojiWord> Words { get; init; } = [];

    public int Rows { get; init; }

    public int Cols { get; init; }

    public int Seed { get; init; }

    public bool RandomX { get; init; }

    /// <summary>
    /// The finished board, or null when none could be built, the job was stopped or it failed.
    /// Written by the job's thread; read it only after <see cref="Worker.Stopped"/> was seen true.
    /// </summary>
    public BoardData? FinishedBoardData { get; private set; }

    protected override void Begin()
    {
    }

    protected override void DoWork()
    {
        // An abort stops the search itself: a level that takes long to lay out must not keep
        // this thread busy after its screen is gone.
        FinishedBoardData = BoardCreator.Create(Words, Rows, Cols, Seed, RandomX, Log, () => Stopping);
        Stop();
    }
}
