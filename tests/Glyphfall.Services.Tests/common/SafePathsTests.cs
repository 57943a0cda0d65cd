namespace Glyphfall.Services.Tests.Common;

public sealed class SafePathsTests
{
    [Theory]
    [InlineData("word_images/cat.jpg")]
    [InlineData("country_icons/pt-BR.png")]
    [InlineData("a b/ü.png")]
    public void Ordinary_storage_paths_pass(string path)
    {
        Assert.True(SafePaths.IsSafeStoragePath(path, out _));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("../secret.txt")]
    [InlineData("word_images/../../etc/passwd")]
    [InlineData("word_images/./cat.jpg")]
    [InlineData("word_images//cat.jpg")]
    [InlineData("/etc/passwd")]
    [InlineData("word_images\\cat.jpg")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("c:cat.jpg")]
    [InlineData("cat\u0000.jpg")]
    public void Storage_paths_that_could_leave_their_folder_are_refused(string path)
    {
        Assert.False(SafePaths.IsSafeStoragePath(path, out var reason));
        Assert.NotEmpty(reason);
    }

    [Fact]
    public void Local_paths_resolve_inside_the_root_whether_relative_or_absolute()
    {
        var root = Path.Combine(Path.GetTempPath(), "root");

        Assert.True(SafePaths.TryResolveInside(root, "cat.jpg", out var relative, out _));
        Assert.True(SafePaths.TryResolveInside(root, Path.Combine(root, "pics", "cat.jpg"), out var absolute, out _));

        Assert.Equal(Path.Combine(root, "cat.jpg"), relative);
        Assert.Equal(Path.Combine(root, "pics", "cat.jpg"), absolute);
    }

    [Theory]
    [InlineData("../cat.jpg")]
    [InlineData("pics/../../cat.jpg")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\win.ini")]
    [InlineData("")]
    public void Local_paths_outside_the_root_or_with_parent_steps_are_refused(string path)
    {
        var root = Path.Combine(Path.GetTempPath(), "root");

        Assert.False(SafePaths.TryResolveInside(root, path, out _, out var reason));
        Assert.NotEmpty(reason);
    }

    [Fact]
    public void A_sibling_folder_sharing_the_roots_name_as_a_prefix_is_outside()
    {
        var root = Path.Combine(Path.GetTempPath(), "data");

        Assert.False(SafePaths.TryResolveInside(root, Path.Combine(Path.GetTempPath(), "data-other", "x.png"), out _, out _));
    }
}
