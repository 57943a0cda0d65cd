using Glyphfall.Content;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;

namespace Glyphfall.Tests.Platform;

public sealed class HeadlessDeviceTests
{
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("  http://example.com/a b  ", "http://example.com/a%20b")]
    [InlineData("HTTPS://Example.com", "https://example.com/")]
    public void Web_links_are_opened_in_their_normalized_form(string url, string opened)
    {
        using var device = new HeadlessDevice();

        Assert.True(device.OpenUrl(url));

        Assert.Equal([opened], device.OpenedLinks);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("//example.com/no-scheme")]
    [InlineData("example.com")]
    [InlineData("--new-window https://example.com")]
    [InlineData("https://example.com/\nrm -rf")]
    [InlineData("mailto:someone@example.com")]
    public void Anything_but_an_absolute_http_or_https_link_is_refused(string url)
    {
        using var device = new HeadlessDevice();

        Assert.False(device.OpenUrl(url));

        Assert.Empty(device.OpenedLinks);
    }

    [Fact]
    public void Quit_requests_are_recorded_with_their_exit_codes()
    {
        using var device = new HeadlessDevice();

        device.Quit();
        device.Quit(3);

        Assert.True(device.QuitRequested);
        Assert.Equal([0, 3], device.QuitRequests);
    }

    [Fact]
    public void The_wall_clock_stands_still_until_moved()
    {
        using var device = new HeadlessDevice(wallClockMilliseconds: 1000);

        device.AdvanceWallClock(250);
        Assert.Equal(1250, device.UtcNowMilliseconds);

        device.UtcNowMilliseconds = 5;
        Assert.Equal(5, device.UtcNowMilliseconds);
    }

    [Fact]
    public void The_target_frame_rate_is_kept_and_must_be_positive()
    {
        using var device = new HeadlessDevice();
        Assert.Equal(60, device.TargetFrameRate);

        device.TargetFrameRate = 30;
        Assert.Equal(30, device.TargetFrameRate);
        Assert.Throws<ArgumentOutOfRangeException>(() => device.TargetFrameRate = 0);
    }

    [Fact]
    public void A_capture_completes_at_once_by_default_or_when_the_test_says_so()
    {
        using var device = new HeadlessDevice();
        var frame = Picture.FromPixels("frame", new byte[16], 2, 2);
        device.CapturePicture = frame;

        var immediate = device.CaptureScreen();
        Assert.True(immediate.Succeeded);
        Assert.Same(frame, immediate.Picture);

        device.DeferCaptures = true;
        var deferred = device.CaptureScreen();
        Picture? seen = null;
        deferred.WhenDone(r => seen = r.Picture);
        Assert.False(deferred.IsDone);

        device.CompletePendingCaptures();

        Assert.Same(frame, seen);
        Assert.Equal(2, device.CaptureCount);
        Assert.Throws<InvalidOperationException>(() => deferred.Fail("late"));
    }

    [Fact]
    public void A_failed_capture_reports_its_error_to_callbacks_added_before_and_after()
    {
        var request = new CaptureRequest();
        var errors = new List<string?>();
        request.WhenDone(r => errors.Add(r.Error));

        request.Fail("renderer lost");
        request.WhenDone(r => errors.Add(r.Error));

        Assert.False(request.Succeeded);
        Assert.Equal(["renderer lost", "renderer lost"], errors);
    }

    [Fact]
    public void A_data_directory_given_to_the_device_is_the_callers_and_survives_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "glyphfall-given-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var device = new HeadlessDevice(dir, language: "German"))
            {
                Assert.Equal(dir, device.DataDirectory);
                Assert.Equal("German", device.Language);
            }

            Assert.True(Directory.Exists(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
