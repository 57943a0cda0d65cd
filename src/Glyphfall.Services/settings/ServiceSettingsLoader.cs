using System.Globalization;
using System.Net;
using System.Text.Json;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>
/// Reads <see cref="ServiceSettings"/>: the defaults, then the settings file (<c>settings.json</c> in
/// the data directory, or the file given with --settings), then the command line. The auth token
/// comes from the environment variable <c>GLYPHFALL_DATABASE_AUTH</c>, which wins, or the file.
/// </summary>
public static class ServiceSettingsLoader
{
    public const string FileName = "settings.json";
    public const string AuthEnvironmentVariable = "GLYPHFALL_DATABASE_AUTH";

    public const string BackendKey = "backend";
    public const string DatabaseUrlKey = "database-url";
    public const string AuthKey = "database-auth";
    public const string StorageBucketKey = "storage-bucket";
    public const string StorageUrlKey = "storage-url";
    public const string FillRateKey = "advert-fill-rate";
    public const string LoadDelayKey = "advert-load-delay";
    public const string RetryDelayKey = "advert-retry-delay";
    public const string InterstitialCountdownKey = "interstitial-countdown";
    public const string RewardedCountdownKey = "rewarded-countdown";
    public const string RewardAmountKey = "reward-amount";
    public const string StoreLinkKey = "store-link";
    public const string InterstitialsKey = "interstitials";

    /// <summary>The keys the command line accepts (the file accepts these and <see cref="AuthKey"/>).</summary>
    public static IReadOnlyList<string> Keys { get; } =
    [
        BackendKey, DatabaseUrlKey, StorageBucketKey, StorageUrlKey, FillRateKey, LoadDelayKey, RetryDelayKey,
        InterstitialCountdownKey, RewardedCountdownKey, RewardAmountKey, StoreLinkKey, InterstitialsKey,
    ];

    /// <summary>
    /// Reads the settings. Throws <see cref="ServiceSettingsException"/> with an operator-readable
    /// message on an unknown key, a bad value or an unreadable file.
    /// </summary>
    /// <param name="dataDirectory">Where settings.json is looked for when no --settings is given.</param>
    /// <param name="args">The command line (service options only; see <see cref="ServiceArguments.Extract"/>).</param>
    /// <param name="environment">Reads an environment variable; the process environment when null.</param>
    /// <param name="log">Receives warnings (a settings file others can read while it holds the token).</param>
    public static ServiceSettings Load(string dataDirectory, IReadOnlyList<string> args, Func<string, string?>? environment = null, Log? log = null) =>
        Load(dataDirectory, ServiceArguments.Parse(args), environment, log);

    /// <inheritdoc cref="Load(string, IReadOnlyList{string}, Func{string, string?}?, Log?)"/>
    public static ServiceSettings Load(string dataDirectory, ServiceArguments arguments, Func<string, string?>? environment = null, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        environment ??= Environment.GetEnvironmentVariable;
        var explicitFile = arguments.SettingsFile is not null;
        var file = Path.GetFullPath(arguments.SettingsFile ?? Path.Combine(dataDirectory, FileName));
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        string? settingsFile = null;
        if (File.Exists(file))
        {
            foreach (var (key, value) in ReadFile(file))
            {
                values[key] = value;
            }

            settingsFile = file;
            if (values.ContainsKey(AuthKey))
            {
                WarnIfOthersCanRead(file, log);
            }
        }
        else if (explicitFile)
        {
            throw new ServiceSettingsException($"The settings file {file} does not exist");
        }

        foreach (var (key, value) in arguments.Values)
        {
            values[key] = value;
        }

        var token = NonEmpty(environment(AuthEnvironmentVariable)) ?? (values.TryGetValue(AuthKey, out var t) ? NonEmpty((string)t) : null);
        return Build(values, token, settingsFile);
    }

    /// <summary>
    /// The current token: the environment variable, else the settings file's entry, else null. Read
    /// again at reconnection, so an operator can replace a revoked token without a restart.
    /// </summary>
    public static string? ReadAuthToken(string? settingsFile, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var fromEnvironment = NonEmpty(environment(AuthEnvironmentVariable));
        if (fromEnvironment is not null || settingsFile is null || !File.Exists(settingsFile))
        {
            return fromEnvironment;
        }

        try
        {
            return ReadFile(settingsFile).TryGetValue(AuthKey, out var t) ? NonEmpty((string)t) : null;
        }
        catch (ServiceSettingsException)
        {
            // Half-edited file: the caller keeps the token it has.
            return null;
        }
    }

    private static Dictionary<string, object> ReadFile(string file)
    {
        string text;
        try
        {
            if (!Utf8Text.TryDecode(File.ReadAllBytes(file), out text))
            {
                throw new ServiceSettingsException($"The settings file {file} is not UTF-8 text");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServiceSettingsException($"Cannot read the settings file {file}: {e.Message}", e);
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The parser's message names the position, never the text around it, so a token cannot leak here.
            throw new ServiceSettingsException($"The settings file {file} is not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}", e);
        }

        using (doc)
        {
            try
            {
                return Values(doc, file);
            }
            catch (InvalidOperationException e)
            {
                // What the reader throws for a key or value escaping a lone surrogate.
                throw new ServiceSettingsException($"The settings file {file} holds text that is not valid Unicode", e);
            }
        }
    }

    private static Dictionary<string, object> Values(JsonDocument doc, string file)
    {
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new ServiceSettingsException($"The settings file {file} must hold one JSON object");
        }

        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            var key = property.Name;
            if (key != AuthKey && !Keys.Contains(key))
            {
                throw new ServiceSettingsException($"Unknown key \"{key}\" in {file}. Known keys: {string.Join(", ", Keys.Append(AuthKey))}");
            }

            values[key] = property.Value.ValueKind switch
            {
                JsonValueKind.String => property.Value.GetString()!,
                JsonValueKind.Number => property.Value.GetDouble(),
                JsonValueKind.Null => string.Empty,

                // A switch may be written as JSON's own true and false too.
                JsonValueKind.True when key == InterstitialsKey => "on",
                JsonValueKind.False when key == InterstitialsKey => "off",
                _ => throw new ServiceSettingsException($"\"{key}\" in {file} must be a string or a number"),
            };
        }

        return values;
    }

    private static ServiceSettings Build(Dictionary<string, object> values, string? token, string? settingsFile)
    {
        var defaults = new ServiceSettings();
        var adverts = new AdvertSettings();
        var backend = Text(values, BackendKey) switch
        {
            null or "" => defaults.Backend,
            "embedded" => ServiceBackend.Embedded,
            "firebase" => ServiceBackend.Firebase,
            var other => throw new ServiceSettingsException($"{BackendKey} must be \"embedded\" or \"firebase\", not \"{other}\""),
        };

        var databaseUrl = WebUrl(values, DatabaseUrlKey);
        if (backend == ServiceBackend.Firebase && databaseUrl is null)
        {
            throw new ServiceSettingsException($"The firebase backend needs {DatabaseUrlKey} (for example https://my-game-default-rtdb.firebaseio.com)");
        }

        if (databaseUrl is not null && databaseUrl.Scheme == Uri.UriSchemeHttp && !IsLoopback(databaseUrl))
        {
            throw new ServiceSettingsException($"{DatabaseUrlKey} must use https; plain http is allowed only for a server on this machine (127.0.0.1, localhost)");
        }

        var bucket = NonEmpty(Text(values, StorageBucketKey));
        if (bucket is not null && (bucket.Contains('/', StringComparison.Ordinal) || bucket.Any(char.IsWhiteSpace)))
        {
            throw new ServiceSettingsException($"{StorageBucketKey} must be a bucket name such as my-game.appspot.com, not a URL or a path");
        }

        var storeLink = NonEmpty(Text(values, StoreLinkKey));
        if (storeLink is not null && !LinkOpener.IsWebLink(storeLink, out _))
        {
            throw new ServiceSettingsException($"{StoreLinkKey} must be an http or https link");
        }

        return new ServiceSettings
        {
            Backend = backend,
            DatabaseUrl = databaseUrl,
            DatabaseAuthToken = token,
            StorageBucket = bucket,
            StorageBaseUrl = WebUrl(values, StorageUrlKey) ?? defaults.StorageBaseUrl,
            StoreLink = storeLink,
            SettingsFile = settingsFile,
            Adverts = new AdvertSettings
            {
                Interstitials = OnOff(values, InterstitialsKey, adverts.Interstitials),
                FillRate = Number(values, FillRateKey, adverts.FillRate, 0, 1),
                LoadDelaySeconds = Number(values, LoadDelayKey, adverts.LoadDelaySeconds, 0, 3600),
                RetryDelaySeconds = Number(values, RetryDelayKey, adverts.RetryDelaySeconds, 0, 3600),
                InterstitialCountdownSeconds = Number(values, InterstitialCountdownKey, adverts.InterstitialCountdownSeconds, 0, 600),
                RewardedCountdownSeconds = Number(values, RewardedCountdownKey, adverts.RewardedCountdownSeconds, 0, 600),
                RewardAmount = Number(values, RewardAmountKey, adverts.RewardAmount, 0, 1_000_000),
            },
        };
    }

    private static string? Text(Dictionary<string, object> values, string key) => values.TryGetValue(key, out var v) switch
    {
        false => null,
        true when v is string s => s.Trim(),
        _ => throw new ServiceSettingsException($"{key} must be text"),
    };

    private static bool OnOff(Dictionary<string, object> values, string key, bool fallback) => Text(values, key) switch
    {
        null or "" => fallback,
        "on" => true,
        "off" => false,
        var other => throw new ServiceSettingsException($"{key} must be \"on\" or \"off\", not \"{other}\""),
    };

    private static double Number(Dictionary<string, object> values, string key, double fallback, double min, double max)
    {
        if (!values.TryGetValue(key, out var v) || v is string { Length: 0 })
        {
            return fallback;
        }

        var number = v switch
        {
            double d => d,
            string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => throw new ServiceSettingsException($"{key} must be a number, not \"{v}\""),
        };

        if (!double.IsFinite(number) || number < min || number > max)
        {
            throw new ServiceSettingsException(string.Create(CultureInfo.InvariantCulture, $"{key} must lie between {min} and {max}, not {number}"));
        }

        return number;
    }

    private static Uri? WebUrl(Dictionary<string, object> values, string key)
    {
        var text = NonEmpty(Text(values, key));
        if (text is null)
        {
            return null;
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new ServiceSettingsException($"{key} must be an absolute http or https URL");
        }

        if (uri.Query.Contains("auth=", StringComparison.OrdinalIgnoreCase) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            throw new ServiceSettingsException($"{key} must not carry credentials; put the token in {AuthEnvironmentVariable} or \"{AuthKey}\" in the settings file");
        }

        return uri;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    private static void WarnIfOthersCanRead(string file, Log? log)
    {
        if (log is null || OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            var mode = File.GetUnixFileMode(file);
            if ((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            {
                log.Warning($"[Settings] {file} holds the database token and other users can read it; run chmod 600 on it");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a hint; the settings are read all the same.
        }
    }
}
