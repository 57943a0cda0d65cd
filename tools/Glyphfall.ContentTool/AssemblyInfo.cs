using System.Runtime.CompilerServices;

// The tests check the synthesiser and the WAV writer directly, not only the files they leave behind.
[assembly: InternalsVisibleTo("Glyphfall.ContentTool.Tests")]
