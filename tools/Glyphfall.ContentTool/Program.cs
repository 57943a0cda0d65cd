using Glyphfall.ContentTool;

// Makes the generated parts of content/: the file store's pictures and the game's sounds.
//   dotnet run --project tools/Glyphfall.ContentTool -- pictures [content dir]
//   dotnet run --project tools/Glyphfall.ContentTool -- sounds [content dir]
if (args.Length < 1 || args[0] is not ("pictures" or "sounds"))
{
    Console.Error.WriteLine("usage: Glyphfall.ContentTool pictures|sounds [content directory]");
    return 2;
}

var content = Path.GetFullPath(args.Length > 1 ? args[1] : "content");
if (!File.Exists(Path.Combine(content, "database.json")))
{
    Console.Error.WriteLine($"not a content directory (no database.json): {content}");
    return 2;
}

if (args[0] == "sounds")
{
    SoundBank.WriteAll(Path.Combine(content, "sounds"));
    return 0;
}

PictureCards.Write(content, Path.Combine(content, "storage"), size: 512);
return 0;
