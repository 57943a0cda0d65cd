using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Web;

namespace Glyphfall.ContentTool.Tests.Validation;

/// <summary>A loopback server that answers every request by a handler until it is disposed.</summary>
internal abstract class ScriptedServer : IAsyncDisposable
{
    private readonly LoopbackServer server = new();
    private readonly CancellationTokenSource stop = new();

    protected ScriptedServer() => _ = LoopAsync();

    public string Url => server.Url.ToString().TrimEnd('/');

    /// <summary>What the handlers threw: a broken fake must fail the test, not hang it.</summary>
    public ConcurrentQueue<Exception> Failures { get; } = new();

    protected abstract Task AnswerAsync(LoopbackServer.Connection request);

    private async Task LoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            LoopbackServer.Connection request;
            try
            {
                request = await server.NextAsync();
            }
            catch (TimeoutException)
            {
                continue;
            }

            try
            {
                await AnswerAsync(request);
            }
            catch (Exception e)
            {
                Failures.Enqueue(e);
                request.Drop();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await server.DisposeAsync();
        Assert.Empty(Failures);
    }
}

/// <summary>
/// The REST side of a Realtime Database over a JSON tree: GET and PUT at any path, the ETag of a
/// location on request, and conditional writes refused with 412 when the ETag is not the current one.
/// </summary>
internal sealed class FakeDatabase(JsonNode tree) : ScriptedServer
{
    private readonly Lock gate = new();
    private JsonNode? root = tree.DeepClone();

    public sealed record Request(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>Runs before a request is answered: another operator's write, a check of the files.</summary>
    public Action<Request>? Before { get; set; }

    /// <summary>When set, requests without exactly this Authorization header get 401.</summary>
    public string? RequiredAuthorization { get; set; }

    public JsonNode? Tree
    {
        get
        {
            lock (gate)
            {
                return root?.DeepClone();
            }
        }
    }

    public IEnumerable<Request> Writes => Requests.Where(r => r.Method != "GET");

    public void Set(string path, JsonNode? value)
    {
        lock (gate)
        {
            root = Put(root, Segments(path), value);
        }
    }

    public static string ETagOf(JsonNode? node) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(node?.ToJsonString() ?? "null")));

    protected override async Task AnswerAsync(LoopbackServer.Connection connection)
    {
        var question = connection.Target.IndexOf('?', StringComparison.Ordinal);
        var path = question < 0 ? connection.Target : connection.Target[..question];
        var query = question < 0 ? string.Empty : connection.Target[(question + 1)..];
        Assert.EndsWith(".json", path, StringComparison.Ordinal);
        path = string.Join('/', path[1..^".json".Length].Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.UnescapeDataString));
        var request = new Request(connection.Method, path, query, new Dictionary<string, string>(connection.Headers, StringComparer.OrdinalIgnoreCase), connection.Body);
        Requests.Enqueue(request);
        Before?.Invoke(request);
        if (RequiredAuthorization is not null && request.Headers.GetValueOrDefault("Authorization") != RequiredAuthorization)
        {
            // Quoting what it was sent, as a careless server might.
            await connection.RespondAsync(401, JsonSerializer.Serialize(new { error = $"Unauthorized request with {request.Headers.GetValueOrDefault("Authorization")}" }));
            return;
        }

        string body;
        string etag;
        int status = 200;
        lock (gate)
        {
            var current = At(root, Segments(path));
            if (connection.Method == "PUT")
            {
                if (request.Headers.TryGetValue("if-match", out var match) && match != ETagOf(current))
                {
                    status = 412;
                    body = current?.ToJsonString() ?? "null";
                    etag = ETagOf(current);
                }
                else
                {
                    var value = JsonNode.Parse(connection.Body);
                    root = Put(root, Segments(path), value);
                    body = value?.ToJsonString() ?? "null";
                    etag = ETagOf(value);
                }
            }
            else
            {
                Assert.Equal("GET", connection.Method);
                body = current?.ToJsonString() ?? "null";
                etag = ETagOf(current);
            }
        }

        var headers = request.Headers.GetValueOrDefault("X-Firebase-ETag") == "true" || status == 412
            ? new Dictionary<string, string> { ["ETag"] = etag }
            : null;
        await connection.RespondAsync(status, body, headers: headers);
    }

    private static string[] Segments(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    private static JsonNode? At(JsonNode? node, string[] segments)
    {
        foreach (var s in segments)
        {
            node = node switch
            {
                JsonObject o => o[s],
                JsonArray a when int.TryParse(s, out var i) && i < a.Count => a[i],
                _ => null,
            };
        }

        return node;
    }

    private static JsonNode? Put(JsonNode? node, string[] segments, JsonNode? value)
    {
        if (segments.Length == 0)
        {
            return value?.DeepClone();
        }

        node ??= new JsonObject();
        var head = segments[0];
        switch (node)
        {
            case JsonArray a when int.TryParse(head, out var i):
                var child = Put(i < a.Count ? a[i]?.DeepClone() : null, segments[1..], value);
                if (i < a.Count)
                {
                    a[i] = child;
                }
                else
                {
                    Assert.Equal(a.Count, i);
                    a.Add(child);
                }

                return node;
            case JsonObject o:
                o[head] = Put(o[head]?.DeepClone(), segments[1..], value);
                return node;
            default:
                throw new InvalidOperationException($"cannot write below a leaf at {head}");
        }
    }
}

/// <summary>
/// An OAuth2 token endpoint for the signed-JWT grant: it checks the grant's RS256 signature with the
/// public half of the test's key and its claims, then hands out tok-1, tok-2, … that expire after
/// <see cref="ExpiresIn"/> seconds.
/// </summary>
internal sealed class FakeTokenEndpoint(RSA publicKey, string clientEmail) : ScriptedServer
{
    public int ExpiresIn { get; set; } = 3600;

    /// <summary>Answers 400 and quotes back the grant and whatever else it is given here, as a careless server might.</summary>
    public string? RefuseQuoting { get; set; }

    public ConcurrentQueue<JsonObject> Grants { get; } = new();

    public string TokenUri => Url + "/token";

    protected override async Task AnswerAsync(LoopbackServer.Connection connection)
    {
        Assert.Equal("POST", connection.Method);
        Assert.Equal("/token", connection.Target);
        var form = HttpUtility.ParseQueryString(Encoding.UTF8.GetString(connection.Body));
        Assert.Equal("urn:ietf:params:oauth:grant-type:jwt-bearer", form["grant_type"]);
        var assertion = form["assertion"]!;
        if (RefuseQuoting is not null)
        {
            await connection.RespondAsync(400, JsonSerializer.Serialize(new { error = "invalid_grant", error_description = $"bad grant {assertion} {RefuseQuoting}" }));
            return;
        }

        var parts = assertion.Split('.');
        Assert.Equal(3, parts.Length);
        var header = JsonNode.Parse(Decode(parts[0]))!;
        Assert.Equal("RS256", (string?)header["alg"]);
        Assert.True(
            publicKey.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), Decode(parts[2]), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1),
            "the grant's signature does not verify with the service account's public key");
        var claims = JsonNode.Parse(Decode(parts[1]))!.AsObject();
        Assert.Equal(clientEmail, (string?)claims["iss"]);
        Assert.Equal(TokenUri, (string?)claims["aud"]);
        Assert.InRange((long)claims["exp"]! - (long)claims["iat"]!, 1, 3600);
        Grants.Enqueue(claims);
        await connection.RespondAsync(200, $$"""{"access_token":"tok-{{Grants.Count}}","expires_in":{{ExpiresIn}},"token_type":"Bearer"}""");
    }

    private static byte[] Decode(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + ((4 - (s.Length % 4)) % 4), '='));
    }
}

/// <summary>
/// The Firebase Storage REST calls the upload makes: an object's metadata (with its md5Hash) by GET,
/// an upload by POST to …/o?name=PATH.
/// </summary>
internal sealed class FakeStorage(string bucket) : ScriptedServer
{
    public sealed record Upload(string Name, byte[] Body, string? ContentType, string? Authorization);

    public ConcurrentDictionary<string, string> Md5 { get; } = new(StringComparer.Ordinal);

    public ConcurrentQueue<Upload> Uploads { get; } = new();

    public ConcurrentQueue<string?> Authorizations { get; } = new();

    // What the store reports of each object; a fingerprint, not a protection.
#pragma warning disable CA5351
    public static string Md5Of(byte[] bytes) => Convert.ToBase64String(MD5.HashData(bytes));
#pragma warning restore CA5351

    protected override async Task AnswerAsync(LoopbackServer.Connection connection)
    {
        var prefix = $"/v0/b/{bucket}/o";
        Assert.StartsWith(prefix, connection.Target, StringComparison.Ordinal);
        var authorization = connection.Headers.GetValueOrDefault("Authorization");
        Authorizations.Enqueue(authorization);
        if (connection.Method == "POST")
        {
            var name = HttpUtility.ParseQueryString(new Uri("http://x" + connection.Target).Query)["name"]!;
            Uploads.Enqueue(new Upload(name, connection.Body, connection.Headers.GetValueOrDefault("Content-Type"), authorization));
            Md5[name] = Md5Of(connection.Body);
            await connection.RespondAsync(200, JsonSerializer.Serialize(new { name, bucket, md5Hash = Md5[name] }));
            return;
        }

        Assert.Equal("GET", connection.Method);
        var path = Uri.UnescapeDataString(connection.Target[(prefix.Length + 1)..]);
        await (Md5.TryGetValue(path, out var md5)
            ? connection.RespondAsync(200, JsonSerializer.Serialize(new { name = path, bucket, md5Hash = md5 }))
            : connection.RespondAsync(404, """{"error":{"code":404,"message":"Not Found."}}"""));
    }
}

/// <summary>A test's own service account: a fresh RSA key, its key file and the token endpoint that trusts it.</summary>
internal sealed class TestServiceAccount : IAsyncDisposable
{
    public const string ClientEmail = "content-tool@glyphfall-test.iam.gserviceaccount.com";

    private readonly RSA key = RSA.Create(2048);

    public TestServiceAccount(string directory)
    {
        Endpoint = new FakeTokenEndpoint(RSA.Create(key.ExportParameters(includePrivateParameters: false)), ClientEmail);
        Pem = key.ExportPkcs8PrivateKeyPem();
        KeyFile = Path.Combine(directory, "service-account.json");
        File.WriteAllText(KeyFile, JsonSerializer.Serialize(new
        {
            type = "service_account",
            project_id = "glyphfall-test",
            private_key_id = "0123abcd",
            private_key = Pem,
            client_email = ClientEmail,
            token_uri = Endpoint.TokenUri,
        }));
    }

    public FakeTokenEndpoint Endpoint { get; }

    public string KeyFile { get; }

    public string Pem { get; }

    /// <summary>The base64 lines of the private key: none may ever be printed.</summary>
    public IEnumerable<string> KeyLines => Pem.Split('\n').Where(l => l.Length > 0 && !l.StartsWith("-----", StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        await Endpoint.DisposeAsync();
        key.Dispose();
    }
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; private set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}
