/*
 * Checks the font files in the content folder that ContentLocator finds, and how FontSet.Load
 * fails when a font is missing or broken. The failure tests build their own faulty content folder
 * under a temporary directory. xUnit creates a new instance for each test, so every test gets a
 * fresh directory and Dispose removes it afterwards.
 */
namespace Glyphfall.Skia.Tests;

public sealed class FontsAndContentTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("glyphfall-content-").FullName;

    [Fact]
    public void The_content_folder_is_found_from_the_test_run_with_its_fonts()
    {
        var content = ContentLocator.Find();

        Assert.True(File.Exists(Path.Combine(content, "fonts", FontSet.RegularFile)));
        Assert.True(File.Exists(Path.Combine(content, "fonts", FontSet.BoldFile)));
        Assert.True(File.Exists(Path.Combine(content, "fonts", FontSet.EmojiFile)));
    }

    [Fact]
    public void Every_shipped_font_has_its_licence_beside_it()
    {
        var fonts = Path.Combine(ContentLocator.Find(), "fonts");
        foreach (var font in Directory.EnumerateFiles(fonts).Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
        {
            // The family is the name up to the first hyphen, so "Quicksand-Bold.ttf" looks for
            // "Quicksand-LICENSE.txt" and all weights of a family share one licence.
            var family = Path.GetFileNameWithoutExtension(font).Split('-')[0];
            var licence = Path.Combine(fonts, family + "-LICENSE.txt");
            Assert.True(File.Exists(licence), $"{Path.GetFileName(font)} has no {Path.GetFileName(licence)}");
            Assert.Contains("Open Font License", File.ReadAllText(licence), StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void A_missing_font_fails_with_the_path_it_looked_for()
    {
        // The folder exists but is empty, so the failure concerns the font file and not a missing
        // directory.
        Directory.CreateDirectory(Path.Combine(dir, "fonts"));

        var e = Assert.Throws<FileNotFoundException>(() => FontSet.Load(dir));

        Assert.Contains(Path.Combine(dir, "fonts", FontSet.RegularFile), e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unreadable_font_fails_with_its_path()
    {
        var fonts = Directory.CreateDirectory(Path.Combine(dir, "fonts")).FullName;
        var content = ContentLocator.Find();
        // A genuine regular font lets the load get past it, which leaves the bold file to be
        // blamed.
        File.Copy(Path.Combine(content, "fonts", FontSet.RegularFile), Path.Combine(fonts, FontSet.RegularFile));
        File.WriteAllText(Path.Combine(fonts, FontSet.BoldFile), "not a font");

        // The bold file does exist here, yet the same exception type is expected as for a missing
        // one.
        var e = Assert.Throws<FileNotFoundException>(() => FontSet.Load(dir));

        Assert.Contains(Path.Combine(fonts, FontSet.BoldFile), e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_renderer_loads_its_fonts_from_a_content_folder()
    {
        using var renderer = new SkiaRenderer(ContentLocator.Find());

        Assert.Equal("Quicksand", renderer.Fonts.Regular.FamilyName);
        // Regular weight is 400 and bold 700, so 600 rejects a regular face loaded in the bold
        // slot.
        Assert.True(renderer.Fonts.Bold.FontWeight >= 600);
        Assert.True(FontSet.HasColorGlyphs(renderer.Fonts.Emoji));
    }

    /// <summary>
    /// Recursive because the failure tests leave folders and files behind, and deleting a directory
    /// that isn't empty would throw otherwise.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);
}
