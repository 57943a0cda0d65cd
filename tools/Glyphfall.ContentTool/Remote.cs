using System.Net.Http.Headers;
using System.Text;

namespace Glyphfall.ContentTool;

/// <summary>
/// The tool's HTTP side, shared by the database and file-store commands: one client, the
/// credentials from the environment (a service account's access token as a bearer header, or the
/// older database token as the "auth" query value) and the list of secrets no message may show.
/// </summary>
internal sealed class Remote : IDisposable
{
    public const string TokenVariable = "GLYPHFALL_DATABASE_AUTH";
    public const string ServiceAccountVariable = "GLYPHFALL_SERVICE_ACCOUNT";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private readonly TextWriter error;
    private readonly Func<string, string?> environment;
    private readonly IReadOnlyList<string> scopes;
    private readonly TimeProvider clock;
    private readonly HttpClient client;
    private readonly List<string> secrets = [];
    private bool resolved;
    private ServiceAccountKey? key;
    private AccessTokenSource? bearer;
    private string? queryToken;
    private bool failedKey;

    public Remote(TextWriter error, Func<string, string?> environment, HttpMessageHandler? handler, IReadOnlyList<string> scopes, TimeProvider? clock = null)
    {
        this.error = error;
        this.environment = environment;
        this.scopes = scopes;
        this.clock = clock ?? TimeProvider.System;
        client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        client.Timeout = Timeout;
    }

    public TimeProvider Clock => clock;

    /// <summary>True when a service account signs the requests.</summary>
    public bool HasServiceAccount => bearer is not null;

    /// <summary>The older token for the "auth" query value, when no service account is set.</summary>
    public string? QueryToken => queryToken;

    /// <summary>Reads the credentials once; false (with the reason printed) when the key file is unusable.</summary>
    public bool Resolve()
    {
        if (resolved)
        {
            return !failedKey;
        }

        resolved = true;
        queryToken = environment(TokenVariable);
        if (!string.IsNullOrEmpty(queryToken))
        {
            secrets.Add(queryToken);
        }

        var path = environment(ServiceAccountVariable);
        if (string.IsNullOrEmpty(path))
        {
            return true;
        }

        key = ServiceAccountKey.Load(path, out var problem);
        if (key is null)
        {
            error.WriteLine($"{Clean(problem ?? "unusable key file")} (named by {ServiceAccountVariable})");
            failedKey = true;
            return false;
        }

        secrets.Add(key.Pem);
        // Each line of the key as well, should a server quote it broken into lines.
        secrets.AddRange(key.Pem.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.Length >= 16 && !l.StartsWith("-----", StringComparison.Ordinal)));
        if (!string.IsNullOrEmpty(queryToken))
        {
            error.WriteLine($"note: {TokenVariable} is ignored while {ServiceAccountVariable} is set");
            queryToken = null;
        }

        bearer = new AccessTokenSource(key, scopes, client, clock, secrets.Add, Clean);
        return true;
    }

    /// <summary>
    /// Sends a request with the credentials; null (with the reason printed) when it could not be
    /// sent or no answer came. Error statuses are answers: the caller reads them.
    /// </summary>
    public Reply? Send(HttpRequestMessage request, string what)
    {
        if (!Resolve())
        {
            return null;
        }

        if (bearer is not null)
        {
            var token = bearer.Get(out var problem);
            if (token is null)
            {
                error.WriteLine(Clean(problem ?? "no access token"));
                return null;
            }

            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        try
        {
            using var answer = client.Send(request);
            var body = answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            // Firebase's ETags are not quoted, so they are read as sent rather than parsed.
            var etag = answer.Headers.TryGetValues("ETag", out var values) ? values.FirstOrDefault() : null;
            return new Reply((int)answer.StatusCode, answer.ReasonPhrase ?? string.Empty, body, etag);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            error.WriteLine(Clean($"{what} failed: {e.Message}"));
            return null;
        }
    }

    /// <summary>
    /// The start of what a server said, fit to print: masked first and cut after, so that a secret
    /// the cut would split is never shown in part.
    /// </summary>
    public string Quote(byte[] body, int length = 500)
    {
        var text = Clean(Encoding.UTF8.GetString(body, 0, Math.Min(body.Length, 65536)));
        return text.Length <= length ? text : text[..length] + "…";
    }

    /// <summary>Masks every secret and drops control characters.</summary>
    public string Clean(string text)
    {
        foreach (var secret in secrets.OrderByDescending(s => s.Length))
        {
            text = text.Replace(secret, "***", StringComparison.Ordinal);
            var escaped = Uri.EscapeDataString(secret);
            if (escaped != secret)
            {
                text = text.Replace(escaped, "***", StringComparison.Ordinal);
            }
        }

        return string.Concat(text.Select(c => char.IsControl(c) ? ' ' : c));
    }

    public void Dispose()
    {
        client.Dispose();
        key?.Dispose();
    }

    internal sealed record Reply(int Status, string Reason, byte[] Body, string? ETag)
    {
        public bool Ok => Status is >= 200 and < 300;
    }
}
