using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;

namespace Glyphfall.Tests.Engine;

/// <summary>How a runtime is made: the host's has no stand-ins, and each flow has its own current one.</summary>
public sealed class RuntimeSeamTests
{
    [Fact]
    public void A_host_runtime_has_no_services_until_they_are_installed()
    {
        using var device = new HeadlessDevice();
        using var runtime = new Runtime(device);

        var missing = Assert.Throws<InvalidOperationException>(() => runtime.Backends);
        Assert.Contains("Runtime.Install", missing.Message, StringComparison.Ordinal);

        var database = new MemoryDatabase(runtime.Post);
        runtime.Install(new Backends(database, new MemoryFileStore(runtime.Post, () => runtime.DataFiles), new RecordingAnalytics(), new NoAdvertising(), new RecordingRatingService(), new NoVibrationDevice()));
        Assert.Same(database, runtime.Backends.Database);
        Assert.Throws<InvalidOperationException>(() => runtime.Install(runtime.Backends));
    }

    [Fact]
    public void A_headless_runtime_starts_with_the_in_memory_stand_ins()
    {
        using var runtime = Runtime.Headless(seed: 1);

        Assert.IsType<MemoryDatabase>(runtime.Backends.Database);
        Assert.IsType<MemoryFileStore>(runtime.Backends.FileStore);
        Assert.IsType<HeadlessDevice>(runtime.Device);
    }

    [Fact]
    public async Task Runtimes_started_in_two_flows_at_once_stay_each_flows_own()
    {
        using var bothStarted = new Barrier(2);

        Runtime Flow()
        {
            var runtime = Runtime.StartHeadless();
            bothStarted.SignalAndWait(TimeSpan.FromSeconds(10));
            Assert.Same(runtime, Runtime.Current);
            runtime.Dispose();
            Assert.False(Runtime.HasCurrent);
            return runtime;
        }

        var flows = await Task.WhenAll(Task.Run(Flow), Task.Run(Flow));

        Assert.NotSame(flows[0], flows[1]);
    }
}
