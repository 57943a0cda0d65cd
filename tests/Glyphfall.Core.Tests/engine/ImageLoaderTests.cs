using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

[Collection(RuntimeCollection.Name)]
public sealed class ImageLoaderTests
{
    [Fact]
    public void The_local_file_is_the_remote_name_without_its_folder_directly_in_the_data_directory()
    {
        using var runtime = Runtime.Start(seed: 1);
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
        using var runtime = Runtime.Start(seed: 1);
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
        using var runtime = Runtime.Start(seed: 1);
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
        using var runtime = Runtime.Start(seed: 1);
        runtime.Backends.FileStore = new UnwritableStore(null);
        var loader = new ImageLoader();

        loader.UpdateImagePath("word_images/cat.png", "word_images/");

        Assert.Null(loader.Sprite);
    }

    [Fact]
    public void The_same_destination_again_downloads_nothing_even_from_another_folder()
    {
        using var runtime = Runtime.Start(seed: 1);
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
    public void A_path_that_could_leave_the_data_directory_or_hit_the_games_own_files_is_refused(string path)
    {
        using var runtime = Runtime.Start(seed: 1);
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
        Assert.Equal(before, Directory.GetFileSystemEntries(runtime.Device.DataDirectory));
        var warning = Assert.Single(runtime.Warnings());
        Assert.StartsWith($"[ImageLoader] Refusing the picture path \"{path}\": ", warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("word_images/cat.jpg")]
    [InlineData("word_images/Cat.JPEG")]
    [InlineData("word_images/sub/cat.png")]
    [InlineData("word_images/caf%C3%A9.png")]
    public void Ordinary_picture_paths_are_accepted(string path)
    {
        using var runtime = Runtime.Start(seed: 1);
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
        using var runtime = Runtime.Start(seed: 1);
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
        using var runtime = Runtime.Start(seed: 1);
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
        using var runtime = Runtime.Start(seed: 1);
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
        using var runtime = Runtime.Start(seed: 1);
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

    /// <summary>A store whose downloads always fail, as to a read-only data directory; it may name a local file.</summary>
    private sealed class UnwritableStore(string? localFile) : Glyphfall.Platform.IFileStore
    {
        public void Download(string storagePath, string localFilePath, Action<Glyphfall.Platform.DownloadOutcome> onComplete, CancellationToken cancellation) =>
            onComplete(Glyphfall.Platform.DownloadOutcome.Failed);

        public string? LocalFileOf(string storagePath) => localFile;
    }
}
