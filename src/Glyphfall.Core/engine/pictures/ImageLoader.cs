using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Engine;

/// <summary>
/// One remote picture: its storage path, the local file it is downloaded to, the download in progress
/// and the finished picture. The local file sits directly in the device's picture directory (a cache
/// folder on the desktop, the data directory by default), named by the remote
/// path without its folder (word_images/cat.png becomes cat.png), so two folders holding files of the
/// same name share one local file. Loaders of the same picture share its download and, once it
/// arrived, the picture itself (<see cref="PictureDownloads"/>).
/// <para>
/// Built outside a running game (no current runtime) a loader only remembers its path. A path that
/// could land outside the data directory, or on a file that is not a picture, is refused with a
/// warning and downloads nothing.
/// </para>
/// </summary>
public class ImageLoader
{
    public const string FileScheme = "file://";

    /// <summary>The scheme every local URI of a loader starts with.</summary>
    public readonly string uriFileScheme = FileScheme;

    private (string Remote, string Local)? joined;
    private Runtime? runtime;
    private (string Path, string Folder)? refused;

    /// <summary>The finished picture, or null until a download has produced one.</summary>
    public Picture? Sprite { get; private set; }

    /// <summary>Raised on the main thread when a download has produced a new picture.</summary>
    public event Action? OnSpriteUpdate;

    /// <summary>The remote storage path, unchanged.</summary>
    public string? ImagePath { get; private set; }

    /// <summary>The remote folder that is left out of the local file name.</summary>
    public string? FolderToReplace { get; private set; }

    /// <summary>The local destination as a file URI, or null while there is none.</summary>
    public string? LocalFilePath { get; private set; }

    public bool IsDownloading => joined is not null;

    /// <summary>
    /// The emoji of an "emoji:" path (<see cref="PicturePaths.EmojiScheme"/>), which the game draws
    /// itself with its emoji font instead of a downloaded picture; null for a downloaded picture.
    /// </summary>
    public string? Emoji { get; private set; }

    /// <summary>
    /// Sets the remote path and starts a download when the local destination changes; the same
    /// destination again does nothing.
    /// </summary>
    public void UpdateImagePath(string pathToImage, string folderToReplace)
    {
        ImagePath = pathToImage ?? string.Empty;
        FolderToReplace = folderToReplace ?? string.Empty;
        Emoji = PicturePaths.TryGetEmoji(ImagePath, out var emoji) ? emoji : null;
        if (Emoji is not null)
        {
            // Nothing to fetch: the picture is drawn from the text.
            Cancel();
            Sprite = null;
            LocalFilePath = null;
            refused = null;
            return;
        }

        if (!Runtime.HasCurrent)
        {
            return;
        }

        var rt = Runtime.Current;
        if (!TryMakeLocalUri(rt.Device.PictureDirectory, ImagePath, FolderToReplace, out var local, out var reason))
        {
            // Catalogue deliveries rebuild every level: say it once per path, not at every delivery.
            if (refused != (ImagePath, FolderToReplace))
            {
                refused = (ImagePath, FolderToReplace);
                rt.Log.Warning($"[ImageLoader] Refusing the picture path \"{ImagePath}\": {reason}");
            }

            Cancel();
            LocalFilePath = null;
            return;
        }

        refused = null;
        if (local == LocalFilePath)
        {
            return;
        }

        LocalFilePath = local;
        runtime = rt;
        Cancel();
        LoadSprite();
    }

    /// <summary>
    /// Starts the download again unless one is still running: cancelling a slow download to start
    /// it over would keep a slow connection from ever getting the picture.
    /// </summary>
    public void Retry()
    {
        if (joined is null && LocalFilePath is not null && runtime is not null)
        {
            LoadSprite(fresh: true);
        }
    }

    /// <summary>Cancels the download in progress, if any.</summary>
    public void Destroy() => Cancel();

    /// <summary>
    /// <paramref name="filename"/> unchanged when it already is a file URI; otherwise the file scheme,
    /// the picture directory, "/" and the name.
    /// </summary>
    public static string PathToPersistentDataPathUriString(string filename) =>
        PathToPersistentDataPathUriString(Runtime.Current.Device.PictureDirectory, filename);

    internal static string PathToPersistentDataPathUriString(string dataDirectory, string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        if (filename.StartsWith(FileScheme, StringComparison.Ordinal))
        {
            return filename;
        }

        // Only '%' needs escaping for the way back to decode to the same directory.
        return FileScheme + dataDirectory.Replace("%", "%25", StringComparison.Ordinal) + "/" + filename;
    }

    /// <summary>A file URI back to a plain path: the part after the scheme, percent escapes decoded.</summary>
    public static string FileUriStringToPath(string uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var path = uri.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase) ? uri[FileScheme.Length..] : uri;
        return PicturePaths.Decode(path);
    }

    internal static bool TryMakeLocalUri(string dataDirectory, string remotePath, string folder, out string localUri, out string reason)
    {
        localUri = string.Empty;
        if (!PicturePaths.IsSafeRemotePath(remotePath, out reason))
        {
            return false;
        }

        // The folder is taken out of the name only, never out of the data directory's own path.
        var name = folder.Length > 0 ? remotePath.Replace(folder, string.Empty, StringComparison.Ordinal) : remotePath;
        if (!PicturePaths.IsSafeLocalName(PicturePaths.Decode(name), out reason))
        {
            return false;
        }

        var uri = PathToPersistentDataPathUriString(dataDirectory, name);
        if (!PicturePaths.IsInside(dataDirectory, FileUriStringToPath(uri)))
        {
            reason = "it would land outside the data directory";
            return false;
        }

        localUri = uri;
        return true;
    }

    private void LoadSprite(bool fresh = false)
    {
        var rt = runtime!;
        var local = LocalFilePath!;
        if (!rt.IsMainThread)
        {
            // Built on a worker (a catalogue read off the main thread): a picture already here is
            // taken at once, as nobody can listen to a loader still being built; a download starts
            // on the main thread, where downloads live, unless the path changed meanwhile.
            if (!fresh && rt.PictureDownloads.Finished(ImagePath!, FileUriStringToPath(local)) is { } known)
            {
                Sprite = known;
                return;
            }

            rt.Post(() =>
            {
                if (LocalFilePath == local && joined is null && Sprite is null)
                {
                    LoadSprite(fresh);
                }
            });
            return;
        }

        var key = (ImagePath!, FileUriStringToPath(local));
        joined = key;
        if (rt.PictureDownloads.Join(this, key.Item1, key.Item2, fresh) is { } ready)
        {
            Receive(ready);
        }
    }

    /// <summary>The shared download this loader waited for has ended: with its picture, or with none.</summary>
    internal void Receive(Picture? picture)
    {
        joined = null;
        if (picture is null)
        {
            return;
        }

        Sprite = picture;
        OnSpriteUpdate?.Invoke();
    }

    private void Cancel()
    {
        if (joined is { } key && runtime is not null)
        {
            joined = null;
            runtime.PictureDownloads.Leave(this, key.Remote, key.Local);
        }
    }
}
