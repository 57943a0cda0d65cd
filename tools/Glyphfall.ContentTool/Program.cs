using Glyphfall.ContentTool;

// Makes the generated parts of content/: the file store's pictures.
//   dotnet run --project tools/Glyphfall.ContentTool -- pictures [content dir]
if (args.Length < 1 || args[0] != "pictures")
{
    Console.Error.WriteLine("usage: Glyphfall.ContentTool pictures [content directory]");
    return 2;
}

var content = Path.GetFullPath(args.Length > 1 ? args[1] : "content");
if (!File.Exists(Path.Combine(content, "database.json")))
{
    Console.Error.WriteLine($"not a content directory (no database.json): {content}");
    return 2;
}

PictureCards.Write(content, Path.Combine(content, "storage"), size: 512);
return 0;
