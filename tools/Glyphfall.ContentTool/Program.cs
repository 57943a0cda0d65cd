using Glyphfall.ContentTool;

// Makes and checks the content: the file store's pictures, the game's sounds, the levels, and the
// whole database file before it ships or is pushed.
//   dotnet run --project tools/Glyphfall.ContentTool -- pictures [content dir]
//   dotnet run --project tools/Glyphfall.ContentTool -- sounds [content dir]
//   dotnet run --project tools/Glyphfall.ContentTool -- icons [content dir]
//   dotnet run --project tools/Glyphfall.ContentTool -- validate [database file]
//   dotnet run --project tools/Glyphfall.ContentTool -- push|pull|diff DATABASE_URL …, upload-pictures BUCKET
//   dotnet run --project tools/Glyphfall.ContentTool -- words --from tools/words-src/node_modules
return Commands.Run(args, Console.Out, Console.Error);
