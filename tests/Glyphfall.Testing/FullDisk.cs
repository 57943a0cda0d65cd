using Glyphfall.Services;

namespace Glyphfall.Testing;

/// <summary>
/// A disk that is full, for the writes that go straight to a file rather than through the data-file
/// seam: the analytics file made a link to <c>/dev/full</c>, where every write fails with "No space
/// left on device" through the very file stream the game uses.
/// </summary>
internal static class FullDisk
{
    public const string Device = "/dev/full";

    /// <summary>Makes <paramref name="folder"/>'s analytics file refuse every write; its path.</summary>
    public static string RefuseAnalytics(string folder)
    {
        Assert.True(File.Exists(Device), $"this test needs {Device} (Linux) to play a full disk");
        var path = Path.Combine(folder, JsonLinesAnalytics.FileName);
        File.CreateSymbolicLink(path, Device);
        return path;
    }
}
