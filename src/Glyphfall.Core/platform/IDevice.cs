
namespace Glyphfall.Platform;

/// <summary>
/// The device the game runs on: where it keeps its files, which language the player uses, and the few
/// things it may ask of the operating system. The desktop host implements it; tests use <see cref="HeadlessDevice"/>.
/// </summary>
public interface IDevice : IWallClock, IScreenCapture
{
    /// <summary>The persistent data directory (the save file). Exists once read.</summary>
    string DataDirectory { get; }

    /// <summary>Where the key-value store (the player's settings) lives; the data directory unless the host says.</summary>
    string ConfigDirectory => DataDirectory;

    /// <summary>Where downloaded pictures are kept (a cache: they can be fetched again); the data directory unless the host says.</summary>
    string PictureDirectory => DataDirectory;

    /// <summary>The device language by its English name, as the platform names it ("English", "German").</summary>
    string Language { get; }

    /// <summary>Frames per second the host aims for.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>
    /// Opens a web link in the browser. Only absolute http and https links are opened (see
    /// <see cref="WebLink"/>); anything else is refused and the result is false.
    /// </summary>
    bool OpenUrl(string url);

    /// <summary>Puts text on the system clipboard; false when there is none or it refused.</summary>
    bool CopyToClipboard(string text);

    /// <summary>The text on the system clipboard, or null when there is none.</summary>
    string? ReadClipboard() => null;

    /// <summary>Asks the host to end the application after the current frame.</summary>
    void Quit(int exitCode = 0);
}
