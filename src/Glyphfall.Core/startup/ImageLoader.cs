namespace Glyphfall.Startup;

/// <summary>
/// One remote picture. For now it only remembers where the picture lives; downloading to the
/// device and decoding arrive with the remote file store.
/// </summary>
public class ImageLoader
{
    /// <summary>The remote storage path, unchanged.</summary>
    public string? ImagePath { get; private set; }

    /// <summary>The remote folder that is left out of the local file name.</summary>
    public string? FolderToReplace { get; private set; }

    /// <summary>Sets the remote path and the folder to drop from the local file name.</summary>
    public void UpdateImagePath(string pathToImage, string folderToReplace)
    {
        ImagePath = pathToImage;
        FolderToReplace = folderToReplace;
    }
}
