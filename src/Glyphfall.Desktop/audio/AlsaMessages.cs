using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Glyphfall.Desktop.Audio;

/// <summary>
/// On a machine without a sound card, libasound prints every failed probe to stderr: a screen of
/// library noise before the one warning that says sounds are off. Its error handler is process-wide,
/// so a quiet handler installed before SDL opens audio covers SDL's own use of the library; the
/// reason SDL reports still reaches the log.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    /// <summary>Drops libasound's messages; false where there is no libasound (not Linux, or not installed).</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return snd_lib_error_set_handler(&Drop) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    // The handler is variadic in C; the fixed arguments come first and the rest are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport("libasound.so.2")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
