using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>
/// The last value of each subscribed path, one file per path in a cache folder, so that a start
/// without network still has data. File names are a hash of the database URL and the path: the
/// path never becomes part of a file name, and two databases never share an entry.
/// </summary>
public sealed class DatabaseCache(string folder, string databaseIdentity)
{
    public string Folder { get; } = folder;

    public string FileFor(string path)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(databaseIdentity + "\n" + path));
        return System.IO.Path.Combine(Folder, Convert.ToHexStringLower(hash.AsSpan(0, 16)) + ".json");
    }

    /// <summary>The cached value, or false when there is none or it cannot be read.</summary>
    public bool TryRead(string path, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        var file = FileFor(path);
        if (!File.Exists(file))
        {
            return false;
        }

        try
        {
            if (new FileInfo(file).Length > DbValues.MaxDocumentBytes + 4096)
            {
                problem = $"the cache entry is larger than the {DbValues.MaxDocumentBytes} bytes a value may have";
                return false;
            }

            // A lone surrogate in the stored path makes GetString throw InvalidOperationException, caught below.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            // The path is stored too, so a hash collision or a foreign file is not mistaken for ours.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("path", out var storedPath)
                || storedPath.ValueKind != JsonValueKind.String
                || storedPath.GetString() != path
                || !root.TryGetProperty("value", out var stored))
            {
                problem = "the cache entry belongs to another path";
                return false;
            }

            value = DbValues.FromElement(stored);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Writes the entry to a temporary file and moves it into place, so a crash never leaves half an entry.</summary>
    public void Write(string path, object? value)
    {
        Directory.CreateDirectory(Folder);
        var file = FileFor(path);
        var temp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            // Streamed to the file: a large value is never held as text as well.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
            using (var writer = new Utf8JsonWriter(stream, DatabaseJson.StreamOptions))
            {
                writer.WriteStartObject();
                writer.WriteString("path", path);
                writer.WritePropertyName("value");
                DbValues.WriteValue(writer, value);
                writer.WriteEndObject();
            }

            File.Move(temp, file, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
