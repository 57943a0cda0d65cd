using Glyphfall.Board.Endless;
using Glyphfall.Content;
using Glyphfall.Testing;

namespace Glyphfall.ContentTool.Tests.Validation;

public sealed class EndlessCommandTests : IDisposable
{
    private readonly ContentFiles files = new();

    public void Dispose() => files.Dispose();

    private string WriteMaterial(WordMaterial material)
    {
        var words = Directory.CreateDirectory(Path.Combine(files.Directory, "words"));
        using var stream = File.Create(Path.Combine(words.FullName, $"endless-{material.Language}.txt"));
        material.Write(stream);
        return files.Directory;
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = Commands.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Generate_prints_the_levels_asked_for_in_the_readable_format_the_level_source_reads_back()
    {
        var material = EndlessMaterial.Material("de");
        var content = WriteMaterial(material);

        var (code, output, error) = Run("generate", "--language", "de", "--from", "14", "--count", "6", content);

        Assert.True(code == 0, error);
        var levels = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('#')).ToList();
        Assert.Equal(Enumerable.Range(13, 6).Select(n => EndlessLevels.Generate(material, n).ToReadable()), levels);
        Assert.Contains(levels, l => l.StartsWith("Q ", StringComparison.Ordinal));

        // Pasted into content/levels as a pack after the hand-made ones, they pass the validator.
        var pack = LevelSource.Parse("de", ["P Endless | ♾️ | 120 |", .. levels])[0]!;
        var tree = ContentFiles.LoadShipped();
        tree["localizable_levels"]!["de"]!.AsArray().Add(pack.DeepClone());
        var (valid, report, _) = Run("validate", files.Write(tree), "--fonts", Path.Combine(ContentFiles.Shipped, "fonts"), "--storage", ContentFiles.ShippedStorage, "--endless", "0");
        Assert.True(valid == 0, report);
        Assert.DoesNotContain("generated level(s)", report, StringComparison.Ordinal);
    }

    [Fact]
    public void Generate_without_the_language_s_material_says_where_it_looked()
    {
        var (code, _, error) = Run("generate", "--language", "fr", files.Directory);

        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(files.Directory, "words", "endless-fr.txt"), error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("generate")]
    [InlineData("generate", "--language", "en", "--count", "0")]
    [InlineData("generate", "--language", "en", "--from", "0")]
    [InlineData("generate", "--language", "en", "--from", "2147483647", "--count", "2")]
    public void Generate_with_a_wrong_argument_prints_the_usage(params string[] args)
    {
        Assert.Equal(2, Run(args).Code);
    }

    [Fact]
    public void Validate_checks_the_generated_levels_of_a_language_whose_material_is_beside_the_database()
    {
        var content = WriteMaterial(EndlessMaterial.Material("en"));
        var database = files.Write(ContentFiles.LoadShipped());

        var (code, output, _) = Run("validate", database, "--fonts", Path.Combine(ContentFiles.Shipped, "fonts"), "--storage", ContentFiles.ShippedStorage, "--endless", "300");

        Assert.True(code == 0, output);
        Assert.EndsWith(", 300 generated level(s)", output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1], StringComparison.Ordinal);
        Assert.Equal(content, Path.GetDirectoryName(database));
    }

    [Fact]
    public void Validate_fails_on_a_material_whose_levels_the_game_cannot_show()
    {
        // A picture and rebus tile the fonts lack, and a material too small for its repeat window.
        var material = EndlessMaterial.Material("en");
        var entry = material.Themes[0].Entries[0];
        var themes = material.Themes.Select((t, i) => i > 0 ? t : t with { Entries = [entry with { Emoji = "𓀀" }, .. t.Entries.Skip(1)] }).ToList();
        WriteMaterial(new WordMaterial("en", themes, material.CommonWords, []));
        WriteMaterial(EndlessMaterial.Material("de", themes: 2, entriesPerTheme: 4));
        var database = files.Write(ContentFiles.LoadShipped());

        var (code, output, _) = Run("validate", database, "--fonts", Path.Combine(ContentFiles.Shipped, "fonts"), "--storage", ContentFiles.ShippedStorage, "--endless", "400");

        Assert.Equal(1, code);
        Assert.Contains("error: en generated level", output, StringComparison.Ordinal);
        Assert.Contains("\"𓀀\" (U+13000), which the game's fonts cannot draw", output, StringComparison.Ordinal);
        Assert.Contains("error: de generated level 1: cannot be generated", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_material_file_is_an_error_naming_it()
    {
        var words = Directory.CreateDirectory(Path.Combine(files.Directory, "words"));
        File.WriteAllText(Path.Combine(words.FullName, "endless-fr.txt"), "glyphfall-words\t9\tfr\n");
        var database = files.Write(ContentFiles.LoadShipped());

        var (code, output, _) = Run("validate", database, "--fonts", Path.Combine(ContentFiles.Shipped, "fonts"), "--storage", ContentFiles.ShippedStorage);

        Assert.Equal(1, code);
        Assert.Contains("error: fr: ", output, StringComparison.Ordinal);
        Assert.Contains("endless-fr.txt: Word material version 9 is not 1.", output, StringComparison.Ordinal);
    }
}
