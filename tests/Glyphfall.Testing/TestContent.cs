using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
using Glyphfall.Services;

namespace Glyphfall.Testing;

/// <summary>Database values for tests: JSON text turned into the value kinds a database delivers, and the starter content.</summary>
internal static class TestContent
{
    /// <summary>A PNG signature followed by a few bytes: enough for the loader's check (the engine never decodes).</summary>
    public static readonly byte[] PngBytes = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13];

    public static readonly byte[] JpegBytes = [0xFF, 0xD8, 0xFF, 0xE0, 0, 16];

    /// <summary>JSON text as the databases deliver it (the game's own reader): lists, string-keyed maps, strings, long, double, bool or null.</summary>
    public static object? Value(string json) => DbValues.Parse(json);

    /// <summary>A "localizable" value with one language per code, each with a text "strHello" = "hello " + code.</summary>
    public static object? Languages(string fallback, params string[] codes)
    {
        var entries = codes.Select(c => $$"""
            {"name": "{{c}}", "display_name": "Name {{c}}", "icon": "country_icons/{{c}}.png", "data": [{"strHello": "hello {{c}}"}]}
            """);
        return Value($$"""{"fallback_language": "{{fallback}}", "supported_languages": [{{string.Join(",", entries)}}]}""");
    }

    /// <summary>The content folder of the repository.</summary>
    public static string ContentDirectory() => Path.Combine(RepositoryRoot(), "content");

    /// <summary>The content/database.json of the repository.</summary>
    public static object? StarterDatabase() => Value(File.ReadAllText(Path.Combine(RepositoryRoot(), "content", "database.json")));

    /// <summary>Serves every object of the tree at its path, as the embedded database does ("localizable_levels/en" too).</summary>
    public static void Serve(MemoryDatabase database, object? tree, string path = "")
    {
        if (path.Length > 0)
        {
            database.Set(path, tree);
        }

        if (tree is IReadOnlyDictionary<string, object?> map)
        {
            foreach (var (key, child) in map)
            {
                Serve(database, child, path.Length == 0 ? key : path + "/" + key);
            }
        }
    }

    /// <summary>
    /// Sets a small tuned value where the game reads it: at its old path, and in the "tuning" node
    /// when the database holds one (the shipped content does), as the content tool keeps them.
    /// </summary>
    public static void SetTuned(this MemoryDatabase database, string key, object? value)
    {
        database.Set(key, value);
        if (database.Get(RemoteTuning.DatabasePath) is IReadOnlyDictionary<string, object?> node)
        {
            var copy = node.ToDictionary(StringComparer.Ordinal);
            copy[key] = value;
            database.Set(RemoteTuning.DatabasePath, copy);
        }
    }

    public static MemoryDatabase Database(this Runtime runtime) => (MemoryDatabase)runtime.Backends.Database;

    public static MemoryFileStore Files(this Runtime runtime) => (MemoryFileStore)runtime.Backends.FileStore;

    /// <summary>Advances the game clock frame by frame (60 frames a second).</summary>
    public static void Run(this Runtime runtime, double seconds)
    {
        var frames = (int)Math.Round(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            runtime.Tick(1.0 / 60);
        }
    }

    public static List<string> Errors(this Runtime runtime) => runtime.Log.Errors();

    public static List<string> Warnings(this Runtime runtime) => runtime.Log.Warnings();

    /// <summary>The clone the tests run in: the folder above them that holds Glyphfall.slnx.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Glyphfall.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Glyphfall.slnx) is not above " + AppContext.BaseDirectory);
    }
}
