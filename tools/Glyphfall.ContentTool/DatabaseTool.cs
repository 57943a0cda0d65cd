using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Glyphfall.ContentTool.Validation;
using Glyphfall.Services;

namespace Glyphfall.ContentTool;

/// <summary>
/// The content's way to and from a Firebase Realtime Database: push (validate, then PUT the whole
/// tree), pull (GET it into a file) and diff (what a push would change, per pack and level). The
/// token comes from the environment and is sent as the "auth" query value; it never reaches the
/// output, not even inside an error text.
/// </summary>
internal sealed class DatabaseTool(TextWriter output, TextWriter error, Func<string, string?> environment, HttpMessageHandler? handler = null)
{
    public const string TokenVariable = "GLYPHFALL_DATABASE_AUTH";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public int Push(string url, string file, int seeds)
    {
        var report = ContentValidator.ValidateFile(file, seeds: seeds);
        if (report.Errors > 0)
        {
            foreach (var problem in report.Problems.Where(p => p.Severity == Severity.Error))
            {
                output.WriteLine(problem);
            }

            error.WriteLine($"refusing to push: {report.Summary}");
            return 1;
        }

        // Sent as it is in the file; it parsed above, so the database gets exactly what was checked.
        var bytes = File.ReadAllBytes(file);
        return Send(url, HttpMethod.Put, bytes, out _) ? Done($"pushed {file} ({bytes.Length} bytes) to {Describe(url)}") : 1;
    }

    public int Pull(string url, string file)
    {
        if (!Send(url, HttpMethod.Get, null, out var body))
        {
            return 1;
        }

        try
        {
            DbValues.Parse(body);
        }
        catch (JsonException e)
        {
            error.WriteLine($"the database at {Describe(url)} sent something that is not JSON: {Clean(e.Message)}");
            return 1;
        }

        var full = Path.GetFullPath(file);
        var temporary = full + ".part";
        File.WriteAllBytes(temporary, body);
        File.Move(temporary, full, overwrite: true);
        return Done($"pulled {Describe(url)} into {file} ({body.Length} bytes)");
    }

    public int Diff(string url, string file)
    {
        object? local;
        try
        {
            local = DbValues.Parse(File.ReadAllBytes(file));
        }
        catch (JsonException e)
        {
            error.WriteLine($"{file} is not valid JSON: {Clean(e.Message)}");
            return 1;
        }

        if (!Send(url, HttpMethod.Get, null, out var body))
        {
            return 1;
        }

        object? remote;
        try
        {
            remote = DbValues.Parse(body);
        }
        catch (JsonException e)
        {
            error.WriteLine($"the database at {Describe(url)} sent something that is not JSON: {Clean(e.Message)}");
            return 1;
        }

        var changes = TreeDiff.Compare(remote, local);
        foreach (var change in changes)
        {
            output.WriteLine(change);
        }

        output.WriteLine(changes.Count == 0
            ? $"no changes: {Describe(url)} holds what {file} holds"
            : string.Create(CultureInfo.InvariantCulture, $"{changes.Count} change(s) a push of {file} would make"));
        return 0;
    }

    /// <summary>The address as shown: scheme, host, port and path, never the query or user part.</summary>
    public static string Describe(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : "(not an address)";

    private bool Send(string url, HttpMethod method, byte[]? body, out byte[] response)
    {
        response = [];
        // A query such as ?ns=NAME (the emulator's) is kept; credentials belong in the environment.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var root) || root.Scheme is not ("https" or "http") || !string.IsNullOrEmpty(root.UserInfo)
            || root.Query.Contains("auth=", StringComparison.OrdinalIgnoreCase))
        {
            error.WriteLine($"the database address must be an http or https URL without credentials, e.g. https://NAME.firebaseio.com; the token goes in {TokenVariable}");
            return false;
        }

        var token = environment(TokenVariable);
        var target = new UriBuilder(root) { Path = root.AbsolutePath.TrimEnd('/') + "/.json" };
        var query = root.Query.TrimStart('?');
        if (!string.IsNullOrEmpty(token))
        {
            query = (query.Length > 0 ? query + "&" : string.Empty) + "auth=" + Uri.EscapeDataString(token);
        }

        else if (method != HttpMethod.Get)
        {
            error.WriteLine($"note: {TokenVariable} is not set, so the database must allow writes without a token");
        }

        target.Query = query;

        try
        {
            using var client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
            client.Timeout = Timeout;
            using var request = new HttpRequestMessage(method, target.Uri);
            if (body is not null)
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            }

            using var answer = client.Send(request);
            response = answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            if (!answer.IsSuccessStatusCode)
            {
                var said = Encoding.UTF8.GetString(response, 0, Math.Min(response.Length, 500));
                error.WriteLine(Clean($"{method.Method} {Describe(url)} failed: {(int)answer.StatusCode} {answer.ReasonPhrase}: {said}", token));
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            error.WriteLine(Clean($"{method.Method} {Describe(url)} failed: {e.Message}", token));
            return false;
        }
    }

    private int Done(string message)
    {
        output.WriteLine(message);
        return 0;
    }

    private static string Clean(string text, string? token = null)
    {
        if (!string.IsNullOrEmpty(token))
        {
            text = text.Replace(token, "***", StringComparison.Ordinal).Replace(Uri.EscapeDataString(token), "***", StringComparison.Ordinal);
        }

        return string.Concat(text.Select(c => char.IsControl(c) ? ' ' : c));
    }
}
