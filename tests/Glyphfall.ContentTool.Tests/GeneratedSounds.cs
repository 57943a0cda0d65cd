namespace Glyphfall.ContentTool.Tests;

/// <summary>Runs the sounds command once into a temporary folder and reads every file back, as the game would get them.</summary>
public sealed class GeneratedSounds : IDisposable
{
    private readonly DirectoryInfo directory = Directory.CreateTempSubdirectory("glyphfall-sounds-");

    public GeneratedSounds()
    {
        SoundBank.WriteAll(directory.FullName);
        Files = SoundBank.All.ToDictionary(d => d.Id, d => WavReader.Read(Path.Combine(directory.FullName, d.Id + ".wav")));
        Readme = File.ReadAllText(Path.Combine(directory.FullName, "README.md"));
    }

    internal IReadOnlyDictionary<string, WavFile> Files { get; }

    public string Readme { get; }

    public static TheoryData<string> Effects => [.. SoundBank.All.Select(d => d.Id).Where(id => id != SoundBank.MusicId)];

    public static TheoryData<string> All => [.. SoundBank.All.Select(d => d.Id)];

    public void Dispose() => directory.Delete(recursive: true);
}
