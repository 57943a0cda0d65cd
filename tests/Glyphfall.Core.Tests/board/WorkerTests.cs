using Glyphfall.Board;
using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.Tests.Board;

public sealed class WorkerTests : IDisposable
{
    private const double Frame = 1 / 60.0;
    private static readonly TimeSpan JobTimeout = TimeSpan.FromSeconds(10);

    private readonly Runtime runtime;
    private readonly BoardJobs jobs;

    public WorkerTests()
    {
        runtime = Runtime.StartHeadless(seed: 3);
        jobs = new BoardJobs(runtime);
    }

    public void Dispose()
    {
        jobs.Abort();
        runtime.Dispose();
    }

    [Fact]
    public void A_board_job_hands_its_board_back_on_a_later_frame()
    {
        var words = Words.List("C;A;T", "D;O;G", "O;W;L");
        var boards = new List<BoardData?>();

        jobs.Start(words, 5, 3, seed: 9, boards.Add);
        var watcher = jobs.Active!;
        var job = (BoardCreatorWorker)watcher.Worker!;

        Assert.Empty(boards);
        Assert.Equal("worker", watcher.Name);
        Assert.True(runtime.HasUpdate(watcher));
        TickUntil(() => boards.Count > 0, job);

        var board = Assert.Single(boards);
        Assert.NotNull(board);
        BoardCreatorTests.AssertWellFormed(board, words);
        Assert.Same(job.FinishedBoardData, board);
        Assert.Null(jobs.Active);
        Assert.Null(watcher.Worker);
        Assert.False(runtime.HasUpdate(watcher));
    }

    [Fact]
    public void Of_two_jobs_started_in_a_row_only_the_second_reaches_its_callback()
    {
        var calls = new List<string>();
        jobs.Start(Words.List("A;B;C"), 5, 3, seed: 1, _ => calls.Add("first"));
        var first = jobs.Active!;
        var firstJob = first.Worker!;
        jobs.Start(Words.List("D;E"), 4, 2, seed: 2, b => calls.Add($"second {b!.rows * b.cols}"));
        var secondJob = jobs.Active!.Worker!;

        Assert.True(first.Aborted);
        Assert.True(firstJob.WaitForTestCompletion(JobTimeout));
        TickUntil(() => calls.Count > 0, secondJob);
        Tick(3);

        Assert.Equal(["second 2"], calls);
        Assert.False(runtime.HasUpdate(first));
        Assert.Null(jobs.Active);
    }

    [Fact]
    public void An_aborted_board_job_never_calls_back()
    {
        var calls = 0;
        jobs.Start(Words.List("A;B;C", "D;E;F"), 5, 3, _ => calls++);
        var watcher = jobs.Active!;
        var job = watcher.Worker!;

        jobs.Abort();

        Assert.Null(jobs.Active);
        Assert.True(job.WaitForTestCompletion(JobTimeout));
        Tick(3);
        Assert.Equal(0, calls);
        Assert.False(runtime.HasUpdate(watcher));
    }

    [Fact]
    public void An_aborted_board_job_stops_its_search_at_once()
    {
        // Sixteen three-letter words from a 1 × 1 grid: the attempts that can hold 48 tiles but no
        // arrangement of them search for minutes.
        var words = Enumerable.Range(0, 16).Select(i => Words.Of(string.Concat(Enumerable.Range(0, 3).Select(j => (char)('A' + ((i + j) % 26)))))).ToList();
        using var searching = new ManualResetEventSlim();
        runtime.Log.Written += e =>
        {
            if (e.Message.EndsWith("Trying again with rows:7 cols7", StringComparison.Ordinal))
            {
                searching.Set();
            }
        };
        var calls = 0;
        jobs.Start(words, 1, 1, seed: 1, _ => calls++);
        var job = jobs.Active!.Worker!;
        Assert.True(searching.Wait(JobTimeout, TestContext.Current.CancellationToken), "the search never reached a grid that holds every tile");

        jobs.Abort();

        Assert.True(job.WaitForTestCompletion(JobTimeout), "the aborted job is still searching");
        Tick(3);
        Assert.Equal(0, calls);
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Abort_without_a_job_does_nothing()
    {
        jobs.Abort();

        Assert.Null(jobs.Active);
        Assert.Empty(runtime.Log.Entries);
    }

    [Fact]
    public void A_job_that_gives_up_hands_back_no_board_and_logs_in_its_runtime()
    {
        var boards = new List<BoardData?>();
        jobs.Start([Words.Of(new string('A', 1001))], 1, 1, seed: 4, boards.Add);
        var job = jobs.Active!.Worker!;

        TickUntil(() => boards.Count > 0, job);

        Assert.Null(Assert.Single(boards));
        Assert.Equal(new LogEntry(LogLevel.Error, "[BoardCreator] Failed creating a board with teh given input"), runtime.Log.Entries[^1]);
    }

    [Fact]
    public void A_board_job_failing_in_its_work_still_ends_stopped_without_a_board()
    {
        var job = new BoardCreatorWorker { Words = null!, Rows = 3, Cols = 3 };
        var handedBack = new List<Worker>();

        WorkerBehaviour.StartWorker(runtime, job, handedBack.Add);
        TickUntil(() => handedBack.Count > 0, job);

        Assert.Same(job, Assert.Single(handedBack));
        Assert.True(job.Stopped);
        Assert.Null(job.FinishedBoardData);
        var error = Assert.Single(runtime.Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("[Worker] BoardCreatorWorker failed: ArgumentNullException", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_watcher_waits_for_the_job_without_blocking_the_frame()
    {
        using var job = new GatedWorker();
        var handedBack = 0;
        var watcher = WorkerBehaviour.StartWorker(runtime, job, _ => handedBack++);

        Assert.True(job.Started.Wait(JobTimeout, TestContext.Current.CancellationToken));
        Tick(5);
        Assert.Equal(0, handedBack);
        Assert.True(runtime.HasUpdate(watcher));

        job.Release.Set();
        TickUntil(() => handedBack > 0, job);
        Tick(3);

        Assert.Equal(1, handedBack);
        Assert.Equal(1, job.BeginCalls);
        Assert.Equal(1, job.WorkCalls);
        Assert.True(job.RanInBackground);
        Assert.True(job.StoppedWhenOnStoppedRan);
    }

    [Fact]
    public void A_job_aborted_in_the_middle_of_its_work_finishes_that_work_and_is_dropped()
    {
        using var job = new GatedWorker { StopsItself = false };
        var handedBack = 0;
        var watcher = WorkerBehaviour.StartWorker(runtime, job, _ => handedBack++);
        Assert.True(job.Started.Wait(JobTimeout, TestContext.Current.CancellationToken));

        watcher.Abort();
        Assert.True(job.Stopping);
        Assert.False(job.Stopped);
        job.Release.Set();
        Assert.True(job.WaitForTestCompletion(JobTimeout));
        Tick(3);

        Assert.Equal(0, handedBack);
        Assert.Equal(1, job.WorkCalls);
        Assert.Null(watcher.Worker);
        Assert.False(runtime.HasUpdate(watcher));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_failure_in_begin_or_when_stopping_ends_only_the_job(bool failInBegin, bool failOnStopped)
    {
        var job = new FailingWorker(failInBegin);
        if (failOnStopped)
        {
            job.OnStopped = () => throw new InvalidOperationException("stop hook");
        }

        var handedBack = 0;
        WorkerBehaviour.StartWorker(runtime, job, _ => handedBack++);
        TickUntil(() => handedBack > 0, job);

        Assert.True(job.Stopped);
        Assert.Equal(failInBegin ? 0 : 1, job.WorkCalls);
        var errors = runtime.Log.Errors();
        Assert.StartsWith($"[Worker] FailingWorker failed: InvalidOperationException: {(failInBegin ? "begin" : "work")}", errors[0], StringComparison.Ordinal);
        Assert.Equal(failOnStopped ? 2 : 1, errors.Count);
    }

    [Fact]
    public void Progress_is_kept_under_its_own_lock()
    {
        using var job = new GatedWorker();

        job.Progress = 0.5f;

        Assert.Equal(0.5f, job.Progress);
    }

    private void Tick(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            runtime.Tick(Frame);
        }
    }

    // Frames run until the condition holds; the job's thread is awaited through its test hook, never by sleeping.
    private void TickUntil(Func<bool> done, Worker job)
    {
        for (var frame = 0; frame < 600 && !done(); frame++)
        {
            job.WaitForTestCompletion(TimeSpan.FromMilliseconds(20));
            runtime.Tick(Frame);
        }

        Assert.True(done(), "the job was not handed back in time");
    }

    private sealed class GatedWorker : Worker, IDisposable
    {
        public ManualResetEventSlim Started { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        public bool StopsItself { get; init; } = true;

        public int BeginCalls { get; private set; }

        public int WorkCalls { get; private set; }

        public bool RanInBackground { get; private set; }

        public bool StoppedWhenOnStoppedRan { get; private set; }

        public GatedWorker()
        {
            OnStopped = () => StoppedWhenOnStoppedRan = Stopped;
        }

        protected override void Begin() => BeginCalls++;

        protected override void DoWork()
        {
            WorkCalls++;
            RanInBackground = Thread.CurrentThread.IsBackground;
            Started.Set();
            Release.Wait(JobTimeout);
            if (StopsItself)
            {
                Stop();
            }
        }

        public void Dispose()
        {
            Started.Dispose();
            Release.Dispose();
        }
    }

    private sealed class FailingWorker(bool failInBegin) : Worker
    {
        public int WorkCalls { get; private set; }

        protected override void Begin()
        {
            if (failInBegin)
            {
                throw new InvalidOperationException("begin");
            }
        }

        protected override void DoWork()
        {
            WorkCalls++;
            throw new InvalidOperationException("work");
        }
    }
}
