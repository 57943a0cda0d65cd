using Glyphfall.UI;

namespace Glyphfall.ContentTool.Tests;

public sealed class NoticesTests : IDisposable
{
    private static readonly string Root = TestContent.RepositoryRoot();

    private readonly TempDirectory copy = new();

    public void Dispose() => copy.Dispose();

    private static string Assets => Notices.AssetsOf(Root);

    [Fact]
    public void The_committed_notices_are_what_the_command_makes_from_what_ships()
    {
        var committed = File.ReadAllText(Path.Combine(Root, Notices.FileName));

        // Stale after a new font, word list or package: run `dotnet run --project tools/Glyphfall.ContentTool -- notices`.
        Assert.Equal(Notices.Make(Notices.ContentOf(Root), Assets), committed);
    }

    [Fact]
    public void The_licences_popup_names_every_notice_with_its_licence()
    {
        var licences = SettingsPopup.Licences();

        var notices = Notices.Collect(Notices.ContentOf(Root), Assets);

        Assert.Contains(notices, n => n.Name == "SkiaSharp");
        Assert.All(notices, n => Assert.Contains($"{Family(n.Name)} ({n.Licence})", licences, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_shipped_package_comes_with_the_licence_its_nuspec_declares()
    {
        var packages = Notices.Packages(Assets);

        Assert.Contains(packages, p => p.Id == "ppy.SDL3-CS");
        Assert.All(packages, p => Assert.Equal("MIT", p.Licence));
    }

    [Theory]
    [InlineData("words/es-LICENSE.txt", "content ships words/es-LICENSE.txt without a notice")]
    [InlineData("fonts/Extra-LICENSE.txt", "content ships fonts/Extra-LICENSE.txt without a notice")]
    [InlineData("-words/fr-LICENSE.txt", "the notices name words/fr-LICENSE.txt, which content does not have")]
    [InlineData("-sounds/README.md", "content/sounds/README.md no longer says every sound is ours")]
    public void Content_and_the_notices_that_disagree_stop_the_command(string change, string message)
    {
        var content = CopyOfShippedLicences();
        if (change.StartsWith('-'))
        {
            File.Delete(Path.Combine(content, change[1..]));
        }
        else
        {
            File.WriteAllText(Path.Combine(content, change), "Some licence");
        }

        var e = Assert.Throws<NoticeException>(() => Notices.Make(content, Assets));

        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    // The packages of one library for each system are one name on screen.
    private static string Family(string name)
    {
        var native = name.IndexOf(".NativeAssets.", StringComparison.Ordinal);
        return native < 0 ? name : name[..native];
    }

    private string CopyOfShippedLicences()
    {
        var shipped = Notices.ContentOf(Root);
        foreach (var relative in Notices.LicenceFiles(shipped).Append("sounds/README.md"))
        {
            var target = Path.Combine(copy, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(shipped, relative), target);
        }

        return copy.Path;
    }
}
