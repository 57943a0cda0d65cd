/*
 * Checks which database paths DatabasePath.TryParse accepts, the normalised text it gives for
 * them, and that a refusal comes with a reason.
 */
namespace Glyphfall.Services.Tests.Database;

public sealed class DatabasePathTests
{
    [Theory]
    [InlineData("localizable", "localizable")]
    [InlineData("/localizable_levels/en/", "localizable_levels/en")]
    [InlineData("a//b", "a/b")]
    [InlineData("", "")]
    [InlineData("/", "")]
    [InlineData("localizable_levels/pt-BR", "localizable_levels/pt-BR")]
    public void Slashes_at_the_ends_and_doubled_slashes_are_ignored(string path, string normalised)
    {
        // An empty path and a lone "/" are valid too; both parse to an empty Text.
        Assert.True(DatabasePath.TryParse(path, out var parsed, out _));
        Assert.Equal(normalised, parsed.Text);
    }

    [Theory]
    [InlineData("a/../b")]
    [InlineData("..")]
    [InlineData("a/./b")]
    [InlineData("a.b")]
    [InlineData("a#b")]
    [InlineData("a$b")]
    [InlineData("a[0]")]
    [InlineData("a\nb")]
    public void Segments_the_database_forbids_are_refused(string path)
    {
        Assert.False(DatabasePath.TryParse(path, out _, out var reason));
        // The parsed path is ignored after a refusal, but the reason must say something.
        Assert.NotEmpty(reason);
    }
}
