using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Startup;

namespace Glyphfall.Tests.Content;

/// <summary>The game state takes the current language's endless word material as the host's loader hands it over.</summary>
public sealed class WordMaterialLoadTests : IDisposable
{
    private const string Pack = """[{"packDisplayName": "Test", "amount_of_completed_levels_to_open": 0, "levelsData": [["Pets", "D;O;G", "C;A;T;S"]]}]""";

    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    /// <summary>Reads endless-&lt;language&gt;.txt from a folder when asked and hands it over a frame later, as the host's loader does.</summary>
    private sealed class FolderMaterials(Runtime runtime, string folder) : IWordLists
    {
        public List<string> Asked { get; } = [];

        public void Load<T>(string language, Func<ReadOnlyMemory<byte>, T> parse, Action<T?, string?> done)
            where T : class
        {
            Asked.Add(language);
            var path = Path.Combine(folder, $"endless-{language}.txt");
            runtime.Post(() => done(File.Exists(path) ? parse(File.ReadAllBytes(path)) : null, File.Exists(path) ? null : $"there is no endless-{language}.txt"));
        }
    }

    private MainRun Start(string folder, out FolderMaterials materials)
    {
        FolderMaterials? made = null;
        var run = MainRun.Start(data.Path, runtime =>
        {
            TestContent.Serve(runtime.Database(), TestContent.Value(Pack), "localizable_levels/en");
            runtime.Backends.WordMaterials = made = new FolderMaterials(runtime, folder);
        });
        materials = made!;
        return run;
    }

    [Fact]
    public void The_shipped_material_of_the_language_reaches_the_game_state()
    {
        using var run = Start(Path.Combine(TestContent.ContentDirectory(), "words"), out var materials);
        run.Run(2);

        var material = run.Scene.Game.EndlessMaterial;
        Assert.Equal(["en"], materials.Asked);
        Assert.NotNull(material);
        Assert.Equal("en", material.Language);
        Assert.Contains(material.Themes, t => t.Id == "animal-mammal" && t.Entries.Any(e => e.Name == "DOG"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_language_without_material_leaves_none_with_one_warning_and_a_new_language_loads_its_own()
    {
        var folder = Path.Combine(data.Path, "words");
        Directory.CreateDirectory(folder);
        using (var stream = File.Create(Path.Combine(folder, "endless-de.txt")))
        {
            var hund = new MaterialEntry("🐕", "HUND", ["HUND"]);
            new WordMaterial("de", [new MaterialTheme("animal-mammal", "Säugetiere", [hund])], ["HAUS"], ["MIST"]).Write(stream);
        }

        using var run = Start(folder, out var materials);
        run.Run(2);

        Assert.Null(run.Scene.Game.EndlessMaterial);
        Assert.Single(run.Runtime.Warnings(), w => w.StartsWith("[GameManager] No word material for \"en\": there is no endless-en.txt", StringComparison.Ordinal));

        LevelsManager.Instance.Change("de");
        run.Run(2);

        Assert.Equal(["en", "de"], materials.Asked);
        var material = run.Scene.Game.EndlessMaterial;
        Assert.NotNull(material);
        Assert.Equal("Säugetiere", material.Themes.Single().Name);
        Assert.True(material.IsOffensive("MIST"));
    }
}
