using System.Buffers;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
using Glyphfall.State;
using Quillmoth;

namespace Glyphfall.Tests.State;

/// <summary>
/// The save written away from the frame keeps the file's guarantees: atomic replace with a backup,
/// writes in the order asked (a burst writes the newest once), failures logged with the old file
/// kept, a file that holds every save before it is read again, and a last write on the way out.
/// </summary>
public sealed class BackgroundSaveWriterTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly Log log = new();
    private readonly List<(Func<List<string>> Work, Action<List<string>> Done)> scheduled = [];
    private readonly CountingFiles files = new();
    private readonly BackgroundSaveWriter writer;

    public BackgroundSaveWriterTests()
    {
        // Scheduled work waits for the test to run it, as a busy pool thread would.
        writer = new BackgroundSaveWriter(log, (work, done) => scheduled.Add((work, done))) { InBackground = true };
    }

    private string Save => dir.File("save.json");

    private string Backup => dir.File("save.json.bak");

    public void Dispose() => dir.Dispose();

    private static byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    private void RunScheduled()
    {
        foreach (var (work, done) in scheduled.ToArray())
        {
            done(work());
        }

        scheduled.Clear();
    }

    [Fact]
    public void A_burst_of_saves_writes_only_the_newest_and_the_file_before_it_becomes_the_backup()
    {
        File.WriteAllText(Save, "old");

        foreach (var text in new[] { "one", "two", "three" })
        {
            Assert.True(writer.Write(files, Save, Backup, Bytes(text)));
        }

        Assert.Equal("old", File.ReadAllText(Save));
        Assert.Single(scheduled);
        RunScheduled();

        Assert.Equal("three", File.ReadAllText(Save));
        Assert.Equal("old", File.ReadAllText(Backup));
        Assert.Equal(1, files.Replaces);
        Assert.False(writer.IsBusy);
    }

    [Fact]
    public void Bytes_on_loan_from_the_pool_go_back_only_once_they_are_written_or_replaced()
    {
        static SaveBytes Loaned(string text)
        {
            var bytes = Bytes(text);
            var array = ArrayPool<byte>.Shared.Rent(bytes.Length);
            bytes.CopyTo(array, 0);
            return new SaveBytes(array, bytes.Length, pooled: true);
        }

        foreach (var text in new[] { "one", "two", "three" })
        {
            Assert.True(writer.Write(files, Save, Backup, Loaned(text)));
        }

        // Whatever went back to the pool is taken again and scribbled over before the write runs.
        var scribbled = Enumerable.Range(0, 4).Select(_ => ArrayPool<byte>.Shared.Rent(5)).ToList();
        scribbled.ForEach(array => array.AsSpan().Fill((byte)'x'));
        RunScheduled();
        Assert.Equal("three", File.ReadAllText(Save));

        Assert.True(writer.WriteNow(files, Save, Backup, Loaned("four")));
        Assert.Equal("four", File.ReadAllText(Save));
        Assert.Equal("three", File.ReadAllText(Backup));
        scribbled.ForEach(array => ArrayPool<byte>.Shared.Return(array));
    }

    [Fact]
    public void A_save_that_must_be_on_disk_now_writes_after_the_waiting_one_and_the_late_worker_finds_nothing()
    {
        writer.Write(files, Save, Backup, Bytes("asked first"));

        Assert.True(writer.WriteNow(files, Save, Backup, Bytes("asked last")));
        Assert.Equal("asked last", File.ReadAllText(Save));
        Assert.Equal("asked first", File.ReadAllText(Backup));

        RunScheduled();
        Assert.Equal("asked last", File.ReadAllText(Save));
        Assert.Equal(2, files.Replaces);
    }

    [Fact]
    public void A_failed_write_is_logged_on_the_main_thread_and_the_old_file_stays()
    {
        File.WriteAllText(Save, "old");
        files.Fail = true;
        writer.Write(files, Save, Backup, Bytes("new"));

        var (work, done) = Assert.Single(scheduled);
        var failures = work();
        Assert.Empty(log.Entries);
        done(failures);

        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("[SaveManager] Save: could not write", error.Message, StringComparison.Ordinal);
        Assert.Equal("old", File.ReadAllText(Save));
    }

    [Fact]
    public void On_the_real_pool_a_progress_save_reaches_the_next_scene_s_read_and_the_last_one_survives_shutdown()
    {
        using var device = new HeadlessDevice(dir.Path);
        var runtime = Runtime.StartHeadless(seed: 1, device);
        runtime.BackgroundRunner = work => ThreadPool.QueueUserWorkItem(_ => work());
        BackgroundSaveWriter.Instance.InBackground = true;
        var block = new Block("counter");
        var saves = runtime.Stage.AddChild(new SaveManager());
        saves.Register(block);
        runtime.Tick(0.016);

        block.Values["n"] = 1;
        saves.RequestSave();
        runtime.Tick(0.016);
        saves.Destroy();

        // The next scene's manager reads what the last one wrote, whether or not the pool got to it.
        var next = runtime.Stage.AddChild(new SaveManager());
        Assert.Equal(1, next.LoadSave(block)["n"].AsInt);
        next.Register(block);

        block.Values["n"] = 2;
        next.RequestSave();
        runtime.Tick(0.016);
        block.Values["n"] = 3;
        runtime.Dispose();

        Assert.Equal(3, JSON.Parse(File.ReadAllText(Save))["counter"]["n"].AsInt);
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>The disk's own files, counting replaces; can be told to fail them.</summary>
    private sealed class CountingFiles : IDataFiles
    {
        private readonly LocalDataFiles disk = LocalDataFiles.Instance;

        public int Replaces { get; private set; }

        public bool Fail { get; set; }

        public bool Exists(string path) => disk.Exists(path);

        public byte[]? ReadAll(string path) => disk.ReadAll(path);

        public int ReadStart(string path, Span<byte> buffer) => disk.ReadStart(path, buffer);

        public void Replace(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
        {
            if (Fail)
            {
                throw new IOException("disk full");
            }

            Replaces++;
            disk.Replace(path, bytes, backupPath);
        }

        public string MoveAside(string path, string target) => disk.MoveAside(path, target);

        public string CopyAside(string path, string target) => disk.CopyAside(path, target);

        public void TryDelete(string path) => disk.TryDelete(path);
    }

    private sealed class Block(string id) : ISaveable
    {
        public Dictionary<string, object> Values { get; } = [];

        public string SaveId => id;

        public Dictionary<string, object> Save() => new(Values);

        public bool LoadSave() => true;
    }
}
