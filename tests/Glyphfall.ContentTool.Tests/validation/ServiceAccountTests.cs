using System.Text.Json.Nodes;

namespace Glyphfall.ContentTool.Tests.Validation;

/// <summary>The content tool signed in as a service account: the signed grant, the bearer token, its renewal, and its secrecy.</summary>
public sealed class ServiceAccountTests : IAsyncDisposable
{
    private readonly ContentFiles files = new();
    private readonly TestServiceAccount account;
    private readonly FakeDatabase database = new(JsonNode.Parse("""{"coins_per_word":2}""")!);
    private readonly ManualClock clock = new(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
    private readonly StringWriter output = new();

    public ServiceAccountTests() => account = new TestServiceAccount(files.Directory);

    public async ValueTask DisposeAsync()
    {
        await database.DisposeAsync();
        await account.DisposeAsync();
        files.Dispose();
    }

    private string Printed => output.ToString();

    private Task<int> RunAsync(string keyFile, params string[] args) =>
        Task.Run(() => Commands.Run(args, output, output, name => name switch
        {
            "GLYPHFALL_SERVICE_ACCOUNT" => keyFile,
            _ => null,
        }, handler: null, clock));

    [Fact]
    public async Task The_database_gets_the_access_token_as_a_bearer_header_and_never_in_the_address()
    {
        database.RequiredAuthorization = "Bearer tok-1";
        var target = Path.Combine(files.Directory, "pulled.json");

        Assert.Equal(0, await RunAsync(account.KeyFile, "pull", database.Url, target));

        var claims = Assert.Single(account.Endpoint.Grants);
        Assert.Equal(
            ["https://www.googleapis.com/auth/firebase.database", "https://www.googleapis.com/auth/userinfo.email"],
            ((string)claims["scope"]!).Split(' ').Order(StringComparer.Ordinal));
        Assert.Equal(clock.Now.ToUnixTimeSeconds(), (long)claims["iat"]!);
        var request = Assert.Single(database.Requests);
        Assert.Equal(string.Empty, request.Query);
        Assert.Equal("""{"coins_per_word":2}""", File.ReadAllText(target));
    }

    [Theory]
    [InlineData(3600, 54, false)]
    [InlineData(3600, 56, true)]
    [InlineData(60, 0.4, false)]
    [InlineData(60, 0.6, true)]
    public async Task A_token_is_kept_until_shortly_before_it_expires_then_renewed(int expiresIn, double minutesLater, bool renewed)
    {
        account.Endpoint.ExpiresIn = expiresIn;
        using var key = ServiceAccountKey.Load(account.KeyFile, out var problem)!;
        Assert.Null(problem);
        using var client = new HttpClient();
        var source = new AccessTokenSource(key, AccessTokenSource.DatabaseScopes, client, clock, _ => { });

        Assert.Equal("tok-1", await Task.Run(() => source.Get(out _)));
        clock.Advance(TimeSpan.FromMinutes(minutesLater));
        Assert.Equal(renewed ? "tok-2" : "tok-1", await Task.Run(() => source.Get(out _)));

        Assert.Equal(renewed ? 2 : 1, account.Endpoint.Grants.Count);
        if (renewed)
        {
            // A fresh grant, signed for the later time.
            Assert.Equal(clock.Now.ToUnixTimeSeconds(), (long)account.Endpoint.Grants.Last()["iat"]!);
        }
    }

    [Theory]
    [InlineData("the token endpoint quotes the grant and the key back")]
    [InlineData("the database quotes the token back")]
    [InlineData("the key file's private key is damaged")]
    [InlineData("the key file is not JSON")]
    public async Task Neither_the_key_nor_a_token_nor_the_signed_grant_is_ever_printed(string failure)
    {
        var keyFile = account.KeyFile;
        var secrets = account.KeyLines.ToList();
        switch (failure)
        {
            case "the token endpoint quotes the grant and the key back":
                account.Endpoint.RefuseQuoting = account.Pem;
                break;
            case "the database quotes the token back":
                database.RequiredAuthorization = "Bearer not-what-is-sent";
                secrets.Add("tok-1");
                break;
            case "the key file's private key is damaged":
                var tree = JsonNode.Parse(File.ReadAllText(keyFile))!;
                var damaged = "-----BEGIN PRIVATE KEY-----\nTOPSECRETmaterialTOPSECRETmaterial\n-----END PRIVATE KEY-----\n";
                tree["private_key"] = damaged;
                File.WriteAllText(keyFile, tree.ToJsonString());
                secrets.Add("TOPSECRETmaterial");
                break;
            default:
                File.WriteAllText(keyFile, "TOPSECRETmaterial " + account.Pem);
                secrets.Add("TOPSECRETmaterial");
                break;
        }

        var run = RunAsync(keyFile, "pull", database.Url, Path.Combine(files.Directory, "x.json"));

        Assert.Equal(1, await run);
        Assert.NotEmpty(Printed);
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(secret, Printed, StringComparison.Ordinal);
        }

        // Whatever the server quoted of the grant: no piece of a signed JWT reaches the output.
        Assert.DoesNotMatch(@"eyJ[A-Za-z0-9_-]{10,}", Printed);
        Assert.False(File.Exists(Path.Combine(files.Directory, "x.json")));
        if (failure == "the database quotes the token back")
        {
            // The answer really held the token: masking, not luck, kept it out.
            Assert.Equal("Bearer tok-1", Assert.Single(database.Requests).Headers["Authorization"]);
        }
    }
}
