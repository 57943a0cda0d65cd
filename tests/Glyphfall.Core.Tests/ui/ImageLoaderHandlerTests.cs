using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
using Glyphfall.Startup;
using Glyphfall.UI;

namespace Glyphfall.Tests.UI;

public sealed class ImageLoaderHandlerTests
{
    private const string CatPath = "word_images/cat.png";

    private static ImageLoaderHandler MakeHandler(Runtime runtime)
    {
        var handler = runtime.Stage.AddChild(new ImageLoaderHandler());
        handler.imageToSet = handler.AddChild(new ImageElement("picture"));
        handler.loaderTr = handler.AddChild(new Node("spinner"));
        handler.loaderTr.Active = false;
        return handler;
    }

    private static (MemoryFileStore Files, ImageLoader Loader) PendingCat(Runtime runtime)
    {
        var files = runtime.Files();
        files.AutoComplete = false;
        files.Add(CatPath, TestContent.PngBytes);
        var loader = new ImageLoader();
        loader.UpdateImagePath(CatPath, "word_images/");
        return (files, loader);
    }

    private static void TickTo(Runtime runtime, double seconds)
    {
        while (runtime.Clock.Time < seconds - 1e-9)
        {
            runtime.Tick(0.1);
        }
    }

    [Fact]
    public void A_ready_picture_shows_at_once_and_the_spinner_stays_hidden()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        runtime.Files().Add(CatPath, TestContent.PngBytes);
        var loader = new ImageLoader();
        loader.UpdateImagePath(CatPath, "word_images/");
        runtime.Tick(0.1);
        var handler = MakeHandler(runtime);

        handler.Initialize(loader);

        Assert.Same(loader.Sprite, handler.imageToSet!.Picture);
        Assert.False(handler.loaderTr!.Active);
        TickTo(runtime, 30);
        Assert.Equal(1, runtime.Files().DownloadCount);
    }

    [Fact]
    public void Failed_downloads_are_retried_after_3_and_13_seconds_and_the_picture_then_shows()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (files, loader) = PendingCat(runtime);
        var handler = MakeHandler(runtime);
        handler.Initialize(loader);
        Assert.True(handler.loaderTr!.Active);
        files.Complete(CatPath, fail: true);

        TickTo(runtime, 2.9);
        Assert.Equal(1, files.DownloadCount);
        TickTo(runtime, 3.0);
        Assert.Equal(2, files.DownloadCount);
        files.Complete(CatPath, fail: true);

        TickTo(runtime, 12.9);
        Assert.Equal(2, files.DownloadCount);
        TickTo(runtime, 13.0);
        Assert.Equal(3, files.DownloadCount);
        files.Complete(CatPath);

        Assert.Same(loader.Sprite, handler.imageToSet!.Picture);
        Assert.False(handler.loaderTr.Active);
        TickTo(runtime, 40);
        Assert.Equal(3, files.DownloadCount);
    }

    [Fact]
    public void A_slow_download_survives_the_retries_and_its_picture_shows()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (files, loader) = PendingCat(runtime);
        var handler = MakeHandler(runtime);
        handler.Initialize(loader);

        TickTo(runtime, 13.5);
        Assert.Equal(1, files.DownloadCount);
        Assert.True(files.Complete(CatPath));

        Assert.NotNull(handler.imageToSet!.Picture);
        Assert.Same(loader.Sprite, handler.imageToSet.Picture);
        Assert.False(handler.loaderTr!.Active);
    }

    [Fact]
    public void The_spinner_turns_clockwise_in_quarter_turns_of_half_a_second()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (_, loader) = PendingCat(runtime);
        var handler = MakeHandler(runtime);
        handler.Initialize(loader);
        var spinner = handler.loaderTr!;

        TickTo(runtime, 0.2);
        Assert.Equal(-36f, spinner.Rotation, 3);
        TickTo(runtime, 0.5);
        Assert.Equal(-90f, spinner.Rotation, 3);
        TickTo(runtime, 1.0);
        Assert.Equal(-180f, spinner.Rotation, 3);
    }

    [Fact]
    public void The_retries_and_spinner_go_on_while_the_handlers_view_is_hidden()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (files, loader) = PendingCat(runtime);
        var host = runtime.Scenes.KeepAcrossScenes(new Node("game_state"));
        var handler = MakeHandler(runtime);
        handler.sequenceHost = host;
        handler.Initialize(loader);
        files.Complete(CatPath, fail: true);

        handler.Active = false;
        TickTo(runtime, 3.0);

        Assert.Equal(2, files.DownloadCount);
        Assert.True(host.HasRunningSequences);
    }

    [Fact]
    public void A_loader_shown_earlier_that_finishes_late_does_not_stop_the_spinner_for_the_current_one()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (files, cat) = PendingCat(runtime);
        files.Add("word_images/dog.png", TestContent.PngBytes);
        var dog = new ImageLoader();
        dog.UpdateImagePath("word_images/dog.png", "word_images/");
        var handler = MakeHandler(runtime);

        handler.Initialize(cat);
        handler.Initialize(dog);
        files.Complete(CatPath);

        Assert.Null(handler.imageToSet!.Picture);
        Assert.True(handler.loaderTr!.Active);
        files.Complete("word_images/dog.png");
        Assert.Same(dog.Sprite, handler.imageToSet.Picture);
        Assert.False(handler.loaderTr.Active);
    }

    [Fact]
    public void A_destroyed_handler_cancels_its_download_and_stops_retrying()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (files, loader) = PendingCat(runtime);
        var handler = MakeHandler(runtime);
        handler.Initialize(loader);

        handler.Destroy();
        files.Complete(CatPath);
        TickTo(runtime, 30);

        Assert.Null(loader.Sprite);
        Assert.Equal(1, files.DownloadCount);
    }
}
