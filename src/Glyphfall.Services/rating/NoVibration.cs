using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>Desktops do not vibrate.</summary>
public sealed class NoVibration : IVibration
{
    public void Vibrate(int milliseconds)
    {
    }
}
