using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>Builds the backends the settings choose. Desktop, the composition root, calls it once.</summary>
public static class ServiceFactory
{
    public const string CacheFolderName = "cache";

    /// <summary>Where the remote database keeps the last value of each path.</summary>
    public static string DatabaseCacheFolder(string dataDir) => Path.Combine(Path.GetFullPath(dataDir), CacheFolderName, "database");

    /// <param name="settings">From <see cref="ServiceSettingsLoader"/>.</param>
    /// <param name="contentDir">The content folder (database.json, storage/).</param>
    /// <param name="dataDir">The persistent data directory (cache, analytics, downloads).</param>
    /// <param name="runtime">The game runtime: main-thread queue, clock, stage, log.</param>
    /// <param name="ratingStore">The game's key-value store for the "game_rated_done" flag; a memory store (forgotten on exit) when null.</param>
    /// <param name="openUrl">Opens a checked web link; the system browser when null.</param>
    /// <param name="environment">Reads environment variables (the auth token); the process environment when null.</param>
    /// <param name="pictureDir">Where downloaded pictures land; <paramref name="dataDir"/> when null.</param>
    /// <param name="databaseCacheDir">The remote database's offline copy; <see cref="DatabaseCacheFolder"/> of <paramref name="dataDir"/> when null.</param>
    public static PlatformServices Create(
        ServiceSettings settings,
        string contentDir,
        string dataDir,
        Runtime runtime,
        IRatingStore? ratingStore = null,
        Action<string>? openUrl = null,
        Func<string, string?>? environment = null,
        string? pictureDir = null,
        string? databaseCacheDir = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(runtime);
        var log = runtime.Log;
        var owned = new List<IDisposable>();
        Directory.CreateDirectory(dataDir);

        IRealtimeDatabase database;
        IFileStore fileStore;
        if (settings.Backend == ServiceBackend.Firebase)
        {
            var fallbackToken = settings.DatabaseAuthToken;
            var settingsFile = settings.SettingsFile;
            var firebase = new FirebaseDatabase(
                new FirebaseDatabaseOptions
                {
                    DatabaseUrl = settings.DatabaseUrl ?? throw new ServiceSettingsException("The firebase backend needs a database URL"),
                    AuthToken = () => ServiceSettingsLoader.ReadAuthToken(settingsFile, environment) ?? fallbackToken,
                    CacheFolder = databaseCacheDir ?? DatabaseCacheFolder(dataDir),
                },
                log,
                runtime.Post);
            owned.Add(firebase);
            database = firebase;
            log.Info($"[Services] Database: {FirebaseDatabase.Describe(settings.DatabaseUrl)} ({(fallbackToken is null ? "no token" : "with a token")})");
        }
        else
        {
            var embedded = new EmbeddedDatabase(Path.Combine(contentDir, "database.json"), log, runtime.Post);
            owned.Add(embedded);
            database = embedded;
            log.Info($"[Services] Database: {embedded.FilePath}, watched for changes");
        }

        if (settings.Backend == ServiceBackend.Firebase && settings.StorageBucket is not null)
        {
            var storage = new FirebaseStorageFileStore(
                new FirebaseStorageOptions { Bucket = settings.StorageBucket, BaseUrl = settings.StorageBaseUrl },
                pictureDir ?? dataDir,
                log,
                runtime.Post);
            owned.Add(storage);
            fileStore = storage;
            log.Info($"[Services] File store: bucket {settings.StorageBucket} at {settings.StorageBaseUrl.GetLeftPart(UriPartial.Authority)}");
        }
        else
        {
            var storageRoot = Path.Combine(contentDir, "storage");
            fileStore = new EmbeddedFileStore(storageRoot, pictureDir ?? dataDir, log, runtime.Post);
            log.Info($"[Services] File store: {Path.GetFullPath(storageRoot)}");
        }

        var analytics = new JsonLinesAnalytics(dataDir, log);
        owned.Add(analytics);
        var advertising = new SimulatedAdvertising(runtime, settings.Adverts);
        owned.Add(advertising);
        var links = new LinkOpener(openUrl ?? LinkOpener.OpenInSystemBrowser, log);
        if (ratingStore is null)
        {
            log.Warning("[Services] No key-value store given for the rating flag; it is forgotten on exit");
        }

        var rating = new InGameRatingService(settings.StoreLink, ratingStore ?? new MemoryRatingStore(), links, log);
        owned.Reverse();
        var wordLists = new FileWordLists(Path.Combine(contentDir, "words"), runtime.Post, log);
        return new PlatformServices(database, fileStore, analytics, advertising, rating, links, wordLists, [.. owned])
        {
            WordMaterials = new FileWordLists(Path.Combine(contentDir, "words"), runtime.Post, log, prefix: "endless-"),
        };
    }
}
