using Glyphfall.Engine;

namespace Glyphfall.Services.Tests.Settings;

public sealed class ServiceSettingsTests : IDisposable
{
    private const string Secret = "s3cr3t-db-token";
    private readonly TempDirectory data = new();
    private readonly Dictionary<string, string> environment = [];

    public void Dispose() => data.Dispose();

    private string? Env(string name) => environment.GetValueOrDefault(name);

    private ServiceSettings Load(params string[] args) => ServiceSettingsLoader.Load(data.Path, args, Env);

    private ServiceSettingsException Refused(params string[] args) => Assert.Throws<ServiceSettingsException>(() => Load(args));

    [Fact]
    public void Without_a_file_or_options_everything_is_embedded_with_the_documented_defaults()
    {
        var s = Load();

        Assert.Equal(ServiceBackend.Embedded, s.Backend);
        Assert.Null(s.DatabaseUrl);
        Assert.Null(s.DatabaseAuthToken);
        Assert.Null(s.StorageBucket);
        Assert.Equal(new Uri("https://firebasestorage.googleapis.com"), s.StorageBaseUrl);
        Assert.Equal(new AdvertSettings { FillRate = 0.9, LoadDelaySeconds = 2, RetryDelaySeconds = 10, InterstitialCountdownSeconds = 5, RewardedCountdownSeconds = 10, RewardAmount = 10 }, s.Adverts);
        Assert.Null(s.SettingsFile);
    }

    [Fact]
    public void The_command_line_wins_over_the_file_and_the_environment_token_wins_over_the_files()
    {
        data.Write("settings.json", $$"""
            {
              // operators may comment their settings
              "backend": "firebase",
              "database-url": "https://file.example",
              "database-auth": "from-file",
              "storage-bucket": "game.appspot.com",
              "advert-fill-rate": 0.5,
              "rewarded-countdown": "12",
              "store-link": "https://store.example/app",
            }
            """);
        environment[ServiceSettingsLoader.AuthEnvironmentVariable] = Secret;

        var s = Load("--database-url", "https://cli.example", "--advert-fill-rate=0.75");

        Assert.Equal(ServiceBackend.Firebase, s.Backend);
        Assert.Equal(new Uri("https://cli.example"), s.DatabaseUrl);
        Assert.Equal(Secret, s.DatabaseAuthToken);
        Assert.Equal("game.appspot.com", s.StorageBucket);
        Assert.Equal(0.75, s.Adverts.FillRate);
        Assert.Equal(12, s.Adverts.RewardedCountdownSeconds);
        Assert.Equal("https://store.example/app", s.StoreLink);
        Assert.Equal(data.File("settings.json"), s.SettingsFile);
    }

    [Theory]
    [InlineData(null, new string[0], false)]
    [InlineData(null, new[] { "--interstitials", "on" }, true)]
    [InlineData(null, new[] { "--interstitials=off" }, false)]
    [InlineData("""{"interstitials": "on"}""", new string[0], true)]
    [InlineData("""{"interstitials": true}""", new string[0], true)]
    [InlineData("""{"interstitials": true}""", new[] { "--interstitials", "off" }, false)]
    public void Interstitials_are_off_unless_a_setting_turns_them_on(string? file, string[] args, bool on)
    {
        if (file is not null)
        {
            data.Write("settings.json", file);
        }

        Assert.Equal(on, Load(args).Adverts.Interstitials);
        Assert.Contains("Interstitial", Refused("--interstitials", "yes").Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_token_comes_from_the_file_when_the_environment_has_none()
    {
        data.Write("settings.json", """{"database-auth": "from-file"}""");

        Assert.Equal("from-file", Load().DatabaseAuthToken);
        Assert.Equal("from-file", ServiceSettingsLoader.ReadAuthToken(data.File("settings.json"), Env));
        environment[ServiceSettingsLoader.AuthEnvironmentVariable] = "from-env";
        Assert.Equal("from-env", ServiceSettingsLoader.ReadAuthToken(data.File("settings.json"), Env));
    }

    [Fact]
    public void A_settings_file_given_on_the_command_line_is_read_instead_of_the_data_directorys()
    {
        data.Write("settings.json", """{"backend": "firebase"}""");
        var other = data.Write("elsewhere/ops.json", """{"advert-load-delay": 0}""");

        var s = Load("--settings", other);

        Assert.Equal(ServiceBackend.Embedded, s.Backend);
        Assert.Equal(0, s.Adverts.LoadDelaySeconds);
        Assert.Contains("does not exist", Refused("--settings", data.File("missing.json")).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--database-auth", Secret)]
    [InlineData("--database-auth=" + Secret)]
    public void The_token_is_refused_on_the_command_line_without_repeating_it(params string[] args)
    {
        var e = Refused(args);

        Assert.Contains(ServiceSettingsLoader.AuthEnvironmentVariable, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--backend", "cloud" }, "backend")]
    [InlineData(new[] { "--backend", "firebase" }, "database-url")]
    [InlineData(new[] { "--backend", "firebase", "--database-url", "ftp://x.example" }, "database-url")]
    [InlineData(new[] { "--backend", "firebase", "--database-url", "http://db.example.com" }, "https")]
    [InlineData(new[] { "--database-url", "https://db.example?auth=abc" }, "credentials")]
    [InlineData(new[] { "--advert-fill-rate", "1.5" }, "advert-fill-rate")]
    [InlineData(new[] { "--advert-fill-rate", "lots" }, "advert-fill-rate")]
    [InlineData(new[] { "--interstitial-countdown", "-1" }, "interstitial-countdown")]
    [InlineData(new[] { "--storage-bucket", "https://x/y" }, "storage-bucket")]
    [InlineData(new[] { "--store-link", "file:///etc/passwd" }, "store-link")]
    [InlineData(new[] { "--backend" }, "needs a value")]
    [InlineData(new[] { "--databse-url", "https://typo.example" }, "Unknown option \"--databse-url\"")]
    [InlineData(new[] { "s3cr3t-db-token" }, "(a value without an option)")]
    public void Bad_options_are_refused_with_a_message_naming_the_problem(string[] args, string mentioned)
    {
        Assert.Contains(mentioned, Refused(args).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{"backend": "firebase", "databse-url": "https://x"}""", "Unknown key \"databse-url\"")]
    [InlineData("""{"backend": }""", "line 1")]
    [InlineData("""["embedded"]""", "one JSON object")]
    [InlineData("""{"advert-fill-rate": true}""", "advert-fill-rate")]
    public void A_bad_settings_file_is_refused_naming_the_file_and_the_problem(string json, string mentioned)
    {
        data.Write("settings.json", json);

        var e = Refused();

        Assert.Contains(mentioned, e.Message, StringComparison.Ordinal);
        Assert.Contains("settings.json", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{"backend": "embedded", "store-link": "https://x.example/\ud800"}""", "not valid Unicode")]
    [InlineData("""{"\udc00": "embedded"}""", "not valid Unicode")]
    [InlineData("""{"backend": "embedded", "store-link": "https://x.example/é"}""", "not UTF-8 text", true)]
    public void A_settings_file_whose_text_cannot_be_decoded_is_refused_like_bad_json(string json, string mentioned, bool cutLeadByte = false)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(Path.Combine(data.Path, "settings.json"), cutLeadByte ? bytes.Where(b => b != 0xC3).ToArray() : bytes);

        var e = Refused();

        Assert.Contains(mentioned, e.Message, StringComparison.Ordinal);
        Assert.Contains("settings.json", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_settings_file_with_a_byte_order_mark_is_read()
    {
        File.WriteAllBytes(Path.Combine(data.Path, "settings.json"), [0xEF, 0xBB, 0xBF, .. """{"backend": "embedded"}"""u8]);

        Assert.Equal(ServiceBackend.Embedded, Load().Backend);
    }

    [Fact]
    public void Plain_http_is_allowed_for_a_database_on_this_machine()
    {
        var s = Load("--backend", "firebase", "--database-url", "http://127.0.0.1:9000/?ns=glyphfall");

        Assert.Equal(9000, s.DatabaseUrl!.Port);
    }

    [Fact]
    public void Extract_takes_the_service_options_and_leaves_the_hosts_in_order()
    {
        var args = ServiceArguments.Extract(["--data-dir", "/tmp/d", "--backend", "firebase", "--window", "540x960", "--store-link=https://s.example", "--screenshot", "a.png"], out var rest);

        Assert.Equal(["--data-dir", "/tmp/d", "--window", "540x960", "--screenshot", "a.png"], rest);
        Assert.Equal("firebase", args.Values["backend"]);
        Assert.Equal("https://s.example", args.Values["store-link"]);
    }

    [Fact]
    public void Printing_the_settings_never_shows_the_token()
    {
        environment[ServiceSettingsLoader.AuthEnvironmentVariable] = Secret;

        var text = Load("--backend", "firebase", "--database-url", "https://db.example").ToString();

        Assert.DoesNotContain(Secret, text, StringComparison.Ordinal);
        Assert.Contains("database-auth=(set)", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_settings_file_with_the_token_that_others_can_read_draws_a_warning()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var file = data.Write("settings.json", $$"""{"database-auth": "{{Secret}}"}""");
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var log = new Log();

        ServiceSettingsLoader.Load(data.Path, ServiceArguments.Empty, Env, log);

        var warning = Assert.Single(log.Entries);
        Assert.Contains("chmod 600", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, warning.Message, StringComparison.Ordinal);
    }
}
