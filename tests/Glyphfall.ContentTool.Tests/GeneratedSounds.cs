namespace Glyphfall.ContentTool.Tests;

/// <summary>Runs the sounds command once into a temporary folder and reads every file back, as the game would get them.</summary>
public sealed class GeneratedSounds : IDisposable
{
    private readonly TempDirectory directory = new();

    public GeneratedSounds()
    {
        SoundBank.WriteAll(directory.Path);
        Files = SoundBank.All.ToDictionary(d => d.Id, d => WavReader.Read(Path.Combine(directory.Path, d.Id + ".wav")));
        Readme = File.ReadAllText(directory.File("README.md"));
    }

    internal IReadOnlyDictionary<string, WavFile> Files { get; }

    public string Readme { get; }

    public static TheoryData<string> Effects => [.. SoundBank.All.Select(d => d.Id).Where(id => id != SoundBank.MusicId)];

    public static TheoryData<string> All => [.. SoundBank.All.Select(d => d.Id)];

    public void Dispose() => directory.Dispose();
}
