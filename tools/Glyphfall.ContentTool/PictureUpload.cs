using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Glyphfall.ContentTool;

/// <summary>
/// Sends the pictures of a storage folder to a Firebase Storage bucket under the same paths, the
/// ones the game downloads. A file whose MD5 the bucket already reports for that path is skipped,
/// so a second run sends nothing; the bucket's own metadata is the record, not a local manifest
/// that could drift from it.
/// </summary>
internal sealed partial class PictureUpload(TextWriter output, TextWriter error, Func<string, string?> environment, HttpMessageHandler? handler = null, TimeProvider? clock = null)
    : IDisposable
{
    public const string DefaultStorageUrl = "https://firebasestorage.googleapis.com";

    private static readonly Dictionary<string, string> Types = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".webp"] = "image/webp",
    };

    private readonly Remote remote = new(error, environment, handler, AccessTokenSource.StorageScopes, clock);

    public void Dispose() => remote.Dispose();

    public int Run(string bucket, string folder, string storageUrl)
    {
        if (!BucketName().IsMatch(bucket))
        {
            error.WriteLine("the bucket must be a bucket name such as my-game.appspot.com (no gs:// or https://)");
            return 2;
        }

        if (!Uri.TryCreate(storageUrl, UriKind.Absolute, out var host) || !(host.Scheme == "https" || (host.Scheme == "http" && host.IsLoopback))
            || !string.IsNullOrEmpty(host.UserInfo) || host.Query.Length > 0)
        {
            error.WriteLine("--storage-url must be an https address without credentials (plain http only on this machine)");
            return 2;
        }

        if (!Directory.Exists(folder))
        {
            error.WriteLine($"no storage folder {Path.GetFullPath(folder)}");
            return 2;
        }

        if (!remote.Resolve())
        {
            return 1;
        }

        if (!remote.HasServiceAccount)
        {
            error.WriteLine($"note: {Remote.ServiceAccountVariable} is not set, so the bucket must allow writes without a token");
        }

        var root = host.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/v0/b/" + Uri.EscapeDataString(bucket) + "/o";
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(p => Types.ContainsKey(Path.GetExtension(p)) && !p.Split('/').Any(s => s.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();
        int sent = 0, same = 0;
        foreach (var name in files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, name));
            var stored = StoredHash(root, name, out var failed);
            if (failed)
            {
                return Stopped(sent, files.Count);
            }

            if (stored == Md5(bytes))
            {
                same++;
                continue;
            }

            using var request = new HttpRequestMessage(HttpMethod.Post, root + "?name=" + Uri.EscapeDataString(name)) { Content = new ByteArrayContent(bytes) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(Types[Path.GetExtension(name)]);
            var reply = remote.Send(request, $"uploading {name}");
            if (reply is null)
            {
                return Stopped(sent, files.Count);
            }

            if (!reply.Ok)
            {
                Failed(reply, $"uploading {name}");
                return Stopped(sent, files.Count);
            }

            sent++;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"uploaded {name} ({bytes.Length} bytes)"));
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"uploaded {sent} of {files.Count} picture(s) to {bucket} ({same} unchanged)"));
        return 0;
    }

    /// <summary>The MD5 (base64) the bucket holds for a path, null when it holds no such file.</summary>
    private string? StoredHash(string root, string name, out bool failed)
    {
        failed = false;
        using var request = new HttpRequestMessage(HttpMethod.Get, root + "/" + Uri.EscapeDataString(name));
        var reply = remote.Send(request, $"reading the metadata of {name}");
        if (reply is null)
        {
            failed = true;
            return null;
        }

        if (reply.Status == 404)
        {
            return null;
        }

        if (!reply.Ok)
        {
            Failed(reply, $"reading the metadata of {name}");
            failed = true;
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(reply.Body);
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("md5Hash", out var hash) && hash.ValueKind == JsonValueKind.String
                ? hash.GetString()
                : null;
        }
        catch (JsonException)
        {
            // Unreadable metadata is no proof the file is there: it is sent again.
            return null;
        }
    }

    // The store reports MD5; it identifies content here, it protects nothing.
#pragma warning disable CA5351
    private static string Md5(byte[] bytes) => Convert.ToBase64String(MD5.HashData(bytes));
#pragma warning restore CA5351

    private void Failed(Remote.Reply reply, string what)
    {
        error.WriteLine(remote.Clean($"{what} failed: {reply.Status} {reply.Reason}: {remote.Quote(reply.Body)}"));
    }

    private int Stopped(int sent, int total)
    {
        error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"upload stopped after {sent} of {total} picture(s); run it again to send the rest"));
        return 1;
    }

    [GeneratedRegex("^[a-z0-9][a-z0-9._-]{1,220}[a-z0-9]$")]
    private static partial Regex BucketName();
}
