using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Board;

public static partial class BoardCreator
{
    /// <summary>The watcher of the current board job, or null. Main thread only.</summary>
    public static WorkerBehaviour? activeWorkerBehaviour { get; private set; }

    /// <inheritdoc cref="CreateBoardAsync(IReadOnlyList{EmojiWord}, int, int, int, Action{BoardData?})"/>
    public static void CreateBoardAsync(
        IReadOnlyList<EmojiWord> words,
        int preferredRows,
        int preferredCols,
        Action<BoardData?> finishedCallback) =>
        CreateBoardAsync(words, preferredRows, preferredCols, 0, finishedCallback);

    /// <summary>
    /// Builds a board on a thread of its own and hands it (or null) to <paramref name="finishedCallback"/>
    /// on the main thread, at the earliest in the frame after the job ends. A job still running
    /// is dropped: only the newest job reaches its callback.
    /// </summary>
    public static void CreateBoardAsync(
        IReadOnlyList<EmojiWord> words,
        int preferredRows,
        int preferredCols,
        int seed,
        Action<BoardData?> finishedCallback)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(finishedCallback);
        activeWorkerBehaviour?.Abort();

        var runtime = Runtime.Current;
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
        behaviour = WorkerBehaviour.StartWorker(job, finished =>
        {
            if (ReferenceEquals(activeWorkerBehaviour, behaviour))
            {
                activeWorkerBehaviour = null;
            }

            finishedCallback(((BoardCreatorWorker)finished).FinishedBoardData);
        });
        activeWorkerBehaviour = behaviour;
    }

    /// <summary>Drops the current board job, if any; its callback will never run.</summary>
    public static void Abort()
    {
        activeWorkerBehaviour?.Abort();
        activeWorkerBehaviour = null;
    }
}
