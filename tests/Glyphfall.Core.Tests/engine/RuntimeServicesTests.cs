using Glyphfall.Engine;
using Glyphfall.Platform.Headless;

namespace Glyphfall.Tests.Engine;

public sealed class RuntimeServicesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "glyphfall-runtime-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_runtime_made_without_a_device_gets_a_headless_one_whose_temporary_data_directory_goes_with_it()
    {
        string dataDir;
        using (var runtime = Runtime.StartHeadless(seed: 1))
        {
            var device = Assert.IsType<HeadlessDevice>(runtime.Device);
            dataDir = device.DataDirectory;
            runtime.Store.SetInt("a", 1);
            runtime.Tick(0.1);
            Assert.True(File.Exists(Path.Combine(dataDir, KeyValueStore.FileName)));
            Assert.Same(device, runtime.WallClock);
        }

        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public void The_store_lives_in_the_data_directory_and_a_change_is_saved_at_most_once_per_interval()
    {
        using var device = new HeadlessDevice(dir);
        using var runtime = Runtime.StartHeadless(seed: 1, device);
        var path = Path.Combine(dir, KeyValueStore.FileName);
        Assert.Equal(path, runtime.Store.FilePath);

        runtime.Store.SetInt("coins", 1);
        runtime.Tick(0.25);
        Assert.Equal(1, new KeyValueStore(path, new Log(), null, Glyphfall.Platform.LocalDataFiles.Instance).GetInt("coins"));

        // The next save is due one interval after the last, at 1.25 s.
        runtime.Store.SetInt("coins", 2);
        runtime.Tick(0.5);
        Assert.Equal(1, new KeyValueStore(path, new Log(), null, Glyphfall.Platform.LocalDataFiles.Instance).GetInt("coins"));

        runtime.Tick(0.5);
        Assert.Equal(2, new KeyValueStore(path, new Log(), null, Glyphfall.Platform.LocalDataFiles.Instance).GetInt("coins"));
    }

    [Fact]
    public void Disposing_the_runtime_destroys_the_scene_so_OnDestroy_can_save_and_then_saves_the_store()
    {
        using var device = new HeadlessDevice(dir);
        var runtime = Runtime.StartHeadless(seed: 1, device);
        runtime.StoreAutoSaveInterval = null;
        runtime.Scenes.Register("Main", () => new SavesOnDestroy());
        runtime.Scenes.LoadSceneAsync("Main");
        runtime.Tick(0.1);

        runtime.Dispose();

        var store = new KeyValueStore(Path.Combine(dir, KeyValueStore.FileName), new Log(), null, Glyphfall.Platform.LocalDataFiles.Instance);
        Assert.Equal("saved on the way out", store.GetString("last_words"));
        Assert.True(Directory.Exists(dir));
        Assert.False(Runtime.HasCurrent);
    }

    [Fact]
    public void A_failing_posted_action_or_update_is_logged_and_the_rest_of_the_frame_still_runs()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var ran = new List<string>();
        runtime.Post(() => throw new InvalidOperationException("posted boom"));
        runtime.Post(() => ran.Add("second post"));
        runtime.AddUpdate(new Failing());
        Scene.Add(runtime.Stage, new Probe("node", ran), 10, 10);

        runtime.Tick(0.1);

        Assert.Equal(["node.OnEnable", "second post", "node.Start", "node.Update"], ran);
        Assert.Equal(2, runtime.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("[Runtime]", StringComparison.Ordinal)));
    }

    private sealed class SavesOnDestroy() : Node("main")
    {
        protected internal override void OnDestroy() => Runtime.Current.Store.SetString("last_words", "saved on the way out");
    }

    private sealed class Failing : IFrameUpdate
    {
        public void FrameUpdate() => throw new InvalidOperationException("update boom");
    }
}
