using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services.Tests;

public sealed class ServiceFactoryTests : IDisposable
{
    private readonly TempDirectory content = new();
    private readonly TempDirectory data = new();
    private readonly Runtime runtime = Runtime.Headless(seed: 1);

    public ServiceFactoryTests()
    {
        content.Write("database.json", """{"coins_per_word": 2}""");
        content.Write("storage/word_images/cat.png", "picture");
    }

    public void Dispose()
    {
        runtime.Dispose();
        content.Dispose();
        data.Dispose();
    }

    [Fact]
    public void The_embedded_backend_serves_the_content_folder_through_the_runtime()
    {
        using var services = ServiceFactory.Create(new ServiceSettings(), content.Path, data.Path, runtime, new MemoryRatingStore(), _ => { });
        DatabaseEvent? coins = null;

        using var sub = services.Database.Subscribe("coins_per_word", e => coins = e);
        services.Analytics.LogEvent("app_open");
        runtime.Tick(0);

        Assert.Equal(2L, coins!.Snapshot!.Value);
        Assert.IsType<EmbeddedDatabase>(services.Database);
        Assert.IsType<EmbeddedFileStore>(services.FileStore);
        Assert.True(File.Exists(Path.Combine(data.Path, JsonLinesAnalytics.FileName)));
        Assert.IsType<NoVibration>(services.Vibration);
        Assert.True(runtime.HasUpdate(services.Advertising));
    }

    [Fact]
    public void The_firebase_backend_builds_the_remote_database_and_storage_with_the_cache_in_the_data_directory()
    {
        var settings = new ServiceSettings
        {
            Backend = ServiceBackend.Firebase,
            DatabaseUrl = new Uri("https://glyphfall-test.firebaseio.com"),
            StorageBucket = "glyphfall-test.appspot.com",
        };

        using var services = ServiceFactory.Create(settings, content.Path, data.Path, runtime, new MemoryRatingStore(), _ => { });

        Assert.IsType<FirebaseDatabase>(services.Database);
        Assert.IsType<FirebaseStorageFileStore>(services.FileStore);
        Assert.Equal(Path.Combine(data.Path, "cache", "database"), ServiceFactory.DatabaseCacheFolder(data.Path));
    }

    [Fact]
    public void Firebase_without_a_bucket_keeps_the_pictures_from_the_content_folder()
    {
        var settings = new ServiceSettings { Backend = ServiceBackend.Firebase, DatabaseUrl = new Uri("https://glyphfall-test.firebaseio.com") };

        using var services = ServiceFactory.Create(settings, content.Path, data.Path, runtime, new MemoryRatingStore(), _ => { });

        Assert.IsType<EmbeddedFileStore>(services.FileStore);
    }

    [Fact]
    public void Disposing_the_services_takes_the_adverts_off_the_frame_loop()
    {
        var services = ServiceFactory.Create(new ServiceSettings(), content.Path, data.Path, runtime, new MemoryRatingStore(), _ => { });

        services.Dispose();

        Assert.False(runtime.HasUpdate(services.Advertising));
    }
}
