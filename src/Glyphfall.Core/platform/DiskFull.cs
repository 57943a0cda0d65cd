namespace Glyphfall.Platform;

/// <summary>Tells a write the disk refused for want of space from other write failures, so the player hears which.</summary>
public static class DiskFull
{
    // On Unix .NET puts the errno into the exception's HResult: ENOSPC (Linux and macOS), EDQUOT.
    private const int NoSpace = 28;
    private const int QuotaLinux = 122;
    private const int QuotaMac = 69;

    // Windows: ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL as HRESULTs.
    private const int HandleDiskFull = unchecked((int)0x80070027);
    private const int DiskIsFull = unchecked((int)0x80070070);

    /// <summary>True when <paramref name="e"/> says the disk (or the user's quota on it) is full.</summary>
    public static bool Is(Exception? e) => e is IOException io && io.HResult switch
    {
        NoSpace or HandleDiskFull or DiskIsFull => true,
        QuotaLinux => OperatingSystem.IsLinux(),
        QuotaMac => OperatingSystem.IsMacOS(),
        _ => false,
    };

    /// <summary>An exception as a full disk throws it, for stand-ins that play one.</summary>
    public static IOException Exception(string path) => new($"No space left on device : '{path}'", NoSpace);
}
