using System.Text;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services.Tests.Storage;

public sealed class FileStoreTests : IAsyncLifetime
{
    private readonly TempDirectory content = new();
    private readonly TempDirectory data = new();
    private readonly TestDispatcher main = new();
    private readonly Log log = new();
    private readonly LoopbackServer server = new();
    private FirebaseStorageFileStore? remote;

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        remote?.Dispose();
        await server.DisposeAsync();
        main.Dispose();
        content.Dispose();
        data.Dispose();
    }

    public enum Kind
    {
        Embedded,
        Firebase,
    }

    private IFileStore Store(Kind kind, Action<string>? tempCreated = null)
    {
        if (kind == Kind.Embedded)
        {
            return new EmbeddedFileStore(content.Path, data.Path, log, main.Post) { TempFileCreated = tempCreated };
        }

        remote = new FirebaseStorageFileStore(new FirebaseStorageOptions { Bucket = "glyphfall-test.appspot.com", BaseUrl = server.Url }, data.Path, log, main.Post)
        {
            TempFileCreated = tempCreated,
        };
        return remote;
    }

    /// <summary>Starts a download and returns every outcome the main thread hears.</summary>
    private List<DownloadOutcome> Start(IFileStore store, string storagePath, string local, CancellationToken cancellation = default)
    {
        var outcomes = new List<DownloadOutcome>();
        store.Download(storagePath, local, o =>
        {
            Assert.True(main.OnMainThread);
            outcomes.Add(o);
        }, cancellation);
        return outcomes;
    }

    private async Task ServeAsync(Kind kind, byte[] body)
    {
        if (kind == Kind.Firebase)
        {
            var conn = await server.NextAsync();
            await conn.RespondAsync(200, body, "image/png");
        }
    }

    [Theory]
    [InlineData(Kind.Embedded)]
    [InlineData(Kind.Firebase)]
    public async Task A_download_replaces_the_local_file_and_completes_once_on_the_main_thread(Kind kind)
    {
        var picture = Encoding.UTF8.GetBytes("PNG new picture");
        content.Write("word_images/cat.png", "PNG new picture");
        var local = data.Write("cat.png", "old picture that is longer than the new one");
        var store = Store(kind);

        var outcomes = Start(store, "word_images/cat.png", local, TestContext.Current.CancellationToken);
        Assert.Empty(outcomes);
        await ServeAsync(kind, picture);
        await main.PumpUntilAsync(() => outcomes.Count > 0, "the download to complete");
        main.Pump();

        Assert.Equal([DownloadOutcome.Completed], outcomes);
        Assert.Equal(picture, File.ReadAllBytes(local));
        Assert.Equal(["cat.png"], data.AllFiles());
    }

    [Fact]
    public async Task The_embedded_store_names_its_own_file_for_a_download_that_cannot_be_written()
    {
        var stored = content.Write("word_images/cat.png", "PNG picture");
        File.WriteAllText(data.File("blocked"), "a file where the folder should be");
        var store = Store(Kind.Embedded);

        var outcomes = Start(store, "word_images/cat.png", data.File("blocked/cat.png"), TestContext.Current.CancellationToken);
        await main.PumpUntilAsync(() => outcomes.Count > 0, "the download to fail");

        Assert.Equal([DownloadOutcome.Failed], outcomes);
        Assert.Equal(Path.GetFullPath(stored), store.LocalFileOf("word_images/cat.png"));
        Assert.Null(store.LocalFileOf("word_images/none.png"));
        Assert.Null(store.LocalFileOf("../" + Path.GetFileName(data.Path) + "/blocked"));
        Assert.Null(Store(Kind.Firebase).LocalFileOf("word_images/cat.png"));
    }

    [Fact]
    public async Task The_remote_store_asks_for_the_whole_path_as_one_escaped_object_name()
    {
        var store = Store(Kind.Firebase);

        var outcomes = Start(store, "country_icons/pt BR.png", "pt.png", TestContext.Current.CancellationToken);
        var conn = await server.NextAsync();
        await conn.RespondAsync(200, [1, 2, 3], "image/png");
        await main.PumpUntilAsync(() => outcomes.Count > 0, "the download to complete");

        Assert.Equal("/v0/b/glyphfall-test.appspot.com/o/country_icons%2Fpt%20BR.png?alt=media", conn.Target);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(data.File("pt.png")));
    }

    [Theory]
    [InlineData(Kind.Embedded)]
    [InlineData(Kind.Firebase)]
    public async Task A_missing_file_fails_and_leaves_the_old_local_file_alone(Kind kind)
    {
        var local = data.Write("cat.png", "old");
        var store = Store(kind);

        var outcomes = Start(store, "word_images/none.png", local, TestContext.Current.CancellationToken);
        if (kind == Kind.Firebase)
        {
            await (await server.NextAsync()).RespondAsync(404, """{"error":{"code":404,"message":"Not Found."}}""");
        }

        await main.PumpUntilAsync(() => outcomes.Count > 0, "the download to fail");

        Assert.Equal([DownloadOutcome.Failed], outcomes);
        Assert.Equal("old", File.ReadAllText(local));
        Assert.Equal(["cat.png"], data.AllFiles());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("word_images/none.png", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_connection_that_ends_early_fails_instead_of_keeping_half_a_picture()
    {
        var store = Store(Kind.Firebase);

        var outcomes = Start(store, "word_images/cat.png", "cat.png", TestContext.Current.CancellationToken);
        var conn = await server.NextAsync();
        await conn.StartBodyAsync(200, "image/png", contentLength: 1000);
        await conn.SendAsync(new byte[10]);
        conn.Drop();
        await main.PumpUntilAsync(() => outcomes.Count > 0, "the download to fail");

        Assert.Equal([DownloadOutcome.Failed], outcomes);
        Assert.Empty(data.AllFiles());
    }

    [Theory]
    [InlineData(Kind.Embedded)]
    [InlineData(Kind.Firebase)]
    public async Task Cancelling_a_running_download_reports_cancelled_and_leaves_no_temporary_file(Kind kind)
    {
        // The embedded copy is cancelled the moment its temporary file exists; the remote one mid-body.
        content.Write("word_images/big.png", "picture");
        var tempSeen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var cancel = new CancellationTokenSource();
        var store = Store(kind, temp =>
        {
            tempSeen.TrySetResult(temp);
            if (kind == Kind.Embedded)
            {
                cancel.Cancel();
            }
        });

        var outcomes = Start(store, "word_images/big.png", "big.png", cancel.Token);
        if (kind == Kind.Firebase)
        {
            var conn = await server.NextAsync();
            await conn.StartBodyAsync(200, "image/png", contentLength: 100_000);
            await conn.SendAsync(new byte[500]);
            await tempSeen.Task.WaitAsync(TestDispatcher.Patience, TestContext.Current.CancellationToken);
            await cancel.CancelAsync();
        }

        await main.PumpUntilAsync(() => outcomes.Count > 0, "the download to stop");
        var temp = await tempSeen.Task.WaitAsync(TestDispatcher.Patience, TestContext.Current.CancellationToken);

        Assert.Equal([DownloadOutcome.Cancelled], outcomes);
        Assert.False(File.Exists(temp));
        Assert.Empty(data.AllFiles());
    }

    [Theory]
    [InlineData(Kind.Embedded)]
    [InlineData(Kind.Firebase)]
    public async Task A_download_cancelled_before_it_starts_reports_cancelled_and_asks_nothing(Kind kind)
    {
        var store = Store(kind);
        using var cancel = new CancellationTokenSource();
        await cancel.CancelAsync();

        var outcomes = Start(store, "word_images/cat.png", "cat.png", cancel.Token);
        main.Pump();

        Assert.Equal([DownloadOutcome.Cancelled], outcomes);
        Assert.Empty(server.Targets);
    }

    [Theory]
    [InlineData(Kind.Embedded, "../outside.png", "x.png")]
    [InlineData(Kind.Embedded, "/etc/passwd", "x.png")]
    [InlineData(Kind.Embedded, "word_images\\cat.png", "x.png")]
    [InlineData(Kind.Embedded, "C:/cat.png", "x.png")]
    [InlineData(Kind.Firebase, "word_images/../../cat.png", "x.png")]
    [InlineData(Kind.Embedded, "word_images/cat.png", "../escaped.png")]
    [InlineData(Kind.Firebase, "word_images/cat.png", "/tmp/escaped.png")]
    [InlineData(Kind.Embedded, "word_images/cat.png", "sub/../../escaped.png")]
    public void Paths_that_leave_their_folder_fail_without_touching_anything(Kind kind, string storagePath, string local)
    {
        content.Write("word_images/cat.png", "picture");
        var store = Store(kind);

        var outcomes = Start(store, storagePath, local, TestContext.Current.CancellationToken);
        main.Pump();

        Assert.Equal([DownloadOutcome.Failed], outcomes);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Refused", StringComparison.Ordinal));
        Assert.Empty(data.AllFiles());
        Assert.Empty(server.Targets);
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(data.Path)!, "escaped.png")));
    }

    [Fact]
    public async Task A_throwing_completion_is_logged_and_does_not_escape_into_the_frame()
    {
        content.Write("word_images/cat.png", "picture");
        var store = Store(Kind.Embedded);
        var ran = false;

        store.Download("word_images/cat.png", "cat.png", _ =>
        {
            ran = true;
            throw new InvalidOperationException("game bug");
        }, CancellationToken.None);
        await main.PumpUntilAsync(() => ran, "the completion");

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("game bug", StringComparison.Ordinal));
    }
}
