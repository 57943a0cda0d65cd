using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Board;

/// <summary>
/// The board jobs of one game: at most one runs; a new one drops the one still running, so only the
/// newest job reaches its callback. Its owner (the word-block controller) aborts it when the level
/// or the screen is left. Main thread only.
/// </summary>
public sealed class BoardJobs(Runtime runtime)
{
    /// <summary>The watcher of the current board job, or null.</summary>
    public WorkerBehaviour? Active { get; private set; }

    /// <inheritdoc cref="Start(IReadOnlyList{EmojiWord}, int, int, int, Action{BoardData?})"/>
    public void Start(
        IReadOnlyList<EmojiWord> words,
        int preferredRows,
        int preferredCols,
        Action<BoardData?> finishedCallback) =>
        Start(words, preferredRows, preferredCols, 0, finishedCallback);

    /// <summary>
    /// Builds a board on a thread of its own and hands it (or null) to <paramref name="finishedCallback"/>
    /// on the main thread, at the earliest in the frame after the job ends. A job still running
    /// is dropped: only the newest job reaches its callback.
    /// </summary>
    public void Start(
        IReadOnlyList<EmojiWord> words,
        int preferredRows,
        int preferredCols,
        int seed,
        Action<BoardData?> finishedCallback)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(finishedCallback);
        Active?.Abort();

        var job = new BoardCreatorWorker(runtime.Log)
        {
            // The job reads its own copy, so the caller's list may change while it runs.
            Words = [.. words],
            Rows = preferredRows,
            Cols = preferredCols,
            Seed = seed,
            RandomX = runtime.Random.Next(0, 2) == 1,
        };

        WorkerBehaviour? behaviour = null;
        behaviour = WorkerBehaviour.StartWorker(runtime, job, finished =>
        {
            if (ReferenceEquals(Active, behaviour))
            {
                Active = null;
            }

            finishedCallback(((BoardCreatorWorker)finished).FinishedBoardData);
        });
        Active = behaviour;
    }

    /// <summary>Drops the current board job, if any; its callback will never run.</summary>
    public void Abort()
    {
        Active?.Abort();
        Active = null;
    }
}
