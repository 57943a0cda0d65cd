using Glyphfall.Desktop.Platform;
using Glyphfall.Platform;

namespace Glyphfall.Desktop.Tests.Platform;

public sealed class DesktopDeviceTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "glyphfall-device-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> opened = [];

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("  http://example.org/a b ", "http://example.org/a%20b")]
    public void Web_links_reach_the_browser_in_their_checked_form(string url, string expected)
    {
        var device = Make();

        Assert.True(device.OpenUrl(url));
        Assert.Equal(expected, Assert.Single(opened));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("relative/page")]
    [InlineData("")]
    public void Anything_else_is_refused_before_the_system_sees_it(string url)
    {
        var device = Make();

        Assert.False(device.OpenUrl(url));
        Assert.Empty(opened);
    }

    [Fact]
    public void The_data_directory_exists_once_read()
    {
        var device = Make();

        Assert.False(Directory.Exists(root));
        Assert.Equal(Path.Combine(root, "data"), device.DataDirectory);
        Assert.True(Directory.Exists(device.DataDirectory));
    }

    [Fact]
    public void The_first_quit_decides_the_exit_code()
    {
        var device = Make();

        device.Quit(4);
        device.Quit(0);

        Assert.True(device.QuitRequested);
        Assert.Equal(4, device.ExitCode);
    }

    [Fact]
    public void Pending_captures_complete_together_or_fail_with_the_reason()
    {
        var device = Make();
        var a = device.CaptureScreen();
        var b = device.CaptureScreen();
        var picture = Picture.FromPixels("p", new byte[4], 1, 1);

        device.CompleteCaptures(() => picture);
        var c = device.CaptureScreen();
        device.CompleteCaptures(() => throw new InvalidOperationException("no frame"));

        Assert.Same(picture, a.Picture);
        Assert.Same(picture, b.Picture);
        Assert.Equal("no frame", c.Error);
        Assert.False(device.HasPendingCaptures);
    }

    [Fact]
    public void The_wall_clock_is_utc_milliseconds()
    {
        var device = new DesktopDevice(root, "English", _ => true);
        var expected = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.InRange(device.UtcNowMilliseconds, expected - 60_000, expected + 60_000);
    }

    private DesktopDevice Make() => new(Path.Combine(root, "data"), "English", url =>
    {
        opened.Add(url);
        return true;
    });
}
