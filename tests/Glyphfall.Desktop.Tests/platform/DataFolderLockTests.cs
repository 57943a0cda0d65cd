using Glyphfall.Desktop.Platform;

namespace Glyphfall.Desktop.Tests.Platform;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_held_folder_is_refused_until_its_holder_lets_go_and_the_lock_file_stays()
    {
        var first = DataFolderLock.Take(dir);
        using (var second = DataFolderLock.Take(dir))
        {
            Assert.False(first.HeldElsewhere);
            Assert.True(second.HeldElsewhere);
            Assert.Null(second.Problem);
        }

        first.Dispose();
        using var third = DataFolderLock.Take(dir);

        Assert.False(third.HeldElsewhere);
        Assert.Null(third.Problem);
        Assert.True(File.Exists(Path.Combine(dir, DataFolderLock.FileName)));
    }

    [Fact]
    public void A_lock_that_cannot_be_made_lets_the_game_run_and_says_why()
    {
        Directory.CreateDirectory(Path.Combine(dir, DataFolderLock.FileName));

        using var taken = DataFolderLock.Take(dir);

        Assert.False(taken.HeldElsewhere);
        Assert.NotNull(taken.Problem);
    }
}
