using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Glyphfall.ContentTool.Validation;
using Glyphfall.Services;

namespace Glyphfall.ContentTool;

/// <summary>
/// The content's way to and from a Firebase Realtime Database: push (validate, back up the remote
/// tree, then write it, or one language of it, with a conditional request), pull (GET it into a
/// file, its ETag beside it) and diff (what a push would change, per pack and level). Credentials
/// come from the environment and never reach the output, not even inside an error text.
/// </summary>
internal sealed partial class DatabaseTool(TextWriter output, TextWriter error, Func<string, string?> environment, HttpMessageHandler? handler = null, TimeProvider? clock = null)
    : IDisposable
{
    public const string TokenVariable = Remote.TokenVariable;

    /// <summary>Beside a pulled file: the ETag of the tree it holds, which a push must still find.</summary>
    public const string ETagSuffix = ".etag";

    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Remote remote = new(error, environment, handler, AccessTokenSource.DatabaseScopes, clock);
    private bool warnedNoToken;

    public void Dispose() => remote.Dispose();

    public int Push(string url, string file, int seeds, string? language = null, bool dryRun = false)
    {
        if (language is not null && !LanguageCode().IsMatch(language))
        {
            error.WriteLine($"not a language code: {Printable(language)}");
            return 2;
        }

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

        // It parsed above, so the database gets exactly what was checked.
        var bytes = File.ReadAllBytes(file);
        var local = DbValues.Parse(bytes);
        if (!Check(url, out var root))
        {
            return 1;
        }

        var before = Get(root, [], out var etag, out var remoteBytes);
        if (remoteBytes is null)
        {
            return 1;
        }

        if (etag is null && !dryRun)
        {
            error.WriteLine($"refusing to push: the database at {Describe(url)} sent no ETag, so the write could not be made conditional");
            return 1;
        }

        List<Part> parts;
        if (language is null)
        {
            parts = [new Part([], local, bytes)];
        }
        else if (LanguageParts(file, bytes, local, before, language) is { } found)
        {
            parts = found;
        }
        else
        {
            return 1;
        }

        var changes = language is null
            ? TreeDiff.Compare(before, local)
            : TreeDiff.Compare(Subset(before, language), Subset(local, language));
        foreach (var change in changes)
        {
            output.WriteLine(change);
        }

        var renumbered = language is null ? Renumbering.Warnings(before, local) : Renumbering.Warnings(Subset(before, language), Subset(local, language));
        foreach (var warning in renumbered)
        {
            output.WriteLine(warning);
        }

        var etagFile = file + ETagSuffix;
        var pulled = File.Exists(etagFile) ? File.ReadAllText(etagFile).Trim() : null;
        var stale = pulled is not null && pulled != etag;
        var staleText = $"the database at {Describe(url)} changed since the last pull into {file} (its ETag is not the one in {etagFile}); run diff to see what changed, pull again and redo the edit, or delete {etagFile} to push over it";
        if (dryRun)
        {
            if (stale)
            {
                output.WriteLine($"note: a push now would be refused: {staleText}");
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{changes.Count} change(s) a push of {file}{Of(language)} would make; nothing written (dry run)"));
            return 0;
        }

        if (stale)
        {
            error.WriteLine($"refusing to push: {staleText}");
            return 1;
        }

        var writes = parts.Where(p => !TreeDiff.Same(DbValues.At(before, p.Segments), p.Value)).ToList();
        if (writes.Count == 0)
        {
            return Done($"no changes: {Describe(url)} holds what {file}{Of(language)} holds; nothing written");
        }

        var backup = Backup(file, root, remoteBytes);
        if (backup is null)
        {
            return 1;
        }

        var written = new List<string>();
        foreach (var part in writes)
        {
            var path = string.Join('/', part.Segments);
            var match = etag!;
            if (part.Segments.Length > 0)
            {
                // Each location has its own ETag; what it holds must still be what the backup holds.
                var now = Get(root, part.Segments, out var partTag, out var partBytes);
                if (partBytes is null)
                {
                    return Incomplete(written, backup);
                }

                if (partTag is null || !TreeDiff.Same(now, DbValues.At(before, part.Segments)))
                {
                    error.WriteLine($"refusing to push: {path} at {Describe(url)} changed while pushing{Written(written)}; the tree before the push is in {backup}");
                    return 1;
                }

                match = partTag;
            }

            var reply = Call(root, part.Segments, HttpMethod.Put, part.Body, etag: false, ifMatch: match);
            if (reply is null)
            {
                return Incomplete(written, backup);
            }

            if (reply.Status == 412)
            {
                error.WriteLine($"refusing to push: the database at {Describe(url)} changed since its tree was read (412 Precondition Failed at /{path}){Written(written)}; run diff, pull again and retry; the tree before the push is in {backup}");
                return 1;
            }

            if (!reply.Ok)
            {
                Failed(reply, "PUT", url);
                return Incomplete(written, backup);
            }

            written.Add(path.Length == 0 ? "the whole tree" : path);
        }

        output.WriteLine($"pushed {file}{Of(language)} ({string.Join(", ", written)}) to {Describe(url)}");
        RememberETag(root, etagFile, language is null ? local : null, parts);
        return 0;
    }

    public int Pull(string url, string file)
    {
        if (!Check(url, out var root))
        {
            return 1;
        }

        Get(root, [], out var etag, out var body);
        if (body is null)
        {
            return 1;
        }

        var full = Path.GetFullPath(file);
        WriteAtomically(full, body);
        // A push from this file is then refused if anyone writes the database in the meantime.
        if (etag is not null)
        {
            WriteAtomically(full + ETagSuffix, Encoding.ASCII.GetBytes(etag + "\n"));
        }
        else
        {
            File.Delete(full + ETagSuffix);
        }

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
            error.WriteLine($"{file} is not valid JSON: {remote.Clean(e.Message)}");
            return 1;
        }

        if (!Check(url, out var root))
        {
            return 1;
        }

        var before = Get(root, [], out _, out var body);
        if (body is null)
        {
            return 1;
        }

        var changes = TreeDiff.Compare(before, local);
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

    /// <summary>Where a push of a file keeps the trees it replaced: a folder beside the file.</summary>
    public static string BackupFolder(string file) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, "backups");

    private bool Check(string url, out Uri root)
    {
        // A query such as ?ns=NAME (the emulator's) is kept; credentials belong in the environment.
        if (!Uri.TryCreate(url, UriKind.Absolute, out root!) || root.Scheme is not ("https" or "http") || !string.IsNullOrEmpty(root.UserInfo)
            || root.Query.Contains("auth=", StringComparison.OrdinalIgnoreCase) || root.Query.Contains("access_token=", StringComparison.OrdinalIgnoreCase))
        {
            error.WriteLine($"the database address must be an http or https URL without credentials, e.g. https://NAME.firebaseio.com; the token goes in {TokenVariable} or a service account's key file in {Remote.ServiceAccountVariable}");
            return false;
        }

        return true;
    }

    /// <summary>The value at a path and its ETag; bytes null (reason printed) when there is no usable answer.</summary>
    private object? Get(Uri root, string[] segments, out string? etag, out byte[]? bytes)
    {
        etag = null;
        bytes = null;
        var reply = Call(root, segments, HttpMethod.Get, null, etag: true, ifMatch: null);
        if (reply is null)
        {
            return null;
        }

        if (!reply.Ok)
        {
            Failed(reply, "GET", root.ToString());
            return null;
        }

        try
        {
            var value = DbValues.Parse(reply.Body);
            etag = reply.ETag;
            bytes = reply.Body;
            return value;
        }
        catch (JsonException e)
        {
            error.WriteLine($"the database at {Describe(root.ToString())} sent something that is not JSON: {remote.Clean(e.Message)}");
            return null;
        }
    }

    private Remote.Reply? Call(Uri root, string[] segments, HttpMethod method, byte[]? body, bool etag, string? ifMatch)
    {
        if (!remote.Resolve())
        {
            return null;
        }

        var target = new UriBuilder(root) { Path = root.AbsolutePath.TrimEnd('/') + "/" + string.Join('/', segments.Select(Uri.EscapeDataString)) + ".json" };
        var query = root.Query.TrimStart('?');
        if (remote.QueryToken is { Length: > 0 } token)
        {
            query = (query.Length > 0 ? query + "&" : string.Empty) + "auth=" + Uri.EscapeDataString(token);
        }
        else if (method != HttpMethod.Get && !remote.HasServiceAccount && !warnedNoToken)
        {
            warnedNoToken = true;
            error.WriteLine($"note: neither {Remote.ServiceAccountVariable} nor {TokenVariable} is set, so the database must allow writes without a token");
        }

        target.Query = query;
        using var request = new HttpRequestMessage(method, target.Uri);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }

        if (etag)
        {
            request.Headers.TryAddWithoutValidation("X-Firebase-ETag", "true");
        }

        if (ifMatch is not null)
        {
            request.Headers.TryAddWithoutValidation("if-match", ifMatch);
        }

        return remote.Send(request, $"{method.Method} {Describe(root.ToString())}");
    }

    private void Failed(Remote.Reply reply, string method, string url)
    {
        error.WriteLine(remote.Clean($"{method} {Describe(url)} failed: {reply.Status} {reply.Reason}: {remote.Quote(reply.Body)}"));
    }

    /// <summary>The catalogue and the language's entry, placed where the remote keeps that language (or after its last one).</summary>
    private List<Part>? LanguageParts(string file, byte[] bytes, object? local, object? before, string language)
    {
        var levels = DbValues.At(local, ["localizable_levels", language]);
        var (localIndex, entry) = FindLanguage(local, language);
        if (levels is null || entry is null)
        {
            error.WriteLine($"{file} has no {(levels is null ? $"catalogue localizable_levels/{language}" : $"language \"{language}\" in localizable/supported_languages")}");
            return null;
        }

        var (remoteIndex, _) = FindLanguage(before, language);
        if (remoteIndex < 0)
        {
            remoteIndex = (DbValues.At(before, ["localizable", "supported_languages"]) as IReadOnlyList<object?>)?.Count ?? 0;
        }

        var tree = JsonNode.Parse(bytes)!;
        var levelsBody = Encoding.UTF8.GetBytes(tree["localizable_levels"]![language]!.ToJsonString(Compact));
        var entryBody = Encoding.UTF8.GetBytes(tree["localizable"]!["supported_languages"]![localIndex]!.ToJsonString(Compact));
        // The catalogue first: a language whose strings arrive before its packs would be offered with nothing to play.
        return
        [
            new Part(["localizable_levels", language], levels, levelsBody),
            new Part(["localizable", "supported_languages", remoteIndex.ToString(CultureInfo.InvariantCulture)], entry, entryBody),
        ];
    }

    private static (int Index, object? Entry) FindLanguage(object? tree, string language)
    {
        if (DbValues.At(tree, ["localizable", "supported_languages"]) is IReadOnlyList<object?> list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is IReadOnlyDictionary<string, object?> entry && entry.GetValueOrDefault("name") is string name && name == language)
                {
                    return (i, entry);
                }
            }
        }

        return (-1, null);
    }

    /// <summary>A tree holding only one language's entry and catalogue, for the diff of a per-language push.</summary>
    private static Dictionary<string, object?> Subset(object? tree, string language)
    {
        var (_, entry) = FindLanguage(tree, language);
        return new Dictionary<string, object?>
        {
            ["localizable"] = new Dictionary<string, object?> { ["supported_languages"] = entry is null ? new List<object?>() : new List<object?> { entry } },
            ["localizable_levels"] = new Dictionary<string, object?> { [language] = DbValues.At(tree, ["localizable_levels", language]) },
        };
    }

    /// <summary>The remote tree as read before the push, in a new file that is never overwritten.</summary>
    private string? Backup(string file, Uri root, byte[] tree)
    {
        var folder = BackupFolder(file);
        var host = root.IsDefaultPort ? root.Host : string.Create(CultureInfo.InvariantCulture, $"{root.Host}_{root.Port}");
        var stamp = remote.Clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(folder);
            for (var n = 1; ; n++)
            {
                var name = n == 1 ? $"{host}-{stamp}.json" : string.Create(CultureInfo.InvariantCulture, $"{host}-{stamp}-{n}.json");
                var path = Path.Combine(folder, name);
                var temporary = path + ".part";
                File.WriteAllBytes(temporary, tree);
                try
                {
                    File.Move(temporary, path, overwrite: false);
                }
                catch (IOException) when (File.Exists(path))
                {
                    File.Delete(temporary);
                    continue;
                }

                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved the database's tree before the push in {path} ({tree.Length} bytes)"));
                return path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"refusing to push: the backup could not be written in {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Keeps the ETag beside the file current, so that the next push from it is not refused for this
    /// push's own change; left as it was when the database no longer holds what was written.
    /// </summary>
    private void RememberETag(Uri root, string etagFile, object? whole, List<Part> parts)
    {
        var after = Get(root, [], out var etag, out var bytes);
        if (bytes is null || etag is null)
        {
            return;
        }

        var holds = whole is not null ? TreeDiff.Same(after, whole) : parts.All(p => TreeDiff.Same(DbValues.At(after, p.Segments), p.Value));
        if (holds)
        {
            WriteAtomically(etagFile, Encoding.ASCII.GetBytes(etag + "\n"));
        }
        else
        {
            error.WriteLine($"note: the database changed again right after the push; pull before the next push from this file");
        }
    }

    private int Incomplete(List<string> written, string backup)
    {
        error.WriteLine($"the push did not finish{Written(written)}; the tree before the push is in {backup}");
        return 1;
    }

    private static string Written(List<string> written) =>
        written.Count == 0 ? "; nothing was written" : $"; already written: {string.Join(", ", written)}";

    private static string Of(string? language) => language is null ? string.Empty : $" (language {language})";

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temporary = path + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    private int Done(string message)
    {
        output.WriteLine(message);
        return 0;
    }

    private static string Printable(string text) => string.Concat(text.Take(40).Select(c => char.IsControl(c) ? ' ' : c));

    // What a database path segment may be and a language code is: no '.', '#', '$', '[', ']' or '/'.
    [GeneratedRegex("^[A-Za-z0-9_-]{1,35}$")]
    private static partial Regex LanguageCode();

    private sealed record Part(string[] Segments, object? Value, byte[] Body);
}
