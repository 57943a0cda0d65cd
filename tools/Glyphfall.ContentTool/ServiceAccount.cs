using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Glyphfall.ContentTool;

/// <summary>A service account's key file: who it is, its private key and where it trades a signed grant for a token.</summary>
internal sealed class ServiceAccountKey : IDisposable
{
    private ServiceAccountKey(string clientEmail, RSA key, Uri tokenUri, string? keyId, string pem)
    {
        ClientEmail = clientEmail;
        Key = key;
        TokenUri = tokenUri;
        KeyId = keyId;
        Pem = pem;
    }

    public string ClientEmail { get; }

    public RSA Key { get; }

    public Uri TokenUri { get; }

    public string? KeyId { get; }

    /// <summary>The private key as the file has it, kept only so that no message can ever quote it.</summary>
    public string Pem { get; }

    /// <summary>
    /// Reads a key file; every failure is a message naming the file and the problem, never a piece of
    /// the file (a parser's message quotes the text it choked on, so none is passed on).
    /// </summary>
    public static ServiceAccountKey? Load(string path, out string? problem)
    {
        problem = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the service-account key file {path} cannot be read ({e.GetType().Name})";
            return null;
        }
        catch (JsonException e)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"the service-account key file {path} is not JSON (line {e.LineNumber + 1})");
            return null;
        }

        using (document)
        {
            var root = document.RootElement;
            string? Field(string name) =>
                root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

            var email = Field("client_email");
            var pem = Field("private_key");
            var tokenUri = Field("token_uri");
            if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(pem) || string.IsNullOrEmpty(tokenUri))
            {
                problem = $"the service-account key file {path} lacks client_email, private_key or token_uri";
                return null;
            }

            // The signed grant must not travel in the clear, except to a token server on this machine.
            if (!Uri.TryCreate(tokenUri, UriKind.Absolute, out var uri) || !(uri.Scheme == "https" || (uri.Scheme == "http" && uri.IsLoopback)))
            {
                problem = $"the service-account key file {path} has a token_uri that is not an https address";
                return null;
            }

            var rsa = RSA.Create();
            try
            {
                rsa.ImportFromPem(pem);
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                rsa.Dispose();
                problem = $"the private_key in the service-account key file {path} is not a PEM RSA key";
                return null;
            }

            return new ServiceAccountKey(email, rsa, uri, Field("private_key_id"), pem);
        }
    }

    public void Dispose() => Key.Dispose();
}

/// <summary>
/// OAuth2 access tokens for a service account by the signed-JWT bearer grant (RS256). A token is
/// kept until shortly before it expires, then the next request gets a fresh one, so a long upload
/// never sends an expired token. Tokens and the signed grant never reach a message.
/// </summary>
internal sealed class AccessTokenSource(ServiceAccountKey key, IReadOnlyList<string> scopes, HttpClient client, TimeProvider clock, Action<string> secret, Func<string, string>? clean = null)
{
    public static readonly string[] DatabaseScopes =
        ["https://www.googleapis.com/auth/firebase.database", "https://www.googleapis.com/auth/userinfo.email"];

    public static readonly string[] StorageScopes = ["https://www.googleapis.com/auth/devstorage.read_write"];

    // The longest a signed grant may ask for.
    private static readonly TimeSpan GrantLifetime = TimeSpan.FromHours(1);

    private static readonly TimeSpan Margin = TimeSpan.FromMinutes(5);

    private string? token;
    private DateTimeOffset renewAt;

    public string ClientEmail => key.ClientEmail;

    /// <summary>A token valid for a while yet, or null with <paramref name="problem"/> set.</summary>
    public string? Get(out string? problem)
    {
        problem = null;
        var now = clock.GetUtcNow();
        if (token is not null && now < renewAt)
        {
            return token;
        }

        var assertion = Assertion(now);
        secret(assertion);
        using var request = new HttpRequestMessage(HttpMethod.Post, key.TokenUri)
        {
            Content = new FormUrlEncodedContent(
            [
                KeyValuePair.Create("grant_type", "urn:ietf:params:oauth:grant-type:jwt-bearer"),
                KeyValuePair.Create("assertion", assertion),
            ]),
        };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        var where = DatabaseTool.Describe(key.TokenUri.ToString());
        try
        {
            using var answer = client.Send(request);
            var body = answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            if (!answer.IsSuccessStatusCode)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"the token endpoint {where} refused the service account {key.ClientEmail}: {(int)answer.StatusCode} {Reason(body, clean ?? (t => t))}");
                return null;
            }

            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("access_token", out var t) || t.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(t.GetString()))
            {
                problem = $"the token endpoint {where} answered without an access_token";
                return null;
            }

            token = t.GetString()!;
            secret(token);
            var lifetime = root.TryGetProperty("expires_in", out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var seconds) && seconds > 0
                ? TimeSpan.FromSeconds(Math.Min(seconds, 86400))
                : GrantLifetime;
            // Renewed ahead of its end; a short-lived one at half its life.
            renewAt = now + lifetime - (lifetime / 2 < Margin ? lifetime / 2 : Margin);
            return token;
        }
        catch (JsonException)
        {
            problem = $"the token endpoint {where} answered with something that is not JSON";
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            problem = $"the token endpoint {where} could not be reached ({e.GetType().Name})";
            return null;
        }
    }

    /// <summary>The signed grant: header.claims.signature, each base64url.</summary>
    private string Assertion(DateTimeOffset now)
    {
        var header = new Dictionary<string, string> { ["alg"] = "RS256", ["typ"] = "JWT" };
        if (!string.IsNullOrEmpty(key.KeyId))
        {
            header["kid"] = key.KeyId;
        }

        var issued = now.ToUnixTimeSeconds();
        var claims = new Dictionary<string, object>
        {
            ["iss"] = key.ClientEmail,
            ["scope"] = string.Join(' ', scopes),
            ["aud"] = key.TokenUri.ToString(),
            ["iat"] = issued,
            ["exp"] = issued + (long)GrantLifetime.TotalSeconds,
        };
        var signed = Base64Url(JsonSerializer.SerializeToUtf8Bytes(header)) + "." + Base64Url(JsonSerializer.SerializeToUtf8Bytes(claims));
        var signature = key.Key.SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return signed + "." + Base64Url(signature);
    }

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Only the OAuth error fields, never the rest of what the server said back.</summary>
    private static string Reason(byte[] body, Func<string, string> clean)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            string Field(string name) =>
                root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;

            // Masked before it is cut: a cut secret would no longer be found.
            var text = clean((Field("error") + ": " + Field("error_description")).Trim(' ', ':'));
            return text.Length == 0 ? "(no reason given)" : text[..Math.Min(text.Length, 300)];
        }
        catch (JsonException)
        {
            return "(an answer that is not JSON)";
        }
    }
}
