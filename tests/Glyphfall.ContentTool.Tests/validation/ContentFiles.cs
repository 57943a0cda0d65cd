using System.Text.Json.Nodes;

namespace Glyphfall.ContentTool.Tests.Validation;

/// <summary>The shipped content, and damaged copies of it in a directory of their own.</summary>
internal sealed class ContentFiles : IDisposable
{
    private readonly TempDirectory folder = new();

    public static string Shipped { get; } = TestContent.ContentDirectory();

    public static string ShippedDatabase => Path.Combine(Shipped, "database.json");

    public static string ShippedStorage => Path.Combine(Shipped, "storage");

    public string Directory => folder.Path;

    public static JsonNode LoadShipped() => JsonNode.Parse(File.ReadAllText(ShippedDatabase))!;

    public string Write(JsonNode tree, string name = "database.json")
    {
        var path = Path.Combine(Directory, name);
        File.WriteAllText(path, tree.ToJsonString());
        return path;
    }

    public string WriteBytes(byte[] bytes, string name = "database.json")
    {
        var path = Path.Combine(Directory, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>The node at a path of keys and array indexes separated by "/".</summary>
    public static JsonNode At(JsonNode root, string path)
    {
        var node = root;
        foreach (var piece in path.Split('/'))
        {
            node = int.TryParse(piece, out var i) ? node[i]! : node[piece]!;
        }

        return node;
    }

    public static void CopyDirectory(string from, string to)
    {
        foreach (var file in System.IO.Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => folder.Dispose();
}
