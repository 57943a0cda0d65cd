using System.Threading.Channels;

namespace Glyphfall.Services.Tests;

/// <summary>
/// An injectable delay that waits for the test: every call is recorded with its duration and
/// completes only when the test releases it (or the service cancels it).
/// </summary>
public sealed class ManualDelay
{
    private readonly Channel<Call> calls = Channel.CreateUnbounded<Call>();

    public Func<TimeSpan, CancellationToken, Task> Delay => (duration, cancellation) =>
    {
        var call = new Call(duration);
        cancellation.Register(() => call.Done.TrySetCanceled(cancellation));
        calls.Writer.TryWrite(call);
        return call.Done.Task;
    };

    public async Task<Call> NextCallAsync()
    {
        try
        {
            return await calls.Reader.ReadAsync().AsTask().WaitAsync(TestDispatcher.Patience);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("The service never asked for the next delay");
        }
    }

    public sealed class Call(TimeSpan duration)
    {
        public TimeSpan Duration { get; } = duration;

        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Release() => Done.TrySetResult();
    }
}
