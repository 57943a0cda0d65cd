using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

public sealed class ImageLoaderTests
{
    [Fact]
    public void The_local_file_is_the_remote_name_without_its_folder_directly_in_the_data_directory()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var dataDir = runtime.Device.DataDirectory;
        var loader = new ImageLoader();

        loader.UpdateImagePath("country_icons/de.png", "country_icons/");

        Assert.Equal("file://" + dataDir + "/de.png", loader.LocalFilePath);
        Assert.Equal(Path.Combine(dataDir, "de.png"), Path.GetFullPath(ImageLoader.FileUriStringToPath(loader.LocalFilePath!)));
        Assert.Equal("file:///elsewhere/x.png", ImageLoader.PathToPersistentDataPathUriString("file:///elsewhere/x.png"));
        Assert.Equal("country_icons/de.png", loader.ImagePath);
    }

    [Fact]
    public void A_file_uri_turns_back_into_a_path_with_its_escapes_decoded()
    {
        Assert.Equal("/data/caf\u00e9 1.png", ImageLoader.FileUriStringToPath("file:///data/caf%C3%A9%201.png"));
        Assert.Equal("/data/a%b/x.png", ImageLoader.FileUriStringToPath(ImageLoader.PathToPersistentDataPathUriString("/data/a%b", "x.png")));
    }

    [Fact]
    public void A_finished_download_gives_a_picture_of_the_local_file_and_raises_the_update_once()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        runtime.Files().Add("word_images/cat.png", TestContent.PngBytes);
        var loader = new ImageLoader();
        var updates = 0;
        loader.OnSpriteUpdate += () => updates++;

        loader.UpdateImagePath("word_images/cat.png", "word_images/");
        Assert.True(loader.IsDownloading);
        runtime.Tick(0.1);

        var file = Path.Combine(runtime.Device.DataDirectory, "cat.png");
        Assert.Equal(Path.GetFullPath(file), loader.Sprite?.FilePath);
        Assert.Equal(TestContent.PngBytes, File.ReadAllBytes(file));
        Assert.Equal(1, updates);
        Assert.False(loader.IsDownloading);
    }

    [Fact]
    public void A_download_that_cannot_be_written_shows_the_stores_own_file_instead()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var stored = Path.Combine(runtime.Device.DataDirectory, "content-cat.png");
        File.WriteAllBytes(stored, TestContent.PngBytes);
        runtime.Backends.FileStore = new UnwritableStore(stored);
        var loader = new ImageLoader();
        var updates = 0;
        loader.OnSpriteUpdate += () => updates++;

        loader.UpdateImagePath("word_images/cat.png", "word_images/");

        Assert.Equal(Path.GetFullPath(stored), loader.Sprite?.FilePath);
        Assert.Equal(1, updates);
        Assert.False(File.Exists(Path.Combine(runtime.Device.DataDirectory, "cat.png")));
    }

    [Fact]
    public void A_failed_download_without_a_file_on_this_machine_shows_nothing()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        runtime.Backends.FileStore = new UnwritableStore(null);
        var loader = new ImageLoader();

        loader.UpdateImagePath("word_images/cat.png", "word_images/");

        Assert.Null(loader.Sprite);
    }

    [Fact]
    public void The_same_destination_again_downloads_nothing_even_from_another_folder()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var files = runtime.Files();
        var loader = new ImageLoader();

        loader.UpdateImagePath("word_images/cat.png", "word_images/");
        loader.UpdateImagePath("word_images/cat.png", "word_images/");
        loader.UpdateImagePath("country_icons/cat.png", "country_icons/");

        Assert.Equal(1, files.DownloadCount);
        Assert.Equal("country_icons/cat.png", loader.ImagePath);
    }

    [Theory]
    [InlineData("../save.json")]
    [InlineData("word_images/../../outside.png")]
    [InlineData("/etc/picture.png")]
    [InlineData("C:/Windows/picture.png")]
    [InlineData("C:picture.png")]
    [InlineData("word_images\\..\\picture.png")]
    [InlineData("%2e%2e/picture.png")]
    [InlineData("word_images/%2E%2E/%2e%2e/picture.png")]
    [InlineData("word_images/..%2Fpicture.png")]
    [InlineData("word_images/./picture.png")]
    [InlineData("word_images//picture.png")]
    [InlineData("file:///etc/picture.png")]
    [InlineData("word_images/save.json")]
    [InlineData("word_images/prefs.json")]
    [InlineData("word_images/")]
    [InlineData("")]
    [InlineData("emoji:")]
    [InlineData("emoji:🐶🐱")]
    [InlineData("emoji:../save.json")]
    public void A_path_that_could_leave_the_data_directory_or_hit_the_games_own_files_is_refused(string path)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var files = runtime.Files();
        files.Add(path, TestContent.PngBytes);
        var before = Directory.GetFileSystemEntries(runtime.Device.DataDirectory);
        var loader = new ImageLoader();

        loader.UpdateImagePath(path, "word_images/");
        loader.UpdateImagePath(path, "word_images/");
        loader.Retry();
        runtime.Tick(0.1);

        Assert.Equal(0, files.DownloadCount);
        Assert.Null(loader.LocalFilePath);
        Assert.Null(loader.Sprite);
        Assert.Null(loader.Emoji);
        Assert.Equal(before, Directory.GetFileSystemEntries(runtime.Device.DataDirectory));
        var warning = Assert.Single(runtime.Warnings());
        Assert.StartsWith($"[ImageLoader] Refusing the picture path \"{path}\": ", warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("emoji:🐶", "🐶")]
    [InlineData("emoji:☀️", "☀️")]
    [InlineData("emoji:👩‍🚀", "👩‍🚀")]
    public void An_emoji_picture_is_drawn_by_the_game_and_never_downloaded(string path, string emoji)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var files = runtime.Files();
        var loader = new ImageLoader();
        loader.UpdateImagePath("word_images/cat.png", "word_images/");

        loader.UpdateImagePath(path, "word_images/");
        loader.Retry();
        runtime.Tick(0.1);

        Assert.Equal(emoji, loader.Emoji);
        Assert.False(loader.IsDownloading);
        Assert.Null(loader.LocalFilePath);
        Assert.Null(loader.Sprite);
        Assert.Empty(runtime.Warnings());
    }

    [Theory]
    [InlineData("word_images/cat.jpg")]
    [InlineData("word_images/Cat.JPEG")]
    [InlineData("word_images/sub/cat.png")]
    [InlineData("word_images/caf%C3%A9.png")]
    public void Ordinary_picture_paths_are_accepted(string path)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        runtime.Files().Add(path, TestContent.JpegBytes);
        var loader = new ImageLoader();

        loader.UpdateImagePath(path, "word_images/");
        runtime.Tick(0.1);

        Assert.NotNull(loader.Sprite);
        Assert.Empty(runtime.Warnings());
    }

    [Fact]
    public void A_downloaded_file_that_is_no_picture_counts_as_a_failed_download()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        runtime.Files().Add("word_images/cat.png", "<html>Not found</html>"u8.ToArray());
        var loader = new ImageLoader();
        var updates = 0;
        loader.OnSpriteUpdate += () => updates++;

        loader.UpdateImagePath("word_images/cat.png", "word_images/");
        runtime.Tick(0.1);

        Assert.Null(loader.Sprite);
        Assert.Equal(0, updates);
        Assert.False(loader.IsDownloading);
        Assert.Contains("[ImageLoader] The download of \"word_images/cat.png\" is no picture", Assert.Single(runtime.Warnings()), StringComparison.Ordinal);
    }

    [Fact]
    public void A_retry_leaves_a_running_download_alone_and_restarts_a_failed_one()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var files = runtime.Files();
        files.AutoComplete = false;
        files.Add("word_images/cat.png", TestContent.PngBytes);
        var loader = new ImageLoader();
        loader.UpdateImagePath("word_images/cat.png", "word_images/");

        loader.Retry();
        Assert.Equal(1, files.DownloadCount);
        Assert.True(files.Complete("word_images/cat.png", fail: true));
        Assert.False(loader.IsDownloading);

        loader.Retry();
        Assert.Equal(2, files.DownloadCount);
        Assert.True(files.Complete("word_images/cat.png"));
        Assert.NotNull(loader.Sprite);
    }

    [Fact]
    public void A_new_path_cancels_the_download_of_the_old_one()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var files = runtime.Files();
        files.AutoComplete = false;
        files.Add("word_images/cat.png", TestContent.PngBytes);
        files.Add("word_images/dog.png", TestContent.PngBytes);
        var loader = new ImageLoader();
        loader.UpdateImagePath("word_images/cat.png", "word_images/");
        loader.UpdateImagePath("word_images/dog.png", "word_images/");

        files.Complete("word_images/cat.png");
        Assert.Null(loader.Sprite);
        Assert.True(loader.IsDownloading);

        files.Complete("word_images/dog.png");
        Assert.EndsWith("dog.png", loader.Sprite?.FilePath, StringComparison.Ordinal);
    }

    [Fact]
    public void Destroy_cancels_the_download_in_progress()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var files = runtime.Files();
        files.AutoComplete = false;
        files.Add("word_images/cat.png", TestContent.PngBytes);
        var loader = new ImageLoader();
        loader.UpdateImagePath("word_images/cat.png", "word_images/");

        loader.Destroy();
        files.Complete("word_images/cat.png");

        Assert.Null(loader.Sprite);
        Assert.False(File.Exists(Path.Combine(runtime.Device.DataDirectory, "cat.png")));
    }

    [Fact]
    public void Loaders_of_one_picture_share_its_download_and_a_later_loader_takes_it_at_once()
    {
        // A catalogue delivery makes a loader for every question level; thousands share a few pictures.
        using var runtime = Runtime.StartHeadless(seed: 1);
        var files = runtime.Files();
        files.AutoComplete = false;
        files.Add("word_images/cat.png", TestContent.PngBytes);
        var loaders = Enumerable.Range(0, 3).Select(_ => new ImageLoader()).ToList();
        var updates = 0;
        foreach (var loader in loaders)
        {
            loader.OnSpriteUpdate += () => updates++;
            loader.UpdateImagePath("word_images/cat.png", "word_images/");
        }

        Assert.Equal(1, files.DownloadCount);
        Assert.All(loaders, l => Assert.True(l.IsDownloading));
        Assert.True(files.Complete("word_images/cat.png"));
        Assert.Equal(3, updates);
        Assert.All(loaders, l => Assert.Same(loaders[0].Sprite, l.Sprite));

        var later = new ImageLoader();
        later.UpdateImagePath("word_images/cat.png", "word_images/");
        Assert.Same(loaders[0].Sprite, later.Sprite);
        Assert.False(later.IsDownloading);
        Assert.Equal(1, files.DownloadCount);

        // A retry asks the store again even though the picture is here.
        later.Retry();
        Assert.Equal(2, files.DownloadCount);
    }

    [Fact]
    public void A_shared_download_is_cancelled_only_when_the_last_loader_waiting_for_it_is_destroyed()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var files = runtime.Files();
        files.AutoComplete = false;
        files.Add("word_images/cat.png", TestContent.PngBytes);
        var first = new ImageLoader();
        var second = new ImageLoader();
        first.UpdateImagePath("word_images/cat.png", "word_images/");
        second.UpdateImagePath("word_images/cat.png", "word_images/");

        first.Destroy();
        Assert.True(files.Complete("word_images/cat.png"));
        Assert.Null(first.Sprite);
        Assert.NotNull(second.Sprite);

        var third = new ImageLoader();
        var fourth = new ImageLoader();
        third.UpdateImagePath("word_images/dog.png", "word_images/");
        fourth.UpdateImagePath("word_images/dog.png", "word_images/");
        third.Destroy();
        fourth.Destroy();
        files.Add("word_images/dog.png", TestContent.PngBytes);
        Assert.True(files.Complete("word_images/dog.png"));
        Assert.False(File.Exists(Path.Combine(runtime.Device.DataDirectory, "dog.png")));
    }

    [Fact]
    public void A_failed_download_is_not_kept_so_the_next_loader_asks_again()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var files = runtime.Files();
        files.AutoComplete = false;
        var first = new ImageLoader();
        first.UpdateImagePath("word_images/cat.png", "word_images/");
        Assert.True(files.Complete("word_images/cat.png", fail: true));

        files.Add("word_images/cat.png", TestContent.PngBytes);
        var second = new ImageLoader();
        second.UpdateImagePath("word_images/cat.png", "word_images/");
        Assert.Equal(2, files.DownloadCount);
        Assert.True(files.Complete("word_images/cat.png"));
        Assert.NotNull(second.Sprite);
        Assert.Null(first.Sprite);
    }

    [Fact]
    public void A_loader_made_on_a_worker_starts_its_download_on_the_main_thread()
    {
        // The catalogue reads a live edit off the main thread and builds its question levels there.
        using var runtime = Runtime.StartHeadless(seed: 1);
        var files = runtime.Files();
        files.Add("word_images/cat.png", TestContent.PngBytes);
        ImageLoader? loader = null;
        var worker = new Thread(() =>
        {
            loader = new ImageLoader();
            loader.UpdateImagePath("word_images/cat.png", "word_images/");
        });
        worker.Start();
        worker.Join();

        Assert.Equal(0, files.DownloadCount);
        runtime.Tick(0.02);
        Assert.Equal(1, files.DownloadCount);
        runtime.Tick(0.02);
        Assert.NotNull(loader!.Sprite);

        // The next delivery's loader of that picture has it before it reaches the main thread.
        ImageLoader? again = null;
        var second = new Thread(() =>
        {
            again = new ImageLoader();
            again.UpdateImagePath("word_images/cat.png", "word_images/");
        });
        second.Start();
        second.Join();
        Assert.Same(loader.Sprite, again!.Sprite);
        runtime.Tick(0.02);
        Assert.Equal(1, files.DownloadCount);
    }

    /// <summary>A store whose downloads always fail, as to a read-only data directory; it may name a local file.</summary>
    private sealed class UnwritableStore(string? localFile) : Glyphfall.Platform.IFileStore
    {
        public void Download(string storagePath, string localFilePath, Action<Glyphfall.Platform.DownloadOutcome> onComplete, CancellationToken cancellation) =>
            onComplete(Glyphfall.Platform.DownloadOutcome.Failed);

        public string? LocalFileOf(string storagePath) => localFile;
    }
}
